using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using NPT = Quorlind.Definitions.NotePositionType;
using NStuff = Quorlind.oConstants.NotationStuff;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind;

/// <summary>
/// The notation editor over one printed melody: a cursor on a note or rest of the first channel, a translucent
/// temp note at the pitch of the next note, and the length, dot, triplet, slur and accidental selections. Every
/// edit goes through the channel's operations, then the measure is recomputed and re-printed.
/// </summary>
public sealed partial class InputModuleController : Behaviour
{
    public enum NoteLengths
    {
        One = 0,
        Two = 1,
        Four = 2,
        Eight = 3,
        Sixteen = 4,
    }

    public enum Dot
    {
        None = 0,
        Selected = 1,
    }

    public MelodyController? melodyController;
    public MelodyProperties? DictationMelody;
    public DictationProperties? dictationProperties;
    public Node? dictationEndScreenMyMelody, dictationEndScreenDictationMelody;
    public Node? Panel1, Panel2WritingButtonsSection, DictationEndScreenInfoPanel;
    public StavesController? staveController;
    public Node? saveEditMelodyEndOptionsScreen;
    public Slider? tempoSlider;
    public Node? PlayPanelForDictation;
    public string currentMelodyFolderName = "";
    public EntryReason reasonForThisPanelsWork;
    public Definitions.ExecutionStatus status = Definitions.ExecutionStatus.Contuniation;
    public Camera2D? MainCam;
    public float timeLeftForDictation = float.PositiveInfinity;
    /// <summary>
    /// False until the first playing of the whole melody has ended (the listening driver sets it then, or when the
    /// student cuts the playing short): the time limit counts the student's own time, not the reference A, the
    /// cadence and the first hearing.
    /// </summary>
    public bool isDictationClockStarted = true;
    /// <summary>The question that leaves the result screen; its opener says where the student goes.</summary>
    public Definitions.AllStringTypes resultLeavingQuestion = Definitions.AllStringTypes.ReturningToMainMenuAreYouSure;
    public Node? EightLengthButton, halfLengthButton, upButton, downButton, insertNoteButton, rightButton, leftButton, insertRestButton, playbutton;
    public Node? cursorPrefab;
    public Button?[] NoteLengthButtons = new Button?[5];
    public Button? DotButton, RestButton, TupletButton, SlurButton, PlayButton;
    public Button?[] ModifierButtons = new Button?[5];
    public Material? TempNoteMaterial;
    public Sprite? PlaySprite, PauseSprite;
    public Material? ShowedNotesMaterialForDictation;
    public Label? melodyNameText, tempoText, MeasureCountText, MelodyKeyText;
    public List<Node> AllTimeLeftTexts = new();
    public Label? DictationResultScreenHeaderText, TotalScoreText, TotalNoteCountText, CorrectRhythmicNotesCountText, CorrectPitchNotesText;
    public NoteLengths SelectedNoteLength = NoteLengths.Four;
    public int SelectedModifier;
    public Dot SelectedDot = Dot.None;
    public bool isTupletSelected;
    public bool isSlurSelected;
    public ChannelProperties? CurrentEnabledChannel;
    public Node? Cursor_;
    public Node? TempNote;
    public List<Node> TempNoteAdditionalLinesStaff = new();
    public Node? ShowedNotesParentGameObject;
    public Vector3 TargetCursorVector;
    public int CurrentSelectedFrequency;
    public int c;
    public int CurrentCursorInt;
    public int CurrentSelectedLength = 4;
    public int CurrentActivatedChannel = 1;
    public int CurrentLengthOnEnd = 4;

    /// <summary>The canvas of the editor's buttons; the only one shown while the editor is open.</summary>
    public Canvas? canvas;

    private const float N = NStuff.NoteYLength, X = NStuff.NoteXLength;
    /// <summary>
    /// Alpha of the temp note and its ledger lines: paler than a written note by far, yet about 4 : 1 on the
    /// paper of either palette, so that it still shows where a line runs through it.
    /// </summary>
    public const float TempNoteAlpha = 0.55f;

    private bool EditingReason => reasonForThisPanelsWork is EntryReason.SaveNewMelody or EntryReason.EditMelody;

    private List<NotePositionController> Slots => melodyController?.NotePositionControllerListCh1 ?? new List<NotePositionController>();

