/*
 * Tests fades, pointer hints, click sounds and small widget parts by running the engine frame by
 * frame. Each test opens a DialogRun before it touches a node and disposes it at the end. It then
 * builds nodes with Element or clones a prefab, triggers a behaviour, and advances frames with
 * run.App.Step or StepSeconds. Where a test reads state without stepping first, the effect has to
 * happen inside the call itself. Click tests compare run.Clicks before and after an action.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

public sealed class DialogWidgetTests
{
    /// <summary>
    /// Second and Text are children of First, not of the canvas, so a fade started on the canvas
    /// has to reach nested nodes. The label's alpha is left as UiBuild makes it.
    /// </summary>
    private static (Node Element, Image First, Image Second, Label Text) Element(float firstAlpha = 1, float secondAlpha = 1)
    {
        var canvas = UiBuild.PanelCanvas("Cover");
        var first = UiBuild.Image(canvas, "First", stretch: true);
        first.Color = first.Color.WithAlpha(firstAlpha);
        var second = UiBuild.Image(first.Node, "Second", size: new Vector2(100, 100));
        second.Color = second.Color.WithAlpha(secondAlpha);
        var text = UiBuild.Label(first.Node, "Text", "Hi");
        return (canvas, first, second, text);
    }

    // ---- fades ----

    [Fact]
    public void A_fade_out_at_speed_two_takes_half_a_second_and_ends_at_exactly_zero_without_its_component()
    {
        using var run = new DialogRun();
        var (element, first, second, text) = Element();
        var fade = element.Add<FadeController>();
        // A controller reports continuation even before a fade is started, so the status alone
        // does not tell idle from fading.
        Assert.Equal(FadeController.FadeStatus.continuation, fade.status);
        fade.fadeImageToZero(2);
        int frames = 0;
        // The cap of 100 frames turns a fade that never finishes into a failed range check instead
        // of an endless loop.
        while (fade.status == FadeController.FadeStatus.continuation && frames < 100)
        {
            run.App.Step();
            frames++;
        }
        // Alpha 1 falling at 2 per second takes 0.5 s, or 30 frames. The range allows for rounding
        // and for the part of the fade already done in the starting call.
        Assert.InRange(frames, 29, 32);   // 60 frames a second
        // The status turns to finished before the removal is checked; one more frame lets the
        // component leave its node.
        run.App.Step();
        Assert.Equal(new[] { 0f, 0f, 0f }, new[] { first.Color.A, second.Color.A, text.Color.A });
        Assert.Null(element.Get<FadeController>());
    }

    [Fact]
    public void Different_start_alphas_take_the_first_images_alpha_from_the_first_frame_on()
    {
        using var run = new DialogRun();
        var (element, first, second, text) = Element(firstAlpha: 0.8f, secondAlpha: 0.2f);
        element.Add<FadeController>().fadeImageToZero(1);
        // No frame has run yet, so fadeImageToZero itself makes the first change. Second jumps
        // from 0.2 up to First's value, just under 0.8, instead of fading from its own.
        Assert.Equal(first.Color.A, second.Color.A);
        Assert.Equal(first.Color.A, text.Color.A);
        Assert.True(first.Color.A < 0.8f);
    }

    [Fact]
    public void A_fade_out_below_zero_and_a_fade_in_already_at_its_target_finish_at_once()
    {
        using var run = new DialogRun();
        // A start of -0.5 is already past the target, so the fade must finish inside the call and
        // write exactly 0, not leave the negative value.
        var (element, first, _, _) = Element(firstAlpha: -0.5f);
        var outFade = element.Add<FadeController>();
        outFade.fadeImageToZero(2);
        Assert.Equal(FadeController.FadeStatus.finished, outFade.status);
        Assert.Equal(0f, first.Color.A);

        var inFade = element.Add<FadeController>();
        // The arguments are speed, start and target. Starting at 0.9 with a target of 0.6 leaves
        // nothing to rise, so the alpha is set straight to 0.6.
        inFade.revertFadeToValue(3, 0.9f, 0.6f);
        Assert.Equal(FadeController.FadeStatus.finished, inFade.status);
        Assert.Equal(0.6f, first.Color.A);
        run.App.Step();
        // No frame ran between the two Add calls, so this single step has to clear both finished
        // controllers.
        Assert.Null(element.Get<FadeController>());
    }

    [Fact]
    public void A_fade_in_rises_each_frame_and_ends_at_exactly_the_target()
    {
        using var run = new DialogRun();
        var (element, first, second, _) = Element(firstAlpha: 0);
        var fade = element.Add<FadeController>();
        fade.revertFadeToValue(1, 0, 0.75f);
        run.App.Step(10);
        // Ten frames at speed 1 add about 10/60, or 0.17; the wide range leaves room for the step
        // taken at the start.
        Assert.InRange(first.Color.A, 0.1f, 0.3f);
        // About 0.58 is left to rise, so one second at speed 1 is more than enough, and the end
        // value must not overshoot 0.75.
        run.App.StepSeconds(1);
        Assert.Equal(FadeController.FadeStatus.finished, fade.status);
        Assert.Equal((0.75f, 0.75f), (first.Color.A, second.Color.A));
    }

    [Fact]
    public void Stopping_a_fade_sets_the_target_alpha_at_once()
    {
        using var run = new DialogRun();
        var (element, first, _, text) = Element();
        var fade = element.Add<FadeController>();
        fade.fadeImageToZero(0.5f);
        run.App.Step(5);
        // Five frames at speed 0.5 lower the alpha by only about 0.04, so the zeros checked next
        // can come only from this call.
        fade.stopFadeAndChangeAllColorsToTargetAlpha();
        Assert.Equal((FadeController.FadeStatus.finished, 0f, 0f), (fade.status, first.Color.A, text.Color.A));
        Assert.False(fade.Enabled);
    }

    // ---- pointer hint ----

    [Theory]
    [InlineData(1080, 1920, 274)]
    [InlineData(1920, 1080, 154)]
    public void The_finger_travels_a_seventh_of_the_screen_height_and_loops(int w, int h, int travel)
    {
        using var run = new DialogRun((w, h));
        var finger = Scene.Clone(ResourcesController.UIElements.Finger!);
        var image = finger.Child("Image")!;
        image.Position = new Vector3(500, 600, 0);
        var controller = image.Add<FingerController>();
        controller.StartFloatingDown();
        // Travel is the height divided by seven in whole pixels: 1920 / 7 gives 274 and 1080 / 7
        // gives 154. Y grows upwards, so floating down subtracts it.
        Assert.Equal(new Vector3(500, 600 - travel, 0), controller.Target);

        float lowest = float.MaxValue, highestAlpha = 0;
        var img = image.Get<Image>()!;
        // Ten seconds of frames. The extremes are collected because the position and alpha at a
        // single frame depend on where the loop stands.
        for (int i = 0; i < 600; i++)
        {
            run.App.Step();
            lowest = Math.Min(lowest, image.Position.Y);
            highestAlpha = Math.Max(highestAlpha, img.Color.A);
        }
        // The finger may come within 5 pixels of the target but must not pass below it.
        Assert.InRange(lowest, 600 - travel, 600 - travel + 5);
        Assert.Equal(1f, highestAlpha);
        Assert.Equal(FrequentFunctions.NonSensitiveCanvasTag, finger.Tag);

        controller.StartFloatingUp();
        // The upward target counts from startPos, not from wherever the loop had left the finger.
        Assert.Equal(controller.startPos + new Vector3(0, travel, 0), controller.Target);
    }

    [Fact]
    public void Hints_never_take_taps_nor_count_as_the_front_most_panel()
    {
        using var run = new DialogRun();
        var picker = FrequentFunctions.createNumberTypePanel("n", 5, 0, 9)!;
        var finger = Scene.Clone(ResourcesController.UIElements.Finger!);
        var arrow = Scene.Clone(ResourcesController.UIElements.DownArrow!);
        FrequentFunctions.SortCanvases(picker.Node, finger);
        run.App.Step();
        // The finger is laid right over the plus button, so the tap raises 5 to 6 only if the hint
        // lets it through.
        finger.Child("Image")!.Position = new Vector3(run.App.Center("PlusButton"), 0);
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(picker.Node.Get<Canvas>()));
        run.App.Tap("PlusButton");
        Assert.Equal(6, picker.CurrentValue);
        Assert.NotNull(arrow.Child("Image")!.Get<Image>()!.Sprite);
    }

    // ---- click players ----

    [Fact]
    public void A_slider_value_set_by_code_in_the_frame_it_is_shown_makes_no_click_and_a_later_one_does()
    {
        using var run = new DialogRun();
        var picker = Scene.Clone(ResourcesController.Panels.KeyTypeV2!).Get<KeyTypeV2Controller>()!;
        picker.Initialize(Definitions.Keys.DMaj, false, false, false, true);
        run.App.Step(2);
        Assert.Equal(0, run.Clicks);
        // This change also comes from code. It clicks because the picker has been shown for two
        // frames, not because a user moved the slider.
        picker.slider!.Value = 3;
        run.App.Step();
        Assert.Equal(1, run.Clicks);
    }

    [Fact]
    public void Hiding_and_showing_a_button_keeps_the_listeners_code_added_and_clicks_once()
    {
        using var run = new DialogRun();
        var picker = Scene.Clone(ResourcesController.Panels.KeyTypeV2!).Get<KeyTypeV2Controller>()!;
        picker.Initialize(Definitions.Keys.GMaj, false, false, false, true);
        int judged = 0;
        picker.OkButton!.Clicked.Add(() => judged++);
        // Two rounds of hiding and showing would expose a click player that adds its listener
        // again each time: the clicks or AddedCount would come out too high.
        picker.OkButton.Node.SetActive(false);
        picker.OkButton.Node.SetActive(true);
        picker.OkButton.Node.SetActive(false);
        picker.OkButton.Node.SetActive(true);
        run.App.Step();
        run.App.Tap("KeyTypeV2(Clone)/**/OkButton");
        run.App.Step();
        Assert.Equal(1, judged);
        Assert.Equal(1, run.Clicks);
        Assert.Equal(2, picker.OkButton.Clicked.AddedCount);   // the screen's listener and the click player's own
    }

    [Fact]
    public void A_toggle_clicks_only_once_it_has_been_shown_for_a_frame()
    {
        using var run = new DialogRun();
        var panel = FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle("x")!;
        // Set in the frame the panel appears, so it must stay silent; the later tap switches it
        // back off, which is why isToggleChecked ends false.
        panel.isDontShowAgainCheckedToggle!.IsOn = true;
        run.App.Step(2);
        Assert.Equal(0, run.Clicks);
        run.App.Tap("DontShowAgainToggle");
        run.App.Step();
        Assert.Equal(1, run.Clicks);
        Assert.False(panel.isToggleChecked);
    }

    // ---- small parts ----

    [Fact]
    public void Related_objects_start_empty_on_every_show_and_the_editor_scaler_removes_itself()
    {
        using var run = new DialogRun();
        var node = Scene.CreateNode("Measure");
        var related = node.Add<RelatedGameObjects>();
        // The entry is added before hiding, so the empty list afterwards shows that being shown
        // again clears it.
        related.RelatedObjects.Add(Scene.CreateNode("Note"));
        node.SetActive(false);
        node.SetActive(true);
        Assert.Empty(related.RelatedObjects);

        node.Add<CanvasScalerForEditorMode>();
        run.App.Step(2);
        Assert.Null(node.Get<CanvasScalerForEditorMode>());
    }
}
