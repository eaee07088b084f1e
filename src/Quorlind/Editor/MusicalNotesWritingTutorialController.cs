using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NStuff = Quorlind.oConstants.NotationStuff;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The note-writing tutorial: the user writes one 4/4 measure in C major (a quarter C4, an eighth rest, an eighth
/// E4, a half C4) in the notation editor and plays it, step by step. Each step explains itself with an overlay,
/// points at the one button to use and blocks the others, and waits until the editor's state shows it was done.
/// It cannot be left; its canvas lies over the editor's, so the back event never reaches the editor.
/// </summary>
public sealed class MusicalNotesWritingTutorialController : Behaviour, IExecutionStatusPanel
{
    public Definitions.ExecutionStatus status { get; set; }
    public InputModuleController? inputModuleAttached;
    public Node? LayerForButtonsBlock, ButtonBlockForNoteLengths, ButtonblockForInsertNoteButton, ButtonBlockForCursorRightPush,
        ButtonBlockForCursorLeftPush, ButtonBlockForPutRestButton, ButtonBlockUpButton, ButtonBlockPlay;
    public Node? FadePanel;
    public Node? DownButtonSectionWithoutUpDownButtons, RightButtonSection, NotationBlock;
    public Node? firstMessage, TempNoteFirstDefinition, UpDownArrowFirstDefinition, PressDownButtonToChangeTheTargetToC,
        WellDoneItIsTimeToSelectLength, PressInsertButton, CursorFirstDefinition, CursorManuallyChange, PutEighthRest,
        ChangeTargetPitchToE, PressDownButtonToChangeTheTargetToC2, SelectHalfLengthForTheLastNote, PlayTheMelody;

    /// <summary>The canvas of the overlays and layers.</summary>
    public Canvas? canvas;

    private const float OverlayInSpeed = 3, OverlayOutSpeed = 3, OverlayAlpha = 0.95f;
    private const float BlockAlpha = 0.5f, BlockSpeed = 1.5f;
    // Tall enough for the longest explanation in four lines at the least text size, on the narrowest strip.
    private const float OverlayHeight = 208, OverlayMargin = 48, OverlayTop = 24;

    private FadeController? _currentFade;
    private Node? _currentMessage;
    private Node? _finger;
    private Pointer? _arrow, _secondArrow;

    /// <summary>Room the right strip keeps beside its last column for an arrow pointing at one of its buttons.</summary>
    private const float PointerRoom = 112;
    /// <summary>The sizes an arrow is tried at, largest first, until it finds room that covers no other button.</summary>
    private static readonly float[] ArrowScales = { 1f, 0.8f, 0.65f };

    /// <summary>The step the script is at (1 to 20), for the screens that show it.</summary>
    public int Step { get; private set; }

    Node IExecutionStatusPanel.Node => Node;

    private IEnumerable<Node?> Overlays => new[]
    {
        firstMessage, TempNoteFirstDefinition, UpDownArrowFirstDefinition, PressDownButtonToChangeTheTargetToC,
        WellDoneItIsTimeToSelectLength, PressInsertButton, CursorFirstDefinition, CursorManuallyChange, PutEighthRest,
        ChangeTargetPitchToE, PressDownButtonToChangeTheTargetToC2, SelectHalfLengthForTheLastNote, PlayTheMelody,
    };

    // ---- opening ----

    protected override void OnCreated()
    {
        // A handheld turns; a desktop window keeps the size its user gave it.
        Engine.Screen.Orientation = Orientation.LandscapeLeft;
        status = Definitions.ExecutionStatus.Contuniation;

        var channel = new ChannelProperties(Definitions.TimeTypes.T44, 1, Definitions.ClefType.SolClef, 0);
        var melody = new MelodyProperties("Tutorial Melody", 60, true, Definitions.TimeTypes.T44, 0, channel, 0);
        inputModuleAttached = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody,
            NStuff.DisplayProperties.Colors.BlackStaveColor, NStuff.DisplayProperties.Colors.BlackMelodyColor, "", new DictationProperties(),
            Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody);
        if (inputModuleAttached == null)
        {
            // Without the editor there is nothing to teach; the start-up goes on and asks again next time.
            Log.Error("The note-writing tutorial cannot open the notation editor.");
            Node.Destroy();
            return;
        }
        // The editor disabled every other canvas when it opened.
        if (canvas != null) canvas.Enabled = true;
        if (inputModuleAttached.Panel1?.Get<EditorStripLayout>() is { } strip) strip.pointerRoom = PointerRoom;
        GiveBlocksTheEditor(inputModuleAttached);
        inputModuleAttached.keyGate = PressReaches;
        inputModuleAttached.keepsWork = false;
        FitOverlays();
        StartRoutine(ProcessIenumerator());
    }

    private void GiveBlocksTheEditor(InputModuleController e)
    {
        void Free(Node? block, params Node?[] buttons)
        {
            var b = block?.Get<EditorButtonBlock>();
            if (b == null) return;
            b.editor = e;
            b.free = buttons.Where(x => x != null).Select(x => x!).ToList();
        }
        Free(LayerForButtonsBlock);
        Free(ButtonBlockForNoteLengths, e.NoteLengthButtons.Select(x => x?.Node).ToArray());
        Free(ButtonblockForInsertNoteButton, e.insertNoteButton);
        Free(ButtonBlockForCursorRightPush, e.rightButton);
        Free(ButtonBlockForCursorLeftPush, e.leftButton);
        Free(ButtonBlockForPutRestButton, e.insertRestButton);
        Free(ButtonBlockUpButton, e.upButton);
        Free(ButtonBlockPlay, e.playbutton);
        Free(DownButtonSectionWithoutUpDownButtons, e.upButton, e.downButton);
        Free(RightButtonSection, e.upButton, e.downButton);
        Free(NotationBlock);
        // The layers over all buttons and over the staff are up from the start, at their full strength.
        foreach (var node in new[] { LayerForButtonsBlock, NotationBlock })
        {
            if (node?.Get<EditorButtonBlock>() is not { } layer || !node.ActiveSelf) continue;
            layer.Layout();
            SetAlpha(node, BlockAlpha);
        }
    }

    /// <summary>A key of the editor acts only when a press on its button would reach that button.</summary>
    private static bool PressReaches(Node? button)
    {
        if (button == null || !button.Active || RectLayout.Of(button) is not { } r) return false;
        var hits = Gui.HitTest(r.ScreenRect.Center);
        if (hits.Count == 0) return false;
        for (var n = hits[0].Node; n != null; n = n.Parent)
            if (n == button) return true;
        return false;
    }

    protected override void OnFrame()
    {
        FitOverlays();
        // After a resize or a new layout of the strips, the arrows and the finger stand at their marks again.
        _arrow?.Follow();
        _secondArrow?.Follow();
        PlaceFinger();
    }

    /// <summary>The overlays stand across the top of the staff area, left of the editor's right strip.</summary>
    private void FitOverlays()
    {
        var strip = inputModuleAttached?.Panel1 is { } p && RectLayout.Of(p) is { } pr ? pr.ScreenRect : (RectF?)null;
        float right = strip is { } s && Engine.Screen.Width > 0 ? Math.Clamp(s.XMin / Engine.Screen.Width, 0.3f, 1) : 1;
        foreach (var o in Overlays)
        {
            if (o == null || RectLayout.Of(o) is not { } r) continue;
            r.SetAnchors(new Vector2(0, 1), new Vector2(right, 1));
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-2 * OverlayMargin, OverlayHeight);
            r.AnchoredPosition = new Vector2(0, -OverlayTop);
        }
    }

    protected override void OnRemoved()
    {
        DestroyArrows();
        DestroyFinger();
        if (inputModuleAttached.Exists()) inputModuleAttached!.Node.Destroy();
    }

    // ---- the script ----

    public IEnumerator ProcessIenumerator()
    {
        var e = inputModuleAttached!;

        // 1. Up from black; any press ends it.
        Step = 1;
        var fade = FadePanel?.Get<Image>();
        float alpha = 1;
        if (FadePanel != null) FadePanel.SetActive(true);
        while (fade != null && alpha > 0)
        {
            alpha = Math.Max(0, alpha - 0.5f * Clock.FrameDelta);
            fade.Color = fade.Color.WithAlpha(alpha);
            yield return null;
            if (Input.AnyPressed) break;
        }
        if (fade != null) fade.Color = fade.Color.WithAlpha(0);
        FadePanel?.SetActive(false);

        // 2. The welcome.
        Step = 2;
        yield return PauseOrPress(0.5);
        var welcome = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.WelcomeToBasicNoteWritingTutorial);
        FadeInPanel(welcome);
        yield return PanelWait.Answer(welcome);

        // 3. What this screen is.
        Step = 3;
        yield return PauseOrPress(0.5);
        ShowOverlay(firstMessage);
        yield return UntilFaded(pressJumps: true);
        yield return PauseOrPress(3);
        yield return FadeOutOverlay(firstMessage, pressJumps: true);

        // 4. The temp note, with the finger tapping until the user does.
        Step = 4;
        if (e.TempNote.Exists())
            _arrow = Arrow(ResourcesController.UIElements.LeftArrow, () => e.TempNote!.Position + new Vector3(NStuff.NoteXLength / 2, 0, 0));
        ShowOverlay(TempNoteFirstDefinition);
        yield return UntilFaded(pressJumps: false);
        yield return FingerUntilPress();
        yield return FadeOutOverlay(TempNoteFirstDefinition, pressJumps: false);
        DestroyArrows();

        // 5. Up and down change the pitch.
        Step = 5;
        ShowOverlay(UpDownArrowFirstDefinition);
        _arrow = ArrowAt(e.upButton, ResourcesController.UIElements.LeftArrow, e.upButton, e.downButton);
        _secondArrow = ArrowAt(e.downButton, ResourcesController.UIElements.LeftArrow, e.upButton, e.downButton);
        yield return UntilFaded(pressJumps: false);
        yield return UntilPress();
        Destroy(ref _arrow);
        _secondArrow?.SetActive(false);
        yield return FadeOutOverlay(UpDownArrowFirstDefinition, pressJumps: false);

        // 6. Down to C4: only up and down can be used.
        Step = 6;
        ShowOverlay(PressDownButtonToChangeTheTargetToC);
        yield return UntilFaded(pressJumps: false);
        _secondArrow?.SetActive(true);
        HideBlock(LayerForButtonsBlock);
        ShowBlock(DownButtonSectionWithoutUpDownButtons, 2);
        ShowBlock(RightButtonSection, 3);
        ShowBlock(NotationBlock);
        yield return Until(() => e.CurrentSelectedFrequency == 0);

        // 7. Insert the quarter C4.
        Step = 7;
        HideOverlay(PressDownButtonToChangeTheTargetToC);
        DestroyArrows();
        HideBlock(DownButtonSectionWithoutUpDownButtons);
        HideBlock(RightButtonSection);
        yield return InsertStep(e, slot: 0);

        // 8. What the cursor is.
        Step = 8;
        ShowBlock(LayerForButtonsBlock);
        ShowOverlay(CursorFirstDefinition);
        var cursorAt = e.TargetCursorVector - new Vector3(0.2f, 0.2f, 0);
        _arrow = Arrow(ResourcesController.UIElements.RightArrow, () => cursorAt);
        yield return UntilFaded(pressJumps: true);
        yield return UntilPress();
        yield return FadeOutOverlay(CursorFirstDefinition, pressJumps: true);

        // 9. The cursor moved by hand: right...
        Step = 9;
        DestroyArrows();
        HideBlock(LayerForButtonsBlock);
        ShowBlock(NotationBlock);
        yield return ButtonStep(CursorManuallyChange, ButtonBlockForCursorRightPush, e.rightButton, ResourcesController.UIElements.RightArrow,
            () => e.CurrentCursorInt == 8, back: e.leftButton, passed: () => e.CurrentCursorInt > 8);

        // 10. ...and back left.
        Step = 10;
        yield return ButtonStep(CursorManuallyChange, ButtonBlockForCursorLeftPush, e.leftButton, ResourcesController.UIElements.RightArrow,
            () => e.CurrentCursorInt == 4, AST.NowMoveTheCursorLeft, back: e.rightButton, passed: () => e.CurrentCursorInt < 4);

        // 11. The eighth length.
        Step = 11;
        yield return ButtonStep(WellDoneItIsTimeToSelectLength, ButtonBlockForNoteLengths, e.EightLengthButton, ResourcesController.UIElements.DownArrow,
            () => e.CurrentLengthOnEnd == 2);

        // 12. The eighth rest.
        Step = 12;
        yield return ButtonStep(PutEighthRest, ButtonBlockForPutRestButton, e.insertRestButton, ResourcesController.UIElements.RightArrow,
            () => e.CurrentCursorInt == 6, back: e.leftButton, passed: () => e.CurrentCursorInt > 6);

        // 13. Up to E4: only up can be used.
        Step = 13;
        HideBlock(LayerForButtonsBlock);
        ShowOverlay(ChangeTargetPitchToE);
        ShowBlock(ButtonBlockUpButton, 2);
        ShowBlock(RightButtonSection, 3);
        ShowBlock(NotationBlock);
        yield return UntilFaded(pressJumps: false);
        _arrow = ArrowAt(e.upButton, ResourcesController.UIElements.LeftArrow);
        yield return UntilFreeingBack(ButtonBlockUpButton, e.upButton, e.downButton, () => e.CurrentSelectedFrequency == 2,
            () => e.CurrentSelectedFrequency > 2);

        // 14. Insert the eighth E4.
        Step = 14;
        HideOverlay(ChangeTargetPitchToE);
        DestroyArrows();
        HideBlock(ButtonBlockUpButton);
        HideBlock(RightButtonSection);
        yield return InsertStep(e, slot: 6);

        // 15. Down to C4 again.
        Step = 15;
        ShowBlock(NotationBlock);
        ShowBlock(DownButtonSectionWithoutUpDownButtons, 2);
        ShowBlock(RightButtonSection, 3);
        ShowOverlay(PressDownButtonToChangeTheTargetToC2);
        yield return UntilFaded(pressJumps: false);
        _arrow = ArrowAt(e.downButton, ResourcesController.UIElements.LeftArrow, e.upButton, e.downButton);
        HideBlock(LayerForButtonsBlock);
        yield return Until(() => e.CurrentSelectedFrequency == 0);

        // 16. The half length.
        Step = 16;
        HideOverlay(PressDownButtonToChangeTheTargetToC2);
        DestroyArrows();
        HideBlock(DownButtonSectionWithoutUpDownButtons);
        HideBlock(RightButtonSection);
        yield return ButtonStep(SelectHalfLengthForTheLastNote, ButtonBlockForNoteLengths, e.halfLengthButton, ResourcesController.UIElements.DownArrow,
            () => e.CurrentLengthOnEnd == 8);

        // 17. Insert the half C4: the measure is full.
        Step = 17;
        yield return InsertStep(e, slot: 8);

        // 18. Play it, once the sound of the last insert is over.
        Step = 18;
        ShowOverlay(PlayTheMelody);
        ShowBlock(ButtonBlockPlay);
        yield return Until(() => !Playing);
        _arrow = ArrowAt(e.playbutton, ResourcesController.UIElements.DownArrow);
        yield return Until(() => Playing);

        // 19. Listen to the end.
        Step = 19;
        HideOverlay(PlayTheMelody);
        HideBlock(ButtonBlockPlay);
        DestroyArrows();
        ShowBlock(LayerForButtonsBlock);
        yield return Until(() => !Playing);

        // 20. Done.
        Step = 20;
        var done = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.NoteWritingTutorialCompleted);
        yield return PanelWait.Answer(done);
        if (e.Exists()) e.Node.Destroy();
        status = Definitions.ExecutionStatus.Succeed;
    }

    /// <summary>Steps 7, 14 and 17: press Insert note until the slot holds a note.</summary>
    private IEnumerator InsertStep(InputModuleController e, int slot) =>
        ButtonStep(PressInsertButton, ButtonblockForInsertNoteButton, e.insertNoteButton, ResourcesController.UIElements.RightArrow,
            () => SlotIsNote(e, slot), blockSpeed: 3);

    /// <summary>
    /// A step that asks for one button: its overlay (with another text, where given) fades in, its layer leaves the
    /// button free, an arrow points at it; once the editor shows it was done, overlay, layer and arrow go. Where the
    /// button can carry the editor past the state the step waits for, <paramref name="back"/> leads back.
    /// </summary>
    private IEnumerator ButtonStep(Node? overlay, Node? block, Node? button, Node? arrow, Func<bool> done, AST? text = null,
        float blockSpeed = BlockSpeed, Node? back = null, Func<bool>? passed = null)
    {
        ShowOverlay(overlay);
        if (text is { } key && overlay?.Find<Label>() is { } label) label.Text = DictionaryController.trsViaAST(key);
        ShowBlock(block, blockSpeed);
        _arrow = ArrowAt(button, arrow);
        yield return back != null && passed != null ? UntilFreeingBack(block, button, back, done, passed) : Until(done);
        HideOverlay(overlay);
        HideBlock(block);
        DestroyArrows();
    }

    /// <summary>
    /// Waits with the layer leaving <paramref name="button"/> free. Two presses in one frame (a key and a tap), or a
    /// quick user while an overlay still fades in, can carry the editor past the state asked for; with only that
    /// button free the step would then wait for ever, so while it is past, the layer leaves the way back free too.
    /// </summary>
    private static IEnumerator UntilFreeingBack(Node? blockNode, Node? button, Node? back, Func<bool> done, Func<bool> passed)
    {
        var block = blockNode?.Get<EditorButtonBlock>();
        while (!done())
        {
            if (block != null && button != null && back != null)
            {
                bool past = passed();
                if (past != block.free.Contains(back)) block.free = past ? new() { button, back } : new() { button };
            }
            yield return Wait.NextChange();
        }
        if (block != null && button != null) block.free = new() { button };
    }

    private static bool SlotIsNote(InputModuleController e, int slot) =>
        e.CurrentEnabledChannel?.AllNotePositions is { } slots && slot < slots.Count && slots[slot].Type == Definitions.NotePositionType.Note;

    private static bool Playing => PlayerController.Instance?.isPlaying == true;

    // ---- waits ----

    private static IEnumerator Until(Func<bool> done) => Wait.While(() => !done());

    /// <summary>Resumes after the given seconds, or at the first press.</summary>
    private static object PauseOrPress(double seconds) => Wait.Any(Wait.Seconds(seconds), Wait.Press());

    /// <summary>A press after this frame's.</summary>
    private static object UntilPress() => Wait.Press();

    /// <summary>Until the running overlay fade ends; a press may end it at once.</summary>
    private IEnumerator UntilFaded(bool pressJumps)
    {
        var fade = _currentFade;
        if (FadeController.IsDone(fade)) yield break;
        yield return pressJumps ? Wait.Any(Wait.Press(), FadeController.Done(fade)) : FadeController.Done(fade);
        if (!FadeController.IsDone(fade)) fade!.stopFadeAndChangeAllColorsToTargetAlpha();
    }

    // ---- overlays and layers ----

    private void ShowOverlay(Node? overlay)
    {
        if (overlay == null) return;
        StopFade(_currentFade);
        overlay.SetActive(true);
        _currentMessage = overlay;
        _currentFade = Fade(overlay, OverlayInSpeed, 0, OverlayAlpha);
    }

    private void HideOverlay(Node? overlay)
    {
        if (overlay == null) return;
        if (_currentMessage == overlay) StopFade(_currentFade);
        overlay.SetActive(false);
    }

    private IEnumerator FadeOutOverlay(Node? overlay, bool pressJumps)
    {
        if (overlay == null) yield break;
        StopFade(_currentFade);
        var fade = overlay.Add<FadeController>();
        _currentFade = fade;
        fade.fadeImageToZero(OverlayOutSpeed);
        yield return UntilFaded(pressJumps);
        overlay.SetActive(false);
    }

    private static void ShowBlock(Node? block, float speed = BlockSpeed)
    {
        if (block == null || block.ActiveSelf) return;
        block.SetActive(true);
        Fade(block, speed, 0, BlockAlpha);
    }

    private static void HideBlock(Node? block)
    {
        if (block == null) return;
        foreach (var f in block.FindAll<FadeController>()) StopFade(f);
        block.SetActive(false);
    }

    private static FadeController Fade(Node node, float speed, float from, float to)
    {
        foreach (var old in node.FindAll<FadeController>()) StopFade(old);
        var fade = node.Add<FadeController>();
        fade.revertFadeToValue(speed, from, to);
        return fade;
    }

    private static void StopFade(FadeController? fade)
    {
        if (!FadeController.IsDone(fade)) fade!.stopFadeAndChangeAllColorsToTargetAlpha();
    }

    private static void SetAlpha(Node node, float alpha)
    {
        foreach (var g in node.FindAll<Image>()) g.Color = g.Color.WithAlpha(alpha);
        foreach (var g in node.FindAll<Label>()) g.Color = g.Color.WithAlpha(alpha);
    }

    /// <summary>The message panel comes up from transparent; its backdrop keeps its own shade.</summary>
    private static void FadeInPanel(NotificationPanelController? panel)
    {
        if (panel?.Node.Child("Panel") is { } card) Fade(card, 7, 0, 1);
    }

    // ---- the finger ----

    /// <summary>The finger taps at three quarters across, half way up, until the user presses.</summary>
    private IEnumerator FingerUntilPress()
    {
        _finger = PanelCopy.Of(ResourcesController.UIElements.Finger, "tutorial finger");
        if (_finger == null)
        {
            yield return UntilPress();
            yield break;
        }
        var image = _finger.Child("Image");
        var picture = image?.Get<Image>();
        if (image == null || picture == null)
        {
            DestroyFinger();
            yield return UntilPress();
            yield break;
        }
        PlaceFinger();
        (image.Get<FingerController>() ?? image.Add<FingerController>()).StartTapping();
        yield return UntilPress();
        DestroyFinger();
    }

    /// <summary>Three quarters across and half way up the window it is shown in now.</summary>
    private void PlaceFinger()
    {
        if (_finger.Exists() && _finger!.Child("Image") is { } image)
            image.Position = new Vector3(Engine.Screen.Width / 4 * 3, Engine.Screen.Height / 2, 0);
    }

    private void DestroyFinger()
    {
        if (_finger.Exists()) _finger!.Destroy();
        _finger = null;
    }

    // ---- arrows ----

    private Vector2 ScreenPoint(Vector3 world)
    {
        var cam = inputModuleAttached?.MainCam;
        if (cam == null) return Vector2.Zero;
        var p = cam.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>An arrow from its template with its tip on a screen point, at a share of its size.</summary>
    private static Node? Arrow(Node? template, Vector2 tip, float scale = 1)
    {
        if (PanelCopy.Of(template, "tutorial arrow") is not { } arrow) return null;
        if (arrow.Child("Image") is { } image)
        {
            if (scale != 1 && RectLayout.Of(image) is { } r) r.SizeDelta *= scale;
            image.Position = new Vector3(tip, 0);
        }
        return arrow;
    }

    /// <summary>An arrow with its tip on a world point, following it on the screen.</summary>
    private Pointer? Arrow(Node? template, Func<Vector3> world) =>
        template == null ? null : new Pointer(() =>
        {
            var p = ScreenPoint(world());
            return new RectF(p.X, p.Y, 0, 0);
        }, at => Arrow(template, at.Min));

    /// <summary>
    /// An arrow beside a button, pointing at it, placed again wherever the button moves: the given kind where it
    /// stays on the screen and covers no other button, otherwise the first other kind that does (a left arrow on
    /// the right of the button, a right arrow on its left, a down arrow above it), smaller where the room is
    /// narrow. Failing that, one that covers none of <paramref name="keepClear"/>.
    /// </summary>
    private Pointer? ArrowAt(Node? button, Node? preferred, params Node?[] keepClear)
    {
        if (button == null || preferred == null || RectLayout.Of(button) is not { } layout) return null;
        return new Pointer(() => button.Active ? layout.ScreenRect : null, target => PlaceArrow(button, target, preferred, keepClear));
    }

    private Node? PlaceArrow(Node button, RectF target, Node preferred, Node?[] keepClear)
    {
        var kinds = new[] { preferred, ResourcesController.UIElements.LeftArrow, ResourcesController.UIElements.RightArrow, ResourcesController.UIElements.DownArrow }
            .Where(k => k != null).Distinct().ToList();
        var others = OtherButtons(button);
        var clear = keepClear.Where(n => n != null && n != button && RectLayout.Of(n!) != null).Select(n => RectLayout.Of(n!)!.ScreenRect).ToList();
        foreach (var pass in new[] { others, clear })
            foreach (float scale in ArrowScales)
                foreach (var kind in kinds)
                {
                    var arrow = Arrow(kind, Tip(kind!, target), scale);
                    if (arrow == null) continue;
                    var rect = ArrowRect(arrow);
                    if (rect is { } r && OnScreen(r) && !pass.Any(o => Overlaps(o, r)) && !Overlaps(target, r)) return arrow;
                    arrow.Destroy();
                }
        return Arrow(preferred, Tip(preferred, target));
    }

    private static Vector2 Tip(Node kind, RectF target)
    {
        if (kind == ResourcesController.UIElements.LeftArrow) return new Vector2(target.XMax, target.Y + target.Height / 2);
        if (kind == ResourcesController.UIElements.RightArrow) return new Vector2(target.XMin, target.Y + target.Height / 2);
        return new Vector2(target.X + target.Width / 2, target.YMax);
    }

    private List<RectF> OtherButtons(Node button)
    {
        var list = new List<RectF>();
        var e = inputModuleAttached;
        foreach (var strip in new[] { e?.Panel1, e?.Panel2WritingButtonsSection })
            if (strip != null)
                foreach (var b in strip.FindAll<Button>())
                    if (b.Node.Active && b.Node != button && RectLayout.Of(b.Node) is { } r) list.Add(r.ScreenRect);
        return list;
    }

    private static RectF? ArrowRect(Node arrow) => arrow.Child("Image") is { } image && RectLayout.Of(image) is { } r ? r.ScreenRect : null;

    private static bool OnScreen(RectF r) =>
        r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= Engine.Screen.Width + 0.5f && r.YMax <= Engine.Screen.Height + 0.5f;

    // Touching edges do not overlap.
    private static bool Overlaps(RectF a, RectF b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin) > 0.5f;

    private void DestroyArrows()
    {
        Destroy(ref _arrow);
        Destroy(ref _secondArrow);
    }

    private static void Destroy(ref Pointer? pointer)
    {
        pointer?.Destroy();
        pointer = null;
    }

    /// <summary>An arrow that stays on its mark: placed again whenever the mark's place on the screen changes.</summary>
    private sealed class Pointer
    {
        private readonly Func<RectF?> _mark;
        private readonly Func<RectF, Node?> _place;
        private RectF? _at;
        private bool _shown = true;

        public Pointer(Func<RectF?> mark, Func<RectF, Node?> place)
        {
            _mark = mark;
            _place = place;
            Follow();
        }

        public Node? Node { get; private set; }

        public void Follow()
        {
            var at = _mark();
            if (at == _at) return;
            _at = at;
            if (Node.Exists()) Node!.Destroy();
            Node = at is { } r ? _place(r) : null;
            Node?.SetActive(_shown);
        }

        public void SetActive(bool shown)
        {
            _shown = shown;
            Node?.SetActive(shown);
        }

        public void Destroy()
        {
            if (Node.Exists()) Node!.Destroy();
            Node = null;
        }
    }
}