    private Vector3 Anchor(int i) => Slots[i].Node.Position;

    // ---- lifecycle ----

    protected override void OnShown()
    {
        timeLeftForDictation = float.PositiveInfinity;
        FrequentFunctions.disableAllCanvasesButThis(canvas);
        if (ProgramController.Instance is { } root)
        {
            root.BackButtonPushedEvent -= backButtonPushed;
            root.BackButtonPushedEvent += backButtonPushed;
        }
    }

    protected override void OnHidden()
    {
        FrequentFunctions.enableAllCanvases();
        if (ProgramController.Instance is { } root) root.BackButtonPushedEvent -= backButtonPushed;
    }

    protected override void OnStart() => StartRoutine(SettleCamera());

    protected override void OnRemoved()
    {
        if (melodyController.Exists()) melodyController!.Node.Destroy();
        if (dictationEndScreenMyMelody.Exists()) dictationEndScreenMyMelody!.Destroy();
        if (dictationEndScreenDictationMelody.Exists()) dictationEndScreenDictationMelody!.Destroy();
        // A handheld turns back; a desktop window keeps the size its user gave it.
        Screen.Orientation = Orientation.Portrait;
    }

    // The pan bounds and the camera height follow the layout once the screen has settled.
    private IEnumerator SettleCamera()
    {
        yield return Wait.Seconds(0.2);
        if (MainCam.Exists()) RefitCamera();
    }


    // ---- opening ----

    /// <summary>Shows the remaining-time labels only for a dictation with a time limit.</summary>
    public void Initialize()
    {
        bool shown = reasonForThisPanelsWork == EntryReason.DictationPractice && dictationProperties is { TimeLimitInMinutes: not 0 };
        foreach (var label in AllTimeLeftTexts)
            if (label.Exists()) label.SetActive(shown);
    }

    /// <summary>Set-up over the printed melody: cursor on slot 0, temp note, quarter selected, zoom bounds. Runs again after a re-print.</summary>
    public void calculateThings()
    {
        if (melodyController == null || melodyController.melody == null)
        {
            Log.Error("Editor: opened without a printed melody.");
            return;
        }
        MainCam = Camera2D.Main ?? CreateCamera();
        status = Definitions.ExecutionStatus.Contuniation;

        if (ShowedNotesParentGameObject.Exists()) ShowedNotesParentGameObject!.Destroy();
        ShowedNotesParentGameObject = Scene.CreateNode("ShowedNotesParent", Node);

        if (tempoSlider != null)
        {
            tempoSlider.Min = oConstants.PlayConstants.minTempo;
            tempoSlider.Max = oConstants.PlayConstants.maxTempo;
        }

        staveController = melodyController.stavesController;
        CurrentEnabledChannel = melodyController.melody.FirstChannel;

        if (Cursor_.Exists()) Cursor_!.Destroy();
        if (cursorPrefab != null && Slots.Count > 0)
        {
            Cursor_ = Scene.Clone(cursorPrefab, Node);
            Cursor_.SetActive(true);
            Cursor_.Position = Anchor(0) + new Vector3(X / 5, -8 * N, 0);
            // The print's own rest ink (black for the standard colours), so the cursor reads on the print's paper.
            var colour = (melodyController.MelodyColor ?? oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor).restMaterial.Color;
            foreach (var s in Cursor_.FindAll<SpriteRenderer>()) s.Tint = colour;
            TargetCursorVector = Cursor_.Position;
        }

        resetCurrentSelectedFrequency();

        // The temp note is the print's note ink, translucent; each editor has its own copy of the material.
        var noteInk = (melodyController.MelodyColor ?? oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor).noteCircleMaterial.Color;
        TempNoteMaterial = MaterialNotationController.MaterialViaSimpleColor(noteInk.WithAlpha(TempNoteAlpha));
        if (TempNote.Exists()) TempNote!.Destroy();
        TempNote = null;
        if (ResourcesController.NotationDisplayStuff.Notation.FourBeatNote is { } head && Slots.Count > 0)
        {
            TempNote = Scene.Clone(head, Node);
            TempNote.Name = "TempNote";
            foreach (var r in TempNote.FindAll<Renderer>(includeHidden: true)) r.Material = TempNoteMaterial;
        }

        CurrentCursorInt = 0;
        CurrentSelectedLength = 4;
        CurrentActivatedChannel = 1;
        CurrentLengthOnEnd = 4;
        SelectedNoteLength = NoteLengths.Four;
        ClearLengthButtons();
        ClearButtonBackGroundColor(DotButton);
        ClearButtonBackGroundColor(TupletButton);
        ClearModifierButtons();
        SelectButtonAndChangeColorToSelected(NoteLengthButtons[(int)NoteLengths.Four]);
        isTupletSelected = false;
        SelectedModifier = 0;
        SelectedDot = Dot.None;
        if (isSlurSelected) SelectButtonAndChangeColorToSelected(SlurButton);
        else ClearButtonBackGroundColor(SlurButton);

        if (TupletButton != null)
        {
            bool available = !RareFunctions.Notation.IsCompound(melodyController.melody.timeType);
            // The toolkit greys the icon of a button that cannot be pressed.
            TupletButton.Interactable = available;
        }
        resetTempNotePosition();

        PrintChanged();
        FitToFirstMeasure();
    }

