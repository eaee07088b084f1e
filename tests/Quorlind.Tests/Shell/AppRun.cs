using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Shell;

/// <summary>A whole app start on the headless host, from the root object to the end step.</summary>
public sealed class AppRun : AppHost
{
    /// <param name="tutorialDone">The data folder of a user who has done the note-writing tutorial, which a first run demands.</param>
    /// <param name="window">A desktop window on a 1920×1080 display, opened as the app's desktop opens it, instead of a bare screen.</param>
    /// <param name="dataFolderLock">The data folder's lock, taken as the desktop takes it.</param>
    public AppRun(string language = "en", bool title = false, string? dataRoot = null, DeviceKind kind = DeviceKind.Desktop,
                  Action<HeadlessHost>? beforeStart = null, bool tutorialDone = true, bool window = false, DataFolderLock? dataFolderLock = null)
        : base(new HeadlessOptions
               {
                   SystemLanguage = language, DataRoot = dataRoot, Kind = kind, DataFolderLock = dataFolderLock,
                   Resolutions = new[] { (1024, 768), (1920, 1080) },
                   Displays = window ? new[] { new WindowPlace(0, 0, 1920, 1080) } : null,
                   FirstWindow = window ? FrequentFunctions.PortraitWindowSize : null,
               },
               new AppBootOptions { TitleScreen = title },
               app =>
               {
                   if (tutorialDone) app.Engine.Prefs.SetInt("isMusicNotesWritingTutorialCompleted", 1);
                   beforeStart?.Invoke(app);
               })
    {
    }

    /// <summary>An app whose user has seen the first-run notices, stepped to the end of its start-up.</summary>
    public static AppRun PastTheStartUp(Action<HeadlessHost>? before = null, string? dataRoot = null, DataFolderLock? dataFolderLock = null)
    {
        var run = new AppRun(dataRoot: dataRoot, dataFolderLock: dataFolderLock, beforeStart: app =>
        {
            app.Engine.Prefs.SetInt("isWelcomeMessageSeen", 1);
            app.Engine.Prefs.SetInt("isDarkModeAskedToUser", 1);
            before?.Invoke(app);
        });
        run.App.StepUntil(() => run.Root.StartupFinished, 20);
        return run;
    }

    public NotificationPanelController? Panel => App.FindComponent<NotificationPanelController>();

    /// <summary>
    /// Steps frames until the condition holds; while a screen waits for the class server (a connection, a reply), at
    /// the real frame rate, so the server gets the real time the window would give it however busy the machine is.
    /// </summary>
    public bool StepGivingTheServerTime(Func<bool> condition, double seconds = 15)
    {
        var frame = System.Diagnostics.Stopwatch.StartNew();
        return App.StepUntil(() =>
        {
            Thread.Sleep(1);
            if (VirtualClassServices.Current.Replies.ScreenWaits)
                while (frame.Elapsed.TotalSeconds < App.Options.FrameDelta) Thread.Sleep(1);
            frame.Restart();
            return condition();
        }, seconds);
    }

    /// <summary>Steps until a message panel is open (or the start-up ended) and returns it.</summary>
    public NotificationPanelController? NextPanel(double seconds = 10)
    {
        App.StepUntil(() => Panel != null || Root.StartupFinished, seconds);
        return Panel;
    }

    /// <summary>Answers a first run's three notices (the welcome, the dark-mode question, the settings tip) with No or OK.</summary>
    public void AnswerTheFirstRunNotices()
    {
        foreach (var expected in new[] { "Welcome to <Quorlind> application", "Enable dark mode?", "<Settings>" })
        {
            var panel = NextPanel()!;
            Assert.Contains(expected, panel.messageText!.Text);
            if (panel.noButton!.ActiveSelf) panel.noButtonPushed();
            else if (panel.okButton!.ActiveSelf) panel.okButtonPushed();
            App.StepUntil(() => Panel != panel, 5);
        }
    }
}
