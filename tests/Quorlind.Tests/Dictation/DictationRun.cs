using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Player;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// A headless app run with a dictation started over a target melody: impulse clips, so every voice's onset
/// shows on the mixer, and frames of 1/64 s, so every time is exact in samples.
/// </summary>
public sealed class DictationRun : AppHost
{
    public const double Delta = 1.0 / 64;

    public DictationProperties Settings { get; }
    public InputModuleController Editor { get; private set; } = null!;

    public DictationRun(DictationProperties? settings = null, Func<MelodyProperties>? target = null, bool noticeSeen = true, bool fingerSeen = true,
        bool start = true, (int W, int H)? screen = null, bool noSound = false)
        : base(new HeadlessOptions { Screen = screen ?? (1920, 1080), FrameDelta = Delta, ClipOverrides = PlayerRun.ImpulseClips(), NoSoundDevice = noSound })
    {
        App.Step();
        ResourcesController.Sprites.InitializeSprites();
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = noticeSeen;
        UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = fingerSeen;
        Settings = settings ?? new DictationProperties();
        Settings.melody = target?.Invoke() ?? Target();
        if (start) Start();
    }

    /// <summary>Starts the dictation now, between two frames.</summary>
    public InputModuleController Start()
    {
        Editor = RareFunctions.PracticeModules.StartDictationProcess(Settings)!;
        return Editor;
    }

    /// <summary>Four measures of 4/4 at tempo 80 in G major: quarters on the first beat of each measure, then rests.</summary>
    public static MelodyProperties Target(int measures = 4, short key = 1) =>
        Tools.MelodyScript.Melody(string.Join(' ', Enumerable.Range(0, measures).Select(m => $"{m * 16}:4:{(m % 3) + 1}")), key: key, measures: measures);

    public DictationController? Driver => App.FindComponent<DictationController>();
    public WillPlayedMeasureSelectionPanelController Panel =>
        Editor.PlayPanelForDictation!.Get<WillPlayedMeasureSelectionPanelController>()!;
    public PlayerController Player => PlayerController.Instance!;

    public double Clock => App.Audio.Position / (double)PlayerRun.Rate;

    /// <summary>The starts the mixer made, clip name to sample, in order.</summary>
    public List<(long Sample, string Clip)> Starts() =>
        App.Audio.VoiceStarts.Where(s => !s.Overlay).Select(s => (s.StartSample, s.Clip)).ToList();

    public void Seconds(double s) => App.StepSeconds(s);

    /// <summary>Steps until the condition holds, at most the given seconds.</summary>
    public void Until(Func<bool> condition, double seconds = 30) => Assert.True(App.StepUntil(condition, seconds), "the condition never held");

    public void Click(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.Node.Active && button.Interactable, $"{button.Node.Name} cannot be pressed");
        App.Tap(button.Node.Path);
    }

    public Vector2 MeasureCentre(int m)
    {
        App.Engine.Ui.FitAll();
        return RectLayout.Of(Panel.MeasureImages[m - 1].Node)!.ScreenRect.Center;
    }

    /// <summary>Press on one measure button, move over the others in turn, release on the last.</summary>
    public void DragOver(bool mouse, params int[] measures) => DragThrough(mouse, measures.Select(MeasureCentre).ToArray());

    public void DragThrough(bool mouse, params Vector2[] points)
    {
        var first = points[0];
        if (mouse) { App.MouseMove(first.X, first.Y); App.Step(); App.MouseDown(); }
        else App.TouchDown(0, first.X, first.Y);
        App.Step();
        foreach (var p in points.Skip(1))
        {
            if (mouse) App.MouseMove(p.X, p.Y);
            else App.TouchMove(0, p.X, p.Y);
            App.Step();
        }
        var last = points[^1];
        if (mouse) App.MouseUp();
        else App.TouchUp(0, last.X, last.Y);
        App.Step();
    }

    public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>()
        .Where(p => p.Node.IsAlive && !p.Node.IsDestroyPending).Select(p => p.messageText?.Text ?? "").ToList();

    public IReadOnlyList<string> Errors => App.Log.Errors;

}