    private Camera2D CreateCamera()
    {
        var node = Scene.CreateNode("Main Camera");
        node.Position = new Vector3(0, 0, -15);
        var camera = node.Add<Camera2D>();
        camera.HalfHeight = 14 * N;
        ResourcesController.Colors.PaintCamera(camera, Definitions.ColorMode.White);
        camera.MakeMain();
        return camera;
    }

    /// <summary>The second image among the button's images: its icon.</summary>
    private static Image? Icon(Button b) => b.Node.FindAll<Image>(includeHidden: true).Skip(1).FirstOrDefault();

    // ---- button colours ----

    public void SelectButtonAndChangeColorToSelected(Button? b) => Paint(b, Definitions.ColorMode.Green, Definitions.ColorMode.PianoBlackKey);

    public void ClearButtonBackGroundColor(Button? b) => Paint(b, Definitions.ColorMode.TransparentBackGroundPanel, Definitions.ColorMode.PianoWhiteKey);

    // The icon and caption take a dark ink on the green and a light ink on the cleared colour, in both palettes.
    private static void Paint(Button? b, Definitions.ColorMode fill, Definitions.ColorMode ink)
    {
        if (b?.Target == null) return;
        Themed.Role(b.Target.Node, fill);
        foreach (var child in b.Node.Children)
            if (child.Get<ColorController>() != null) Themed.Role(child, ink);
    }

    /// <summary>The cursor buttons: moves the user asked for.</summary>
    public void RightPushed() => RightButtonPushed(true);
    public void LeftPushed() => LeftButtonPushed(true);

    public void ClearLengthButtons()
    {
        foreach (var b in NoteLengthButtons) ClearButtonBackGroundColor(b);
    }

    public void ClearModifierButtons()
    {
        foreach (var b in ModifierButtons) ClearButtonBackGroundColor(b);
    }

    // ---- pitch and temp note ----

    public void resetCurrentSelectedFrequency()
    {
        bool bass = CurrentEnabledChannel?.clefType == Definitions.ClefType.FaClef;
        CurrentSelectedFrequency = bass ? -9 : 3;
        c = bass ? 12 : 0;
    }

    private (int Low, int High) PitchBounds => c == 12 ? (-17, 5) : (-5, 17);

    public void UpButtonPushed()
    {
        if (CurrentSelectedFrequency < PitchBounds.High) CurrentSelectedFrequency++;
        resetTempNotePosition();
    }

    public void DownButtonPushed()
    {
        if (CurrentSelectedFrequency > PitchBounds.Low) CurrentSelectedFrequency--;
        resetTempNotePosition();
    }

    /// <summary>The temp note over the cursor slot at the selected pitch, with its ledger lines.</summary>
    public void resetTempNotePosition()
    {
        if (Slots.Count == 0) return;
        var a = Anchor(CurrentCursorInt);
        if (TempNote.Exists())
            TempNote!.Position = new Vector3(a.X, a.Y + N * 0.5f * (CurrentSelectedFrequency + c - 10), a.Z + IM.tempNoteCircleAndAdditionalLineZ);
        PutAdditionalLines(CurrentSelectedFrequency, true, CurrentCursorInt);
    }

