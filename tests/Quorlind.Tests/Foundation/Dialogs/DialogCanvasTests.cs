/*
 * Checks the rules by which canvases are ordered, along with the choice of message template, the
 * window sizes and the click sound. Each test starts its own headless DialogRun, calls the static
 * functions of FrequentFunctions and reads the effect back from canvases, nodes, the screen's
 * request history or the audio log. The run has to exist before any of those calls, because they
 * act on its scene, screen and audio. Canvas order links the first tests: it decides who is front
 * most, and with that who answers the back event.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

public sealed class DialogCanvasTests
{
    // Each canvas is written as its order, then "t" for the tag that never counts, "d" for disabled.
    public static TheoryData<string[], bool[]> FrontMostCases => new()
    {
        { new[] { "5", "7t", "6d" }, new[] { true, false, false } },
        { new[] { "-1", "-3" }, new[] { false, false } },
        { new[] { "0", "-2" }, new[] { true, false } },
        { new[] { "0", "4t" }, new[] { true, false } },
        { new[] { "3", "3", "1" }, new[] { true, true, false } },
        { new[] { "2", "2t" }, new[] { true, true } },
        { new[] { "9d" }, new[] { false } },
    };

    [Theory]
    [MemberData(nameof(FrontMostCases))]
    public void The_front_most_canvas_is_the_highest_enabled_untagged_one_from_zero_up(string[] canvases, bool[] expected)
    {
        using var run = new DialogRun();
        // TrimEnd leaves the number, so "7t" becomes a tagged canvas at order 7 and "6d" a
        // disabled one at order 6. ToList creates all canvases before the first is judged; left
        // lazy, P0 would be judged while it was still alone.
        var list = canvases.Select((c, i) => run.Panel("P" + i, int.Parse(c.TrimEnd('t', 'd')), enabled: !c.EndsWith('d'),
            tag: c.EndsWith('t') ? FrequentFunctions.NonSensitiveCanvasTag : "")).ToList();
        // A canvas passes when its order equals the highest counted one. In "5, 7t, 6d" that is 5,
        // so 7t fails, while in "2, 2t" the tagged canvas passes by the tie.
        Assert.Equal(expected, list.Select(FrequentFunctions.IsThisCanvasTheFrontMost).ToArray());
    }

    [Fact]
    public void SortCanvases_gives_old_plus_one_even_when_taken_and_both_then_close_on_one_back()
    {
        using var run = new DialogRun();
        var screen = run.Panel("Screen", 10);
        var first = FrequentFunctions.createNumberTypePanel("a", 5, 0, 9)!;
        var second = FrequentFunctions.createNumberTypePanel("b", 5, 0, 9)!;
        FrequentFunctions.SortCanvases(screen.Node, first.Node);
        // Both calls give 10 + 1 = 11; the second does not move on to 12. The two panels therefore
        // tie for front most, which is why a single back reaches both.
        FrequentFunctions.SortCanvases(screen.Node, second.Node);
        Assert.Equal(11, first.Node.Get<Canvas>()!.Order);
        Assert.Equal(11, second.Node.Get<Canvas>()!.Order);
        run.Back();
        Assert.Equal(Definitions.ExecutionStatus.Failed, first.status);
        Assert.Equal(Definitions.ExecutionStatus.Failed, second.status);
    }

    [Fact]
    public void A_panel_made_front_most_after_hiding_the_others_stays_above_them_when_they_come_back()
    {
        using var run = new DialogRun();
        var low = run.Panel("Low", 3);
        var high = run.Panel("High", 8, enabled: false);
        var mine = run.Panel("Mine", 1);
        FrequentFunctions.disableAllCanvasesButThis(mine);
        Assert.False(low.Enabled);
        Assert.True(mine.Enabled);
        // The highest order belongs to High, which is disabled, so Mine gets 8 + 1 = 9. If
        // disabled canvases were skipped, High would cover Mine once it was enabled again.
        FrequentFunctions.MakeThisCanvasFrontMost(mine);
        Assert.Equal(9, mine.Order);   // the disabled canvas counted
        // This enables High too, although it was disabled before the others were hidden: earlier
        // states are not remembered.
        FrequentFunctions.enableAllCanvases();
        Assert.True(low.Enabled && high.Enabled);
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(mine));
        Assert.False(FrequentFunctions.IsThisCanvasTheFrontMost(high));
    }

    /// <summary>
    /// A square screen takes the landscape template; portrait needs a height greater than the
    /// width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, "NotificationPanel(Clone)")]
    [InlineData(1080, 1080, true, "NotificationPanelLandscape(Clone)")]
    [InlineData(1920, 1080, true, "NotificationPanelLandscape(Clone)")]
    [InlineData(1080, 1920, false, "NotificationPanel(Clone)")]
    [InlineData(1080, 1080, false, "NotificationPanelLandscape(Clone)")]
    public void The_message_template_follows_the_camera_or_without_one_the_screen(int w, int h, bool camera, string expected)
    {
        using var run = new DialogRun((w, h));
        if (camera) Scene.CreateNode("Main Camera").Add<Engine.Rendering.Camera2D>().MakeMain();
        var panel = FrequentFunctions.showSimpleOkButtonNotificationPanel("x")!;
        Assert.Equal(expected, panel.Node.Name);
        var toggled = FrequentFunctions.showYesNoButtonNotificationPanelWithDontShowAgainToggle("y")!;
        // The longer name goes in before any "Landscape", giving
        // "NotificationPanelWithDontShowAgainLandscape(Clone)".
        Assert.Equal(expected.Replace("NotificationPanel", "NotificationPanelWithDontShowAgain"), toggled.Node.Name);
    }

    [Theory]
    [InlineData(1920, 1080, 576, 1080)]
    [InlineData(1366, 768, 410, 768)]
    [InlineData(1024, 768, 307, 768)]
    public void The_portrait_window_is_three_tenths_of_the_largest_resolution_wide(int w, int h, int ew, int eh)
    {
        // The smaller entry comes first, so taking the first resolution would fail. Widths are
        // rounded to the nearest pixel: 1366 * 0.3 = 409.8 gives 410, and 1024 * 0.3 = 307.2 gives
        // 307.
        using var run = new DialogRun(resolutions: new[] { (800, 600), (w, h) });
        FrequentFunctions.SetScreenOrientationToPortrait();
        FrequentFunctions.SetScreenOrientationToLandscape();
        var windows = run.App.Engine.Screen.History.OfType<ScreenRequest.SetWindow>().ToList();
        Assert.Equal(new[] { new ScreenRequest.SetWindow(ew, eh, true), new ScreenRequest.SetWindow(w, h, true) }, windows);
    }

    [Fact]
    public void Without_resolutions_the_window_stays_as_it_is()
    {
        using var run = new DialogRun(resolutions: Array.Empty<(int, int)>());
        // With an empty list there is no largest resolution, so neither call may send a window
        // request.
        FrequentFunctions.SetScreenOrientationToPortrait();
        FrequentFunctions.SetScreenOrientationToLandscape();
        Assert.Empty(run.App.Engine.Screen.History.OfType<ScreenRequest.SetWindow>());
    }

    [Fact]
    public void The_click_plays_on_the_root_source_at_six_tenths_and_clicks_overlap()
    {
        using var run = new DialogRun();
        FrequentFunctions.playButtonClickClip();
        FrequentFunctions.playButtonClickClip();
        run.App.Step(2);
        var clicks = run.App.Audio.VoiceStarts.Where(s => s.Overlay).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.All(clicks, c => Assert.Equal(0.6f, c.Volume, 3));
    }
}
