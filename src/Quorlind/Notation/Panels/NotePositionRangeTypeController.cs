/*
 * Lets the user choose a lowest and a highest note by stepping two markers along a staff.
 * Initialize has to run first: it hooks the sliders, builds the staff and the note display as
 * scene nodes, takes the limits from the clefs and aims the camera. After that each step handler
 * clamps one of the two current positions and calls updatePanel, which redraws both notes and
 * their labels. OnRemoved destroys the nodes that were created outside the panel.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// The note-range picker of the note, interval and chord levels: the lowest and highest note on a staff drawn for
/// the level's clefs, each moved with its own notation slider, never closer than <see cref="MinimumRange"/> steps.
/// </summary>
public sealed class NotePositionRangeTypeController : ExecutionStatusPanel
{
    public NotationSliderController? LowNoteNotationSlider;
    public NotationSliderController? HighNoteNotationSlider;
    public Label? LowestNoteText;
    public Label? HighestNoteText;
    public int CurrentMinPos;
    public int CurrentMaxPos;
    public int MinimumRange;
    /// <summary>
    /// The limits the clefs allow, set in Initialize; the two current positions move between them.
    /// </summary>
    public int minPos;
    public int maxPos;
    public ST staffType;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationController;
    public Node? FingerCanvas;

    private const float N = oConstants.NotationStuff.NoteYLength;

    /// <summary>
    /// Run this once per panel: a second call would subscribe the handlers again, so that one slide
    /// moves two steps, and would lose hold of the first staff and display nodes.
    /// </summary>
    public void Initialize(List<Definitions.ClefType> clefTypes, int _minimumRange, int _minPos, int _maxPos)
    {
        status = Definitions.ExecutionStatus.Contuniation;
        FrequentFunctions.disableAllCanvasesButThis(Node.Get<Canvas>());

        // The flag is set even when ShowFinger returns null, so the hint is tried once and later
        // openings skip it.
        if (!UserPrefsController.Notifications.IsFingerShowedOnFrequencyRangeNotationSliderPanel)
        {
            FingerCanvas = ShowFinger(Node, HighNoteNotationSlider?.Node);
            UserPrefsController.Notifications.IsFingerShowedOnFrequencyRangeNotationSliderPanel = true;
        }

        MinimumRange = _minimumRange;
        if (LowNoteNotationSlider != null)
        {
            LowNoteNotationSlider.plusAction += lowNotePlus;
            LowNoteNotationSlider.minusAction += lowNoteMinus;
        }
        if (HighNoteNotationSlider != null)
        {
            HighNoteNotationSlider.plusAction += highNotePlus;
            HighNoteNotationSlider.minusAction += highNoteMinus;
        }

        basicNotationController = Scene.CreateNode("BasicNotationDisplay").Add<BasicNotationDisplayController>();
        var treble = oConstants.Classes.NotePositionRange.TrebleClefFullRange;
        var bass = oConstants.Classes.NotePositionRange.BassClefFullRange;
        // Any count but one, zero included, gives the grand staff, whose limits run from the bass
        // clef's lowest note to the treble clef's highest.
        if (clefTypes.Count != 1)
        {
            staffType = ST.BothClefs;
            var at = new Vector3(0.15f, 0, 0);
            generatedStaves = StavesController.simpleSolFaClefStaveWithoutKeyAndTime(at, 2.7f);
            basicNotationController.Node.Position = at + new Vector3(1.5f, 0, 0);
            (minPos, maxPos) = (bass.MinNotePosition, treble.MaxNotePosition);
        }
        else
        {
            bool sol = clefTypes[0] == Definitions.ClefType.SolClef;
            staffType = sol ? ST.TrebleClef : ST.BassClef;
            var at = new Vector3(0.15f, 2 * N, 0);
            generatedStaves = StavesController.simpleStaveWithoutKeyAndTime(at, clefTypes[0], 2.7f);
            // Relative to the staff at 2N this puts the display at -3N for treble and 3N for bass,
            // whereas the grand staff keeps it at 0.
            basicNotationController.Node.Position = at + new Vector3(1.5f, sol ? -5 * N : N, 0);
            var range = sol ? treble : bass;
            (minPos, maxPos) = (range.MinNotePosition, range.MaxNotePosition);
        }

        CurrentMinPos = _minPos;
        CurrentMaxPos = _maxPos;

        var camera = StaffPanelLayout.PaperCamera();
        float size = StaffPanelLayout.LeftStaffHalfHeight(camera.Aspect);
        camera.HalfHeight = size;
        // Half the view's width is size * aspect, so x = 0 falls on the left screen edge and the
        // staff starts 0.15 inside it. Lowering the camera by a fifth of size puts y = 0 at (1 +
        // 0.2) / 2 = 60 % of the height.
        camera.Node.Position = new Vector3(size * camera.Aspect, -(2 * size) / 10, -15);
        updatePanel();
    }

    /// <summary>The pointer hint over a slider, on its own canvas one above the panel.</summary>
    internal static Node? ShowFinger(Node panel, Node? over)
    {
        if (PanelCopy.Of(ResourcesController.UIElements.Finger, "tutorial finger") is not { } finger) return null;
        FrequentFunctions.SortCanvases(panel, finger);
        var image = finger.Child("Image");
        if (image != null && over != null)
        {
            image.Position = RectLayout.Of(over) is { } r ? new Vector3(r.ScreenRect.Center, 0) : over.Position;
            (image.Get<FingerController>() ?? image.Add<FingerController>()).StartFloatingDown();
        }
        return finger;
    }

    public void updatePanel()
    {
        var display = basicNotationController;
        if (display != null)
        {
            // Both notes are drawn anew, so the previous pair has to go first or it would stay on
            // the staff.
            display.clearAllGeneratedStaff();
            display.PutNoteClever(new Note(CurrentMinPos, 0), oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.clefMaterial, staffType);
            display.PutNoteClever(new Note(CurrentMaxPos, 0), oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.dotMaterial, staffType);
        }
        if (LowestNoteText != null) LowestNoteText.Text = NoteText(Definitions.AllStringTypes.LowestNote, CurrentMinPos);
        if (HighestNoteText != null) HighestNoteText.Text = NoteText(Definitions.AllStringTypes.HighestNote, CurrentMaxPos);
    }

    internal static string NoteText(Definitions.AllStringTypes key, int position) =>
        DictionaryController.trsViaAST(key) + ": " + oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo.GetValueOrDefault(position, "?");

    private static int Clamp(int v, int a, int b) => v < a ? a : v > b ? b : v;

    public void highNotePlus()
    {
        // Raising the high note can only widen the range, so MinimumRange plays no part here.
        CurrentMaxPos = Clamp(CurrentMaxPos + 1, minPos, maxPos);
        updatePanel();
    }

    public void highNoteMinus()
    {
        // With a low note of 0 and a minimum of 4, a high note of 4 steps to 3 and is clamped back
        // to 4.
        CurrentMaxPos = Clamp(CurrentMaxPos - 1, CurrentMinPos + MinimumRange, maxPos);
        updatePanel();
    }

    public void lowNotePlus()
    {
        // The mirror case: the low note stops MinimumRange steps under the high one.
        CurrentMinPos = Clamp(CurrentMinPos + 1, minPos, CurrentMaxPos - MinimumRange);
        updatePanel();
    }

    public void lowNoteMinus()
    {
        CurrentMinPos = Clamp(CurrentMinPos - 1, minPos, maxPos);
        updatePanel();
    }

    /// <summary>
    /// Writes nothing itself: the chosen range stays in CurrentMinPos and CurrentMaxPos, and only
    /// the closing status tells success.
    /// </summary>
    public void saveButtonPushed() => Close(Definitions.ExecutionStatus.Succeed);

    public override void okButtonPushed() => saveButtonPushed();

    /// <summary>
    /// Undoes Initialize however the panel goes. The Exists tests cover nodes that were never
    /// created, such as the finger when the hint was skipped.
    /// </summary>
    protected override void OnRemoved()
    {
        FrequentFunctions.enableAllCanvases();
        if (generatedStaves.Exists()) generatedStaves!.Destroy();
        if (basicNotationController.Exists()) basicNotationController!.Node.Destroy();
        if (FingerCanvas.Exists()) FingerCanvas!.Destroy();
    }
}