    /// <summary>Ledger lines of a head at staff position <paramref name="freq"/> over slot <paramref name="location"/>.</summary>
    public void PutAdditionalLines(int freq, bool isForTempNote, int location)
    {
        foreach (var line in TempNoteAdditionalLinesStaff)
            if (line.Exists()) line.Destroy();
        TempNoteAdditionalLinesStaff.Clear();
        if (location < 0 || location >= Slots.Count) return;

        var a = Anchor(location);
        int b = freq + c - 10;
        var ys = new List<float>();
        if (b >= 2)
            for (int i = 1; i <= b / 2; i++) ys.Add(a.Y + N * i);
        if (b <= -10)
            for (int k = 1; k <= (-b - 8) / 2; k++) ys.Add(a.Y - N * (4 + k));
        float z = a.Z + (isForTempNote ? IM.tempNoteCircleAndAdditionalLineZ : IM.showedNotesForDictationNoteCircleAndAdditionalLinesZ);
        foreach (float y in ys)
        {
            var parent = isForTempNote ? Node : ShowedNotesParentGameObject;
            var line = lineMeshController.Create("AdditionalLine", parent);
            line.createHorizontalLine(new Vector3(a.X - NStuff.AdditionalLineLength, y, z), new Vector3(a.X + 0.34f, y, z),
                Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, isForTempNote ? TempNoteMaterial : ShowedNotesMaterialForDictation);
            if (isForTempNote) TempNoteAdditionalLinesStaff.Add(line.Node);
        }
    }

    // ---- cursor ----

    public int findFirstCursorPosAvailableAtRight()
    {
        var slots = CurrentEnabledChannel?.AllNotePositions;
        if (slots == null) return CurrentCursorInt;
        for (int i = CurrentCursorInt + 1; i < slots.Count && i < Slots.Count; i++)
            if (slots[i].IsHead) return i;
        return CurrentCursorInt;
    }

    public int findFirstCursorPosAvailableAtLeft()
    {
        var slots = CurrentEnabledChannel?.AllNotePositions;
        if (slots == null) return CurrentCursorInt;
        for (int i = Math.Min(CurrentCursorInt, slots.Count) - 1; i >= 0; i--)
            if (slots[i].IsHead) return i;
        return CurrentCursorInt;
    }

    /// <summary>The cursor one note or rest right; on a request of the student the camera follows when the cursor lacks its room.</summary>
    public void RightButtonPushed(bool isUserDirectRequest)
    {
        MoveCursorTo(findFirstCursorPosAvailableAtRight());
        if (isUserDirectRequest) FollowCursor();
    }

    public void LeftButtonPushed(bool isUserDirectRequest)
    {
        MoveCursorTo(findFirstCursorPosAvailableAtLeft());
        if (isUserDirectRequest) FollowCursor();
    }

    private void Follow(float x)
    {
        var p = MainCam!.Node.Position;
        targetMainCamPosition = new Vector3(x, p.Y, p.Z);
        isCamTargetPointEnabled = true;
    }

    private void MoveCursorTo(int slot)
    {
        if (Slots.Count == 0) return;
        _viewOffCursor = _followSound = _followingSound = false;
        CurrentCursorInt = slot;
        TargetCursorVector = new Vector3(Anchor(slot).X + X / 5, TargetCursorVector.Y, 0);
        resetTempNotePosition();
    }

    /// <summary>
    /// The note or rest whose anchor lies nearest to a world point, the first found on a tie; where the print shows
    /// several rests as one sign (a whole-bar rest), the slot where that sign starts.
    /// </summary>
    public int NearestHead(Vector3 world)
    {
        int slot = NearestWrittenHead(world);
        return melodyController?.SignStart(slot) ?? slot;
    }

