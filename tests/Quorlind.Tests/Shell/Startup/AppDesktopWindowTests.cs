/*
 * Starts the app twice over one data folder with a desktop window and compares where the window
 * opens. In the first test the user sizes and moves the window while the app is loading, and that
 * place must outlast the start-up and the restart. In the second nobody touches it, so both starts
 * use the column and no window preference is stored. The first run has to be disposed before the
 * second opens, and the folder is deleted last.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>The app's desktop window: it opens in its end shape or where the user left it, and is the user's from the first frame on.</summary>
public sealed class AppDesktopWindowTests
{
    // On a 1920×1080 display the end step's column is 0.3 × 1920 wide and the display's height tall, centred.
    private static readonly WindowPlace Column = new(672, 0, 576, 1080);

    [Fact]
    public void A_window_sized_during_the_first_start_stays_as_the_user_left_it_and_the_next_start_opens_there()
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlind-window-" + Guid.NewGuid().ToString("N"));
        var left = new WindowPlace(150, 90, 1280, 800);
        try
        {
            using (var run = new AppRun(dataRoot: data, tutorialDone: false, window: true))
            {
                var window = run.App.Window!;
                // The column on a 1920×1080 display: 0.3 × 1920 = 576 wide, and (1920 − 576) / 2 =
                // 672 from the left.
                Assert.Equal(Column, window.Place);
                Assert.Equal((576, 1080), (run.App.Engine.Screen.Width, run.App.Engine.Screen.Height));
                run.App.Step(5);
                // Proves that the start is still under way, so the resize and move below really
                // fall in the middle of it.
                Assert.True(run.Root.LoadingCanvas!.ActiveSelf);
                window.Resize(1280, 800);
                window.Move(150, 90);

                // The first-run notices, the tutorial, and the end step after it.
                run.AnswerTheFirstRunNotices();
                Assert.Equal("Complete music notes writing tutorial to continue", run.NextPanel()!.messageText!.Text);
                run.App.Tap("OkButton");
                run.App.Step();
                var tutorial = run.App.FindComponent<MusicalNotesWritingTutorialController>()!;
                Assert.True(TutorialDriver.RunTo(run.App, tutorial, 21));
                Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 10));
                run.App.Step(2);

                // The end step still asks for its column, and nothing of it reaches the window.
                Assert.Contains(new ScreenRequest.SetWindow(576, 1080, true), run.App.Engine.Screen.History);
                // Changes holds just the opening place at step 0. The user's own resize and move
                // are not entered there, so a second entry would mean the app had moved the
                // window.
                Assert.Equal(new[] { (0L, Column) }, window.Changes);
                Assert.Equal(left, window.Place);
                Assert.Equal((1280, 800), (run.App.Engine.Screen.Width, run.App.Engine.Screen.Height));
                Assert.Empty(run.App.Log.Errors);
            }
            using (var again = new AppRun(dataRoot: data, window: true))
            {
                var window = again.App.Window!;
                Assert.Equal(left, window.Place);
                Assert.Equal((1280, 800), (again.App.Engine.Screen.Width, again.App.Engine.Screen.Height));
                Assert.True(again.App.StepUntil(() => again.Root.StartupFinished, 20));
                again.App.Step(2);
                // The window opens at the stored place at once, with no column first and no
                // correction after the start has finished.
                Assert.Equal(new[] { (0L, left) }, window.Changes);
                Assert.Equal((1280, 800), (again.App.Engine.Screen.Width, again.App.Engine.Screen.Height));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_window_nobody_touched_opens_in_the_column_again_and_keeps_nothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlind-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Marks the first-run notices as seen before the app starts, so that the start can
            // finish with nobody there to answer them.
            void Seen(HeadlessHost app)
            {
                app.Engine.Prefs.SetInt("isWelcomeMessageSeen", 1);
                app.Engine.Prefs.SetInt("isDarkModeAskedToUser", 1);
            }
            using (var run = new AppRun(dataRoot: data, window: true, beforeStart: Seen))
                Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 20));
            using var again = new AppRun(dataRoot: data, window: true);
            // The place is checked without a single step, so it is the one the window opened with.
            Assert.Equal(Column, again.App.Window!.Place);
            Assert.DoesNotContain(again.App.Engine.Prefs.Keys, k => k.StartsWith("Window.", StringComparison.Ordinal));
        }
        finally { Directory.Delete(data, true); }
    }
}
