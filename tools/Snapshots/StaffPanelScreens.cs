using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using HT = Quorlind.KeyboardController.HighlightType;

namespace Quorlind.Tools.Snapshots;

/// <summary>The on-screen piano, the note-range picker and the staff explanation panel.</summary>
public static class StaffPanelScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("keyboard", Portrait, _ => Keyboard()));
        list.Add(new("note-range-picker", Portrait, _ => NoteRange(new List<Definitions.ClefType> { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef }, -8, 9)));
        list.Add(new("note-range-picker-treble", Portrait, _ => NoteRange(new List<Definitions.ClefType> { Definitions.ClefType.SolClef }, 0, 13)));
        list.Add(new("explanation-interval", Portrait, _ => Explain(Definitions.Interval.Perfect5)));
        list.Add(new("explanation-chord", Portrait, _ => Explain(Definitions.Chord.MajorTriad)));
        list.Add(new("explanation-range", Portrait, _ => Explain(new oConstants.Classes.NotePositionRange(-5, 12))));
    }

    private static void Prepare()
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        // The pointer hints have been seen: the screens show the panels themselves.
        UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel = true;
        UserPrefsController.Notifications.IsFingerShowedOnFrequencyRangeNotationSliderPanel = true;
    }

    /// <summary>The piano under a practice screen's staff area, scrolled to middle C, with a key marked in each colour.</summary>
    private static void Keyboard()
    {
        Prepare();
        var screen = UiBuild.PanelCanvas("Screen", order: 0, portraitOnly: true);
        var bg = UiBuild.Image(screen, "Background", stretch: true);
        Themed.Role(bg.Node, Definitions.ColorMode.BackGround);
        var area = Gui.CreateElement("KeyboardArea", screen);
        var r = RectLayout.Of(area)!;
        r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(0, 420);
        r.AnchoredPosition = new Vector2(0, 48);
        var keyboard = FrequentFunctions.createKeyboard(area)!;
        keyboard.HighlightAKey(new Note(0, 0), HT.Green, true);
        keyboard.HighlightAKey(new Note(3, 1), HT.Red, true);
        keyboard.HighlightAKey(new Note(6, -1), HT.Orange, true);
        keyboard.HighlightAKey(new Note(2, 0), HT.Red, false);
        keyboard.ScrollView!.HorizontalNormalizedPosition = 0.47f;
    }

    private static void NoteRange(List<Definitions.ClefType> clefs, int min, int max)
    {
        Prepare();
        var picker = Scene.Clone(ResourcesController.Panels.NotePositionRangeTypeController!).Get<NotePositionRangeTypeController>()!;
        picker.Initialize(clefs, 2, min, max);
    }

    private static void Explain(object value)
    {
        Prepare();
        var panel = Scene.Clone(ResourcesController.Panels.ExplanationOfStaff!).Get<ExplanationOfStaffController>()!;
        panel.Initialize(value);
    }
}
