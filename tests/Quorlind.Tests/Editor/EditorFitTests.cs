/*
 * Opens the editor in each way listed in Opening, at several window sizes and after resizing, and
 * measures in pixels where the notation is drawn. Open builds the screen and returns its
 * controller, NotationArea works out the part of the window left free by the panels, and OnScreen
 * turns glyph boxes into pixel rectangles to compare with it. Frames are stepped after opening and
 * after resizing, before anything is measured, because layout and camera need time to settle.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Player;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;
using Colours = Quorlind.oConstants.NotationStuff.DisplayProperties.Colors;

namespace Quorlind.Tests.Editor;

/// <summary>
/// Every screen the editor opens for, in the window shapes a student has: measure 1 with its clef, key and time
/// signature drawn inside the notation's part of the window, at a staff size that the window's side allows.
/// </summary>
public sealed class EditorFitTests
{
    /// <summary>
    /// Cases picks up a new value by itself, but Open needs a case for it: its default branch
    /// builds the result screen.
    /// </summary>
    public enum Opening { NewMelody, EditedMelody, QuickDictation, CustomDictation, ClassDictation, Tutorial, Result }

    internal static readonly (int W, int H)[] Shapes = { (540, 960), (768, 1440), (600, 1000), (800, 600), (1920, 1080), (2560, 1440) };

    /// <summary>
    /// Four of the pairs turn the window from tall to wide or back; the last shrinks a wide window
    /// and keeps it wide.
    /// </summary>
    private static readonly ((int W, int H) From, (int W, int H) To)[] Resizes =
    {
        ((540, 960), (1280, 720)), ((1920, 1080), (540, 960)), ((768, 1440), (2560, 1440)), ((800, 600), (600, 1000)), ((2560, 1440), (800, 600)),
    };

    /// <summary>
    /// Seven openings with six plain sizes and five resizes make 77 cases. A plain size is given as
    /// both start and end, which the test reads as no resize.
    /// </summary>
    public static TheoryData<Opening, int, int, int, int> Cases()
    {
        var data = new TheoryData<Opening, int, int, int, int>();
        foreach (var opening in Enum.GetValues<Opening>())
        {
            foreach (var (w, h) in Shapes) data.Add(opening, w, h, w, h);
            foreach (var (from, to) in Resizes) data.Add(opening, from.W, from.H, to.W, to.H);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_measure_with_its_header_is_drawn_inside_the_notation_area_at_a_staff_size_the_window_allows(Opening opening, int w0, int h0, int w1, int h1)
    {
        using var run = new AppHost(new HeadlessOptions { Screen = (w0, h0), ClipOverrides = PlayerRun.ImpulseClips() });
        run.App.Step();
        var editor = Open(run, opening);
        run.App.StepSeconds(1);
        // The size is reported after the screen has opened and settled, so the fit has to be made
        // anew and can't come from the opening alone.
        if ((w1, h1) != (w0, h0))
        {
            run.App.Engine.Screen.ReportSize(w1, h1);
            run.App.StepSeconds(1);
        }

        var cam = editor.MainCam!;
        // Makes sure the camera has taken the final size, since the pixel positions below are
        // worked out through it.
        Assert.Equal((w1, h1), (cam.PixelWidth, cam.PixelHeight));
        var area = NotationArea(editor, w1, h1);
        var prints = opening == Opening.Result
            ? new[] { editor.dictationEndScreenMyMelody!, editor.dictationEndScreenDictationMelody! }.Select(n => n.Get<MelodyController>()!)
            : new[] { editor.melodyController! };
        float side = Math.Min(w1, h1);
        foreach (var print in prints)
        {
            var row = print.StaveProperties!.LineProperties[0];
            var header = new List<Node> { row.ch1Clef!, row.StaveTimerCh1GameObject! };
            header.AddRange(row.ModifiersListCH1);
            // The signature needs as many signs as the key's distance from 0: two for the new
            // melody's key of -2, three for the target's key of 3.
            Assert.Equal(print.melody!.modifierCount == 0 ? 0 : Math.Abs(print.melody.modifierCount), row.ModifiersListCH1.Count);
            // The bar line furthest left by its drawn edge, whatever order the list is in.
            var firstBar = row.VerticalLines.OrderBy(l => GlyphBox.Of(l.Node).MinX).First().Node;
            var measure1 = print.StaveProperties.Ch1AllMeasures[0].MeasureTransform!;
            foreach (var glyph in header.Append(firstBar).Append(measure1))
                AssertInside(area, OnScreen(cam, GlyphBox.Of(glyph)), $"{glyph.Name} at {w0}×{h0} → {w1}×{h1}");

            // The staff space as drawn: from one staff line to the next. A wide window may draw a short melody whole,
            // down to the smallest zoom's six pixels.
            float space = OnScreen(cam, GlyphBox.Of(row.HorizontalLines[0].Node)).Center.Y - OnScreen(cam, GlyphBox.Of(row.HorizontalLines[1].Node)).Center.Y;
            float least = w1 > h1 ? EditorCameraFit.LeastSpacePixels : Math.Max(EditorCameraFit.LeastSpacePixels, side / 100);
            Assert.InRange(space, least - 0.01f, side / 30 + 0.01f);
        }
        // The result screen is left out, as nothing is being written there.
        if (opening != Opening.Result)
            Assert.True(area.Contains(run.App.Engine.Scene.FindAll<InputModuleController>().Select(e => ToScreen(cam, e.TargetCursorVector)).First()),
                "the cursor lies outside the notation area");
        // The zoom bounds: in to a thirtieth of the side a staff space, out to at most a hundredth and never under six pixels.
        Assert.Equal(side / 30, EditorCameraFit.SpacePixels(editor.minOrthographicSize, h1), 2);
        // For a side of 1440 the furthest zoom may give 6 to 14.4 pixels. For 540 both limits come
        // to six, so the zoom has to stop there.
        Assert.InRange(EditorCameraFit.SpacePixels(editor.maxOrthographicSize, h1), EditorCameraFit.LeastSpacePixels - 0.01f,
            Math.Max(EditorCameraFit.LeastSpacePixels, side / 100) + 0.01f);
        Assert.Empty(run.App.Log.Errors);
    }

    /// <summary>
    /// Guards against a fit that shows measure 1 properly but wastes a wide window. Eight measures
    /// are used so that the melody is longer than the least number asked for.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2.2f)]
    [InlineData(2560, 1440, 2.2f)]
    [InlineData(800, 600, 1.3f)]
    public void A_wide_window_shows_several_measures_of_the_result(int w, int h, float least)
    {
        using var run = new AppHost(new HeadlessOptions { Screen = (w, h), ClipOverrides = PlayerRun.ImpulseClips() });
        run.App.Step();
        var editor = Open(run, Opening.Result, measures: 8);
        run.App.StepSeconds(1);
        var cam = editor.MainCam!;
        var area = NotationArea(editor, w, h);
        var print = editor.dictationEndScreenDictationMelody!.Get<MelodyController>()!;
        var measures = print.StaveProperties!.Ch1AllMeasures;
        // Takes the distance between the first two measures as the width of one. If that is 4
        // units and the area's right edge lies 9 units past the first measure, 2.25 measures are
        // shown, enough for 2.2.
        float measureWidth = measures[1].MeasureTransform!.Position.X - measures[0].MeasureTransform!.Position.X;
        float shown = (ToWorld(cam, area.XMax) - measures[0].MeasureTransform!.Position.X) / measureWidth;
        Assert.True(shown >= least, $"{shown:0.00} measures shown");
    }

    /// <summary>
    /// Brings the app to the wanted screen by the calls that belong to that opening and returns the
    /// editor's controller. Some settling is left to the caller, who steps a second before
    /// measuring.
    /// </summary>
    private static InputModuleController Open(AppHost run, Opening opening, int measures = 4)
    {
        ResourcesController.Sprites.InitializeSprites();
        // Both notices are marked as already shown before any dictation is started. These are
        // static preferences, set again at each opening.
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
        UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = true;
        // The screen before left the camera zoomed in far to the right, as a practice staff or a long melody does.
        if (Camera2D.Main is { } before)
        {
            before.HalfHeight = 0.8f;
            before.Node.Position = new Vector3(40, 3, before.Node.Position.Z);
        }
        // Each measure holds two quarters and a half, filling 16 slots: measure 2 reads "16:4:2
        // 20:4:8 24:8:-3". Pitches from -3 to 8 make the print reach both high and low.
        var target = Tools.MelodyScript.Melody(string.Join(' ', Enumerable.Range(0, measures).Select(m => $"{m * 16}:4:{(m % 3) + 1} {m * 16 + 4}:4:8 {m * 16 + 8}:8:-3")),
            key: 3, measures: measures);
        switch (opening)
        {
            case Opening.NewMelody:
            case Opening.EditedMelody:
                var melody = opening == Opening.NewMelody ? EditorRun.Rests(measures: 4, key: -2) : target;
                return RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody, Colours.BlackStaveColor, Colours.BlackMelodyColor, "",
                    new DictationProperties(), opening == Opening.NewMelody ? EntryReason.SaveNewMelody : EntryReason.EditMelody)!;
            case Opening.QuickDictation:
                return RareFunctions.PracticeModules.StartDictationProcess(new DictationProperties { melody = target })!;
            case Opening.CustomDictation:
                return RareFunctions.PracticeModules.StartDictationProcess(new DictationProperties
                {
                    melody = target, TimeLimitInMinutes = 5, PlayMelodyLimit = 3, ShowNotes = DictationProperties.ShowNotesProperty.BeginningOfMeasures,
                })!;
            case Opening.ClassDictation:
                // This entry point is not used for a return value, so the controller is looked up
                // in the app once two frames have passed.
                run.Root.DictationPracticeProcessStart("", target, 0);
                run.App.Step(2);
                return run.App.FindComponent<InputModuleController>()!;
            case Opening.Tutorial:
                return Scene.Clone(ResourcesController.Panels.MusicalNotesWritingTutorial!).Get<MusicalNotesWritingTutorialController>()!.inputModuleAttached!;
            default:
                // Something is written before the conversion so that the answer isn't empty, and
                // playback is stopped first. The target comes with the dictation's properties and
                // needn't be set by hand.
                var e = RareFunctions.PracticeModules.StartDictationProcess(new DictationProperties { melody = target })!;
                run.App.Step(2);
                e.RightButtonPushed(true);
                e.EnterButtonPushed();
                PlayerController.Instance?.stopPlaying();
                e.ConvertInputModuleToDictationEndScreen();
                return e;
        }
    }

    /// <summary>The part of the window left of the right-hand buttons and above the bottom ones (or the result's panel), in pixels, y up.</summary>
    private static RectF NotationArea(InputModuleController e, int w, int h)
    {
        float right = RectLayout.Of(e.Panel1!)!.ScreenRect.XMin;
        float bottom = 0;
        // Panels that are missing or inactive take no space; of the others, the highest top edge
        // sets the bottom of the area.
        foreach (var panel in new[] { e.Panel2WritingButtonsSection, e.DictationEndScreenInfoPanel })
            if (panel is { Active: true }) bottom = Math.Max(bottom, RectLayout.Of(panel)!.ScreenRect.YMax);
        // Catches a side panel that has not been laid out or covers over half the window, which
        // would make the later checks meaningless.
        Assert.InRange(right, 0.5f * w, w);
        return new RectF(0, bottom, right, h - bottom);
    }

    private static Vector2 ToScreen(Camera2D cam, Vector3 world)
    {
        var p = cam.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Only x is wanted, so y and depth are given as 0.
    /// </summary>
    private static float ToWorld(Camera2D cam, float pixelX) => cam.ScreenToWorld(new Vector3(pixelX, 0, 0)).X;

    /// <summary>
    /// Converts the lower left and upper right corners and takes the differences as size, which
    /// holds as long as the camera is not turned.
    /// </summary>
    private static RectF OnScreen(Camera2D cam, GlyphBox box)
    {
        var a = ToScreen(cam, new Vector3(box.MinX, box.MinY, 0));
        var b = ToScreen(cam, new Vector3(box.MaxX, box.MaxY, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Allows half a pixel on each side, so that rounding at an edge doesn't fail a glyph that just
    /// touches it.
    /// </summary>
    private static void AssertInside(RectF area, RectF glyph, string what) =>
        Assert.True(glyph.XMin >= area.XMin - 0.5f && glyph.XMax <= area.XMax + 0.5f && glyph.YMin >= area.YMin - 0.5f && glyph.YMax <= area.YMax + 0.5f,
            $"{what}: {glyph} lies outside the notation area {area}");
}
