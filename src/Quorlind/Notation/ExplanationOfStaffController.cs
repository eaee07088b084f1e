/*
 * Turns one level setting into an explanation panel. Initialize picks the route by the runtime
 * type of the value it gets: some types open another panel and destroy this one, the rest build a
 * staff and set the camera. For intervals and chords, StaffType and BasicNote are the state: the
 * slider handlers change BasicNote, Notes derives the sounding notes from the two, and both Redraw
 * and the play buttons read that result. OnShown has to run before Initialize, because it hides
 * the slider and starts a new list of generated nodes. OnRemoved destroys those nodes and enables
 * the canvases again.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NStuff = Quorlind.oConstants.NotationStuff;
using PC = Quorlind.oConstants.PlayConstants;
using ST = Quorlind.BasicNotationDisplayController.StaffType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Explains one setting of a practice level. Intervals and chords are shown as whole notes on a staff that the user
/// moves and alters with the notation slider and hears upward, downward or together; a note range is shown as its two
/// notes; clefs, accidentals and interval directions are explained by a message, a key range by the key-range picker.
/// </summary>
public sealed class ExplanationOfStaffController : Behaviour
{
    /// <summary>
    /// Holds a boxed Interval or Chord once ShowInterval or ShowChord has run. For a note range it
    /// is not set, so the play and slider handlers find nothing to act on.
    /// </summary>
    public object? StaffType;
    /// <summary>
    /// Scene nodes this panel has to destroy when it is removed. The interval and chord display is
    /// tracked by basicNotationController instead.
    /// </summary>
    public List<Node> GeneratedStaffByThisPanel = new();
    public Label? HeaderText;
    public Node? NotationSlider;
    public Label? ExplanationText;
    public Node? AscendingDescendingHarmonicButtons;
    public BasicNotationDisplayController? basicNotationController;
    /// <summary>
    /// Lowest note of the interval or chord shown; the other notes are computed from it, so
    /// changing it moves the whole figure. Follow a change with Redraw.
    /// </summary>
    public Note BasicNote = Note.MiddleDo;

    private bool _subscribed;

    private NotationSliderController? Slider => NotationSlider?.Get<NotationSliderController>();

    protected override void OnShown()
    {
        // The result is kept so that OnHidden unsubscribes only when this subscription was
        // accepted.
        _subscribed = PanelBack.Subscribe(backButtonPushed);
        NotationSlider?.SetActive(false);
        AscendingDescendingHarmonicButtons?.SetActive(false);
        GeneratedStaffByThisPanel = new List<Node>();
        FrequentFunctions.disableAllCanvasesButThis(Node.Get<Canvas>());
    }

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    /// <summary>
    /// Dispatches on the type of the boxed value. The cases that return early skip the finger hint
    /// below, as their panel is already being destroyed; null or an unlisted type leaves the panel
    /// open without a staff.
    /// </summary>
    public void Initialize(object staffType)
    {
        switch (staffType)
        {
            case Definitions.Interval interval: ShowInterval(interval); break;
            case Definitions.Chord chord: ShowChord(chord); break;
            case oConstants.Classes.NotePositionRange range: ShowRange(range); break;
            case Definitions.ClefType clef:
                FrequentFunctions.showSimpleOkButtonNotificationPanel(clef == Definitions.ClefType.SolClef ? AST.TrebleClefDefinition : AST.BassClefDefinition);
                Node.Destroy();
                return;
            case Definitions.IntervalDirection direction:
                FrequentFunctions.showSimpleOkButtonNotificationPanel(oConstants.Intervals.DefinitionViaIntervalDirection[direction]);
                Node.Destroy();
                return;
            case Definitions.Modifier modifier:
                FrequentFunctions.showSimpleOkButtonNotificationPanel(oConstants.Modifiers.DefinitionStringTypeViaModifier[modifier]);
                Node.Destroy();
                return;
            case oConstants.KeyProperties.KeyRange keyRange:
                OpenKeyRange(keyRange);
                Node.Destroy();
                return;
            default:
                return;
        }
        // The slider is active only if ShowInterval or ShowChord switched it on, so a note range
        // gets no finger. The stored preference limits the hint to one showing across panels.
        if (NotationSlider != null && NotationSlider.ActiveSelf && !UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel)
        {
            var finger = NotePositionRangeTypeController.ShowFinger(Node, Slider?.NaturelField?.Node ?? NotationSlider);
            // Listing the finger with the generated nodes lets OnRemoved destroy it together with
            // the staff.
            if (finger != null) GeneratedStaffByThisPanel.Add(finger);
            UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel = true;
        }
    }

    /// <summary>
    /// Runs before the end of Initialize, where the finger hint tests whether the slider is active.
    /// </summary>
    private void ShowSliderAndButtons()
    {
        NotationSlider?.SetActive(true);
        AscendingDescendingHarmonicButtons?.SetActive(true);
        var slider = Slider;
        if (slider == null) return;
        slider.minusAction += minusButtonPushed;
        slider.plusAction += plusButtonPushed;
        slider.modifierChanged -= modifierChangedButtonPushed;
        slider.modifierChanged += modifierChangedButtonPushed;
        slider.currentSelectedModifier = 0;
        slider.ShowChoice();
    }

    private void SetHeader(AST key)
    {
        if (HeaderText != null) HeaderText.Text = DictionaryController.trsViaAST(key);
    }

    private void ShowInterval(Definitions.Interval interval)
    {
        StaffType = interval;
        SetHeader(oConstants.Intervals.intervalNames[interval]);
        ShowSliderAndButtons();
        GeneratedStaffByThisPanel.Add(StavesController.simpleSolFaClefStaveWithoutKeyAndTime(new Vector3(0.15f, 0, 0), 2.7f));
        var camera = StaffPanelLayout.PaperCamera();
        float size = StaffPanelLayout.LeftStaffHalfHeight(camera.Aspect);
        camera.HalfHeight = size;
        // Puts the left edge of the view at x 0, which leaves the staff starting at 0.15 a small
        // margin. The staff's middle at y 0 ends up a fifth of the half-height above the centre,
        // that is at 60 % of the screen height.
        camera.Node.Position = new Vector3(size * camera.Aspect, -size / 5, -15);
        basicNotationController = Scene.CreateNode("BasicNotationDisplay").Add<BasicNotationDisplayController>();
        // Centre of the staff: 0.15 + 2.7 / 2 = 1.5.
        basicNotationController.Node.Position = new Vector3(1.5f, 0, 0);
        BasicNote = Note.MiddleDo;
        Redraw();
        if (ExplanationText != null) ExplanationText.Text = DictionaryController.trsViaAST(oConstants.Intervals.DefinitionViaInterval[interval]);
    }

    private void ShowChord(Definitions.Chord chord)
    {
        StaffType = chord;
        SetHeader(oConstants.Chords.nameViaChordType[chord]);
        ShowSliderAndButtons();
        StaffPanelLayout.PaperCamera();
        FrequentFunctions.createStavesAndBasicNotePositionControllerWithCameraInitialize(
            Definitions.ScreenSetupWithNotation.WithPracticeVerticalAtSixtyHorizontalLeft, ST.BothClefs, 3, out var staves, out var display);
        basicNotationController = display;
        GeneratedStaffByThisPanel.Add(staves);
        // A wide window: the width-fitted camera would cut the grand staff's top; the staff keeps its place on the screen.
        var camera = FrequentFunctions.MainCamera();
        if (camera.HalfHeight < StaffPanelLayout.LeastStaffHalfHeight && display != null)
        {
            // The set-up placed the staff at x = 0.2 - size * aspect and y = size / 5, so
            // enlarging the view means moving it by the difference of those terms. At aspect 2 the
            // fitted size is 3.4 / 2 = 1.7; a least size of 2 would give a shift of -0.6 in x and
            // 0.06 in y. The display takes the same shift to stay on its staff.
            float fitted = camera.HalfHeight, size = StaffPanelLayout.LeastStaffHalfHeight;
            camera.HalfHeight = size;
            var shift = new Vector3((fitted - size) * camera.Aspect, (size - fitted) / 5, 0);
            staves.Position += shift;
            display.Node.Position += shift;
        }
        BasicNote = Note.MiddleDo;
        Redraw();
        if (ExplanationText != null) ExplanationText.Text = oConstants.Chords.definitionOfChord(chord);
    }

    /// <summary>
    /// Leaves StaffType and basicNotationController unset, since a range is neither played nor
    /// moved; its display is therefore put in GeneratedStaffByThisPanel for removal.
    /// </summary>
    private void ShowRange(oConstants.Classes.NotePositionRange range)
    {
        SetHeader(AST.FrequencyRange);
        if (ExplanationText != null) ExplanationText.Text = RangeText(range);
        GeneratedStaffByThisPanel.Add(StavesController.simpleSolFaClefStaveWithoutKeyAndTime(Vector3.Zero, 3));
        var camera = StaffPanelLayout.PaperCamera();
        camera.HalfHeight = 4;
        // Centres the view on the staff, which runs from x 0 to 3, and lowers it so that the staff
        // sits slightly above the middle of the screen.
        camera.Node.Position = new Vector3(1.5f, -4f / 6, camera.Node.Position.Z);
        var display = Scene.CreateNode("BasicNotationDisplay").Add<BasicNotationDisplayController>();
        display.Node.Position = new Vector3(1.5f, 0, 0);
        GeneratedStaffByThisPanel.Add(display.Node);
        var material = NStuff.DisplayProperties.Colors.BlackStaveColor.clefMaterial;
        display.PutNoteClever(new Note(range.MaxNotePosition, 0), material, ST.BothClefs);
        display.PutNoteClever(new Note(range.MinNotePosition, 0), material, ST.BothClefs);
        if (Node.Get<StaffPanelLayout>() is { } layout)
        {
            // Has to be set before the forced layout, which is run at once to apply it.
            layout.staffInMiddle = true;
            layout.Layout(force: true);
        }
        // No play buttons: the text may use their room.
        if (ExplanationText != null) RectLayout.Of(ExplanationText.Node)!.OffsetMin = new Vector2(32, 32 + 120 + 24);
    }

    /// <summary>The range's definition and its highest and lowest notes, on three lines.</summary>
    public static string RangeText(oConstants.Classes.NotePositionRange range) =>
        DictionaryController.trsViaAST(AST.FrequencRangeDefinition) + ";" + Environment.NewLine
        + NotePositionRangeTypeController.NoteText(AST.HighestNote, range.MaxNotePosition) + Environment.NewLine
        + NotePositionRangeTypeController.NoteText(AST.LowestNote, range.MinNotePosition);

    /// <summary>
    /// If no copy of the picker is available nothing opens, and Initialize still destroys this
    /// panel.
    /// </summary>
    private void OpenKeyRange(oConstants.KeyProperties.KeyRange keyRange)
    {
        if (PanelCopy.Of(ResourcesController.Panels.KeyRangeType, "key-range picker", unshown: "the key range is not shown") is not { } picker) return;
        picker.Get<KeyRangeTypeController>()?.Initialize(true, keyRange, 0);
        FrequentFunctions.MakeThisCanvasFrontMost(picker.Get<Canvas>());
    }

    /// <summary>The lowest note and the notes of the interval or chord above it.</summary>
    public List<Note> Notes()
    {
        // The list is new on each call and starts with the lowest note, so callers may reverse it
        // in place.
        var notes = new List<Note> { BasicNote };
        switch (StaffType)
        {
            case Definitions.Interval interval:
                notes.Add(oConstants.Intervals.getNoteViaInterval(BasicNote, interval, Definitions.IntervalDirection.Ascending));
                break;
            case Definitions.Chord chord:
                // Each interval is measured from BasicNote, not from the note before it, so a
                // chord listed with two intervals gives three notes.
                foreach (var i in oConstants.Chords.intervalsOfChord[chord])
                    notes.Add(oConstants.Intervals.getNoteViaInterval(BasicNote, i, Definitions.IntervalDirection.Ascending));
                break;
        }
        return notes;
    }

    private void Redraw()
    {
        var display = basicNotationController;
        if (display == null) return;
        display.clearAllGeneratedStaff();
        var material = NStuff.DisplayProperties.Colors.BlackMelodyColor.dotMaterial;
        foreach (var n in Notes()) display.PutNoteClever(n, material, ST.BothClefs);
    }

    /// <summary>
    /// Guards the handlers that need a playable figure.
    /// </summary>
    private bool Shows => StaffType is Definitions.Interval or Definitions.Chord;

    public void AscendingButtonPushed() => Play(descending: false);

    public void DescendingButtonPushed() => Play(descending: true);

    private void Play(bool descending)
    {
        var player = PlayerController.Instance;
        // Comes before the guard so that a press silences what is sounding even when there is
        // nothing new to play.
        player?.stopPlaying();
        if (player == null || !Shows) return;
        var notes = Notes();
        // Descending is the same set of notes from the top down; BasicNote then sounds last and
        // gets the last note's duration.
        if (descending) notes.Reverse();
        if (StaffType is Definitions.Interval)
            player.playNotesInSequence(notes, oConstants.PracticeModules.IntervalIdentification.durationOfFirstInterval,
                oConstants.PracticeModules.IntervalIdentification.durationOfLastInterval);
        else
            player.playNotesInSequence(notes, oConstants.Chords.durationOfNotesDuringPlay, oConstants.Chords.durationOfLastNote);
    }

    public void HarmonicButtonPushed()
    {
        var player = PlayerController.Instance;
        player?.stopPlaying();
        if (player == null || !Shows) return;
        var notes = Notes();
        if (StaffType is Definitions.Interval)
        {
            notes.Reverse();
            player.playNoteGroup(notes, oConstants.PracticeModules.IntervalIdentification.durationOfHarmonicIntervalsPlay);
        }
        else player.playNoteGroup(notes, oConstants.Chords.durationOfHarmonicPlay);
    }

    public void minusButtonPushed()
    {
        PlayerController.Instance?.stopPlaying();
        if (!Shows) return;
        // Checking BasicNote is enough, as the other notes lie above it. The strict comparison
        // lets it reach the lowest defined position but not pass it, and the modifier is kept.
        if (BasicNote.Position > PC.LowestDefinedNotePosition) BasicNote = new Note(BasicNote.Position - 1, BasicNote.Modifier);
        Redraw();
    }

    public void plusButtonPushed()
    {
        PlayerController.Instance?.stopPlaying();
        int top;
        switch (StaffType)
        {
            case Definitions.Interval interval:
                // The limit applies to the upper note, not to BasicNote: one position below the
                // highest still allows a step, at the highest the figure stays where it is.
                top = oConstants.Intervals.getNoteViaInterval(BasicNote, interval, Definitions.IntervalDirection.Ascending).Position;
                break;
            case Definitions.Chord chord:
                var above = new Note(BasicNote.Position + 1, 0);
                // The last listed interval stands for the chord's top, so the chord's list must
                // not be empty and should end with its widest interval. The measurement starts one
                // position up, with modifier 0.
                top = oConstants.Intervals.getNoteViaInterval(above, oConstants.Chords.intervalsOfChord[chord][^1], Definitions.IntervalDirection.Ascending).Position;
                break;
            default:
                return;
        }
        if (top < PC.HighestDefinedNotePosition) BasicNote = new Note(BasicNote.Position + 1, BasicNote.Modifier);
        Redraw();
    }

    public void modifierChangedButtonPushed()
    {
        PlayerController.Instance?.stopPlaying();
        if (!Shows) return;
        // Keeps the position and replaces only the modifier; without a slider the modifier becomes
        // 0.
        BasicNote = new Note(BasicNote.Position, Slider?.currentSelectedModifier ?? 0);
        Redraw();
    }

    public void exitButtonPushed()
    {
        // A repeated press while destruction is pending does nothing.
        if (!Node.IsDestroyPending) Node.Destroy();
    }

    public void backButtonPushed()
    {
        // While another canvas lies in front, such as a message, the back button leaves this panel
        // open.
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }

    protected override void OnRemoved()
    {
        // The display is created at scene level rather than under this panel's node, so it has to
        // be destroyed explicitly. The existence checks here and below skip nodes that are already
        // gone.
        if (basicNotationController.Exists()) basicNotationController!.Node.Destroy();
        foreach (var n in GeneratedStaffByThisPanel)
            if (n.Exists()) n.Destroy();
        GeneratedStaffByThisPanel.Clear();
        // Counterpart of disableAllCanvasesButThis in OnShown; without it the other canvases would
        // stay disabled.
        FrequentFunctions.enableAllCanvases();
    }
}