    private int NearestWrittenHead(Vector3 world)
    {
        var slots = CurrentEnabledChannel?.AllNotePositions;
        int best = CurrentCursorInt;
        float bestDistance = float.MaxValue;
        if (slots == null) return best;
        // A tap on a drawn note picks it, wherever on its head, accidental or dot it lands; between notes the nearest.
        if (melodyController?.SlotDrawnAt(new Vector2(world.X, world.Y)) is int drawn and >= 0 && drawn < slots.Count && slots[drawn].IsHead) return drawn;
        for (int i = 0; i < slots.Count && i < Slots.Count; i++)
        {
            if (!slots[i].IsHead) continue;
            var a = Anchor(i);
            float d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(world.X, world.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Steps the cursor, one automatic move at a time, to the head nearest the world point.</summary>
    public void MoveCursorToNearest(Vector3 world)
    {
        int target = NearestHead(world);
        while (CurrentCursorInt < target)
        {
            int before = CurrentCursorInt;
            RightButtonPushed(false);
            if (CurrentCursorInt == before) break;
        }
        while (CurrentCursorInt > target)
        {
            int before = CurrentCursorInt;
            LeftButtonPushed(false);
            if (CurrentCursorInt == before) break;
        }
    }

    private void GlideCursor(float dt)
    {
        if (!Cursor_.Exists()) return;
        var p = Cursor_!.Position;
        Cursor_.Position = p + (TargetCursorVector - p) * Math.Clamp(15 * dt, 0, 1);
        if (Vector3.Distance(p, TargetCursorVector) > Settled) Clock.RequestFrame();   // gliding: the next frame moves it on
    }

    /// <summary>How close (world units, far below a pixel) a glide or a spring comes before the editor stops asking for frames.</summary>
    private const float Settled = 1e-4f;

    // ---- lengths, dot, triplet, slur ----

    // The dot belongs to the length it was chosen with: another length goes without it.
    private void SelectLength(NoteLengths length, int slots, bool dropsTriplet)
    {
        if (length != SelectedNoteLength && SelectedDot == Dot.Selected)
        {
            SelectedDot = Dot.None;
            ClearButtonBackGroundColor(DotButton);
        }
        ClearLengthButtons();
        SelectButtonAndChangeColorToSelected(NoteLengthButtons[(int)length]);
        SelectedNoteLength = length;
        CurrentSelectedLength = slots;
        if (dropsTriplet && isTupletSelected)
        {
            isTupletSelected = false;
            ClearButtonBackGroundColor(TupletButton);
        }
        resetLength();
    }

    public void Length1Pushed() => SelectLength(NoteLengths.One, 16, true);
    public void Length2Pushed() => SelectLength(NoteLengths.Two, 8, true);
    public void Length4Pushed() => SelectLength(NoteLengths.Four, 4, true);
    public void Length8Pushed() => SelectLength(NoteLengths.Eight, 2, false);
    public void Length16Pushed() => SelectLength(NoteLengths.Sixteen, 1, true);

    public void resetLength() =>
        CurrentLengthOnEnd = SelectedDot == Dot.Selected ? CurrentSelectedLength + CurrentSelectedLength / 2 : CurrentSelectedLength;

    public void DotPushed()
    {
        if (SelectedNoteLength is NoteLengths.Two or NoteLengths.Four or NoteLengths.Eight)
        {
            SelectedDot = SelectedDot == Dot.Selected ? Dot.None : Dot.Selected;
            if (SelectedDot == Dot.Selected) SelectButtonAndChangeColorToSelected(DotButton);
            else ClearButtonBackGroundColor(DotButton);
        }
        if (isTupletSelected)
        {
            isTupletSelected = false;
            ClearButtonBackGroundColor(TupletButton);
        }
        resetLength();
    }

    public void TupletButtonPushed()
    {
        isTupletSelected = !isTupletSelected;
        if (!isTupletSelected)
        {
            ClearButtonBackGroundColor(TupletButton);
            return;
        }
        SelectButtonAndChangeColorToSelected(TupletButton);
        SelectedDot = Dot.None;
        ClearButtonBackGroundColor(DotButton);
        ClearLengthButtons();
        SelectButtonAndChangeColorToSelected(NoteLengthButtons[(int)NoteLengths.Eight]);
        SelectedNoteLength = NoteLengths.Eight;
        CurrentSelectedLength = 2;
        CurrentLengthOnEnd = 2;
    }

    public void SlurButtonPushed()
    {
        isSlurSelected = !isSlurSelected;
        if (isSlurSelected) SelectButtonAndChangeColorToSelected(SlurButton);
        else ClearButtonBackGroundColor(SlurButton);
    }

    // ---- accidentals ----

    private void ToggleModifier(int value, int button)
    {
        if (SelectedModifier == value)
        {
            ClearButtonBackGroundColor(ModifierButtons[button]);
            SelectedModifier = 0;
            return;
        }
        ClearModifierButtons();
        SelectButtonAndChangeColorToSelected(ModifierButtons[button]);
        SelectedModifier = value;
    }

    public void Modifier1Pushed() => ToggleModifier(1, 0);
    public void Modifier_1Pushed() => ToggleModifier(-1, 1);
    public void Modifier2Pushed() => ToggleModifier(2, 2);
    public void Modifier_2Pushed() => ToggleModifier(-2, 3);
    public void Modifier_3Pushed() => ToggleModifier(3, 4);

    // ---- edits ----

    /// <summary>The alteration of a note written at the cursor without a chosen accidental: what the print would read there.</summary>
    public int AlterationAtCursor(int position) => CurrentEnabledChannel!.AlterationInForce(CurrentCursorInt, position);

    public void EnterButtonPushed()
    {
        if (CurrentEnabledChannel == null || melodyController == null) return;
        if (isSlurSelected && CurrentCursorInt > MelodyIO.HighestStorableSlotIndex)
        {
            // A slur mark beyond this slot cannot be stored in a melody file.
            ChannelProperties.RefusalNotice(Definitions.AllStringTypes.SlurCanNotBeAddedToThisPosition);
            return;
        }
        if (EditingReason) PlayerController.Instance?.stopPlaying();
        int modifier = SelectedModifier != 0 ? (SelectedModifier == 3 ? 0 : SelectedModifier) : AlterationAtCursor(CurrentSelectedFrequency);
        if (!CurrentEnabledChannel.putNewNote(CurrentCursorInt, CurrentLengthOnEnd, CurrentSelectedFrequency, modifier, isTupletSelected, isSlurSelected))
            return;
        if (EditingReason) PlayerController.Instance?.playOnlyOneNote(CurrentSelectedFrequency, modifier, 0.3f);
        RecomputeAndPrint(CurrentCursorInt);

        var slots = CurrentEnabledChannel.AllNotePositions;
        if (CurrentCursorInt > 0 && slots[CurrentCursorInt].MeasureInStatus == Definitions.NotePositionMeasureStatus.StartOfMeasure)
        {
            int before = findFirstCursorPosAvailableAtLeft();
            if (before != CurrentCursorInt && slots[before].isSlur) RecomputeAndPrint(before);
        }
        RightButtonPushed(true);
        if (isSlurSelected)
        {
            isSlurSelected = false;
            ClearButtonBackGroundColor(SlurButton);
        }
        // The accidental was the written note's own: the next note starts at the key signature's pitch.
        if (SelectedModifier != 0)
        {
            SelectedModifier = 0;
            ClearModifierButtons();
        }
        resetTempNotePosition();
    }

    public void RestButtonPushed()
    {
        if (CurrentEnabledChannel == null || melodyController == null) return;
        if (EditingReason) PlayerController.Instance?.stopPlaying();
        if (!CurrentEnabledChannel.putRest(CurrentCursorInt, CurrentLengthOnEnd, isTupletSelected)) return;
        RecomputeAndPrint(CurrentCursorInt);
        RightButtonPushed(true);
    }

    public void DeleteButtonPushed()
    {
        if (CurrentEnabledChannel == null || melodyController == null) return;
        if (EditingReason) PlayerController.Instance?.stopPlaying();
        CurrentEnabledChannel.deleteStaff(CurrentCursorInt);
        RecomputeAndPrint(CurrentCursorInt);
        LeftButtonPushed(true);
    }

    /// <summary>Recomputes the measure of the slot and re-prints its slot glyphs, then its group glyphs.</summary>
    private void RecomputeAndPrint(int slot)
    {
        var channel = CurrentEnabledChannel!;
        int measure = channel.giveMeasureNumberViaArray(slot);
        // A tie out of this measure carries its accidental into the next, which then may show other signs.
        var nextBefore = ShownSigns(channel, measure + 1);
        channel.resetMeasureProperties(measure);
        var print = melodyController!;
        float end = print.EndX;
        print.printBasicMeasureStaff(measure, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
        print.printMeasureNoteGroupStaff(measure, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        if (!nextBefore.SequenceEqual(ShownSigns(channel, measure + 1)))
        {
            print.printBasicMeasureStaff(measure + 1, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
            print.printMeasureNoteGroupStaff(measure + 1, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        }
        if (MathF.Abs(print.EndX - end) < 1e-5f) return;
        // The measure prints wider or narrower than before: the pan bounds follow the print, and the notes a
        // dictation shows stand again over their slots.
        PrintChanged();
        RefitCamera();
        if (DictationMelody != null && ShowedNotesParentGameObject.Exists() && ShowedNotesParentGameObject!.Children.Count > 0)
        {
            clearStaff();
            showNotesForDictation(DictationMelody);
        }
    }

    private static List<int> ShownSigns(ChannelProperties channel, int m)
    {
        var signs = new List<int>();
        if (m < 1 || m > channel.measureCount) return signs;
        int first = (m - 1) * channel.measureLength;
        for (int i = first; i < first + channel.measureLength && i < channel.AllNotePositions.Count; i++)
            if (channel.AllNotePositions[i].Type == NPT.Note)
                foreach (var note in channel.AllNotePositions[i].NotesInside) signs.Add(note.ShownModifier);
        return signs;
    }

    // ---- shown notes of a dictation ----

    /// <summary>Draws the target's notes that the dictation shows on the answer staff.</summary>
    public void showNotesForDictation(MelodyProperties _melody)
    {
        var show = dictationProperties?.ShowNotes ?? DictationProperties.ShowNotesProperty.None;
        var slots = _melody.FirstChannel.AllNotePositions;
        if (show == DictationProperties.ShowNotesProperty.None || slots.Count == 0) return;
        if (show == DictationProperties.ShowNotesProperty.BeginningOfTheMelody)
        {
            if (slots[0].Type == NPT.Note && slots[0].NotesInside.Count > 0)
                putSingleNoteCircleWithModifierOnPosition(0, slots[0].NotesInside[0].Frequency, _melody.FirstChannel.ShownWithoutContext(slots[0].NotesInside[0]));
            return;
        }
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].MeasureInStatus == Definitions.NotePositionMeasureStatus.StartOfMeasure && slots[i].Type == NPT.Note && slots[i].NotesInside.Count > 0)
                putSingleNoteCircleWithModifierOnPosition(i, slots[i].NotesInside[0].Frequency, _melody.FirstChannel.ShownWithoutContext(slots[i].NotesInside[0]));
    }

    /// <summary>One shown note: its head, its ledger lines and its accidental, over answer slot <paramref name="i"/>.</summary>
    public void putSingleNoteCircleWithModifierOnPosition(int i, int frequency, int shownModifier)
    {
        if (i < 0 || i >= Slots.Count) return;
        if (frequency < oConstants.PlayConstants.LowestDefinedNotePosition || frequency > oConstants.PlayConstants.HighestDefinedNotePosition)
        {
            Log.Error($"Editor: a shown note at staff position {frequency} lies outside the staff's range; it is not drawn.");
            return;
        }
        var a = Anchor(i);
        var pos = new Vector3(a.X, a.Y - 5 * N + 0.5f * N * (frequency + c), IM.showedNotesForDictationNoteCircleAndAdditionalLinesZ);
        if (ResourcesController.NotationDisplayStuff.Notation.FourBeatNote is { } head)
        {
            var g = Scene.Clone(head, ShowedNotesParentGameObject);
            g.Name = "NoteCircle";
            g.Position = pos;
            foreach (var r in g.FindAll<Renderer>(includeHidden: true)) r.Material = ShowedNotesMaterialForDictation;
        }
        PutAdditionalLines(frequency, false, i);
        if (shownModifier == 0) return;
        if (!ResourcesController.NotationDisplayStuff.Modifiers.ModifierViaInt.TryGetValue(shownModifier, out var template) || template == null)
        {
            Log.Error($"Editor: no accidental is drawn for the value {shownModifier} of a shown note.");
            return;
        }
        var m = Scene.Clone(template, ShowedNotesParentGameObject);
        m.Position = pos - new Vector3(0.2f, 0, 0);
        foreach (var r in m.FindAll<Renderer>(includeHidden: true)) r.Material = ShowedNotesMaterialForDictation;
    }

    /// <summary>Removes every object of the shown notes.</summary>
    public void clearStaff()
    {
        if (!ShowedNotesParentGameObject.Exists()) return;
        foreach (var child in ShowedNotesParentGameObject!.Children.ToArray()) child.Destroy();
    }
}
