using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using NStuff = Quorlind.oConstants.NotationStuff;
using OS = Quorlind.Definitions.OSTypes;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind;

/// <summary>The editor's camera (zoom, pan with inertia and overshoot, following the cursor) and its per-frame input map.</summary>
public sealed partial class InputModuleController
{
    public float minOrthographicSize = 7 * NStuff.NoteYLength;
    public float maxOrthographicSize = 56 * NStuff.NoteYLength;
    public float minCamXPosition, maxCamXPosition;
    public float xDeltaInRealWorldCoordinates;
    public bool isCamTargetPointEnabled;
    public Vector3 targetMainCamPosition;
    public bool searchForClick;
    public Vector2 clickPos;
    public bool isScreenActionsValid;
    public float deltaDistanceBetweenTwoTouches;
    public Vector2 mousePosition1FrameBefore;
    public float timePassCounterForPlayTouch;
    public Vector2 firstTouchPosForPlay;

    /// <summary>Pixels a press may move and still count as a tap.</summary>
    public const float TapDistance = 30;
    /// <summary>Pixels a long press may move and still play.</summary>
    public const float LongPressDistance = 40;

    /// <summary>The camera's orthographic size; setting it recomputes the pan bounds and the camera height.</summary>
    public float currentCamYSize
    {
        get => MainCam?.HalfHeight ?? 0;
        set => FitCamera(value);
    }

    /// <summary>Fits the pan bounds and the camera height to the current size, after the layout changed.</summary>
    private void RefitCamera()
    {
        if (MainCam != null) FitCamera(MainCam.HalfHeight);
    }

    /// <summary>The top and bottom of both prints on the result screen, with their margin; null before it.</summary>
    private (float Top, float Bottom)? _resultSpan;

    /// <summary>The drawn extent of what the camera shows, measured when the print changed; null until then.</summary>
    private EditorCameraFit.Span? _span;

    /// <summary>The pixels per unit the staff lines were last made sharp for; NaN after the print changed.</summary>
    private float _sharpenedFor = float.NaN;

    /// <summary>After a print was drawn or changed width: its extent is measured again, and its lines sharpened again.</summary>
    private void PrintChanged()
    {
        _span = null;
        _sharpenedFor = float.NaN;
    }

    /// <summary>Room above and below the staff's middle line that the temp note's pitch range and the cursor reach.</summary>
    private const float ReachAbove = 6.5f * NStuff.NoteYLength, ReachBelow = 7.5f * NStuff.NoteYLength;

    /// <summary>Share of the camera's size by which the staff's middle line stands above the camera.</summary>
    private const float StaffLift = 0.5f * (1 - IM.YScaleOfMelodyInputModuleButtonsDown);

    private EditorCameraFit.Span Span => _span ??= MeasureShown();

    /// <summary>The result screen's two prints, or the editor's print.</summary>
    private EditorCameraFit.Span MeasureShown()
    {
        EditorCameraFit.Span? all = null;
        foreach (var print in new[] { dictationEndScreenMyMelody, dictationEndScreenDictationMelody })
            if (print.Exists() && print!.Get<MelodyController>() is { } c)
            {
                var s = EditorCameraFit.Measure(c);
                all = all is { } a
                    ? new EditorCameraFit.Span(Math.Min(a.Left, s.Left), Math.Max(a.FirstMeasureRight, s.FirstMeasureRight), Math.Max(a.Right, s.Right),
                        Math.Max(a.Top, s.Top), Math.Min(a.Bottom, s.Bottom))
                    : s;
            }
        return all ?? EditorCameraFit.Measure(melodyController!);
    }

    private void FitCamera(float value)
    {
        if (MainCam == null || melodyController == null) return;
        MainCam.HalfHeight = value;
        float w = value * MainCam.Aspect;
        var span = Span;
        minCamXPosition = span.Left - IM.staveLeftRightEmptySpaceOffset + w;
        maxCamXPosition = span.Right + IM.staveLeftRightEmptySpaceOffset - w + 2 * IM.XScaleOfMelodyInputModuleButtonsRight * w;
        if (maxCamXPosition < minCamXPosition) maxCamXPosition = minCamXPosition;
        var p = MainCam.Node.Position;
        float x = Math.Clamp(p.X, minCamXPosition - IM.ballonEffectSizeOnCamXPos, maxCamXPosition + IM.ballonEffectSizeOnCamXPos);
        // The result screen centres its two prints in the notation's part of the window.
        float y = _resultSpan is { } rs
            ? (rs.Top + rs.Bottom) / 2 - IM.YScaleOfMelodyInputModuleButtonsDown * value
            : StaffMiddle - StaffLift * value;
        MainCam.Node.Position = new Vector3(x, OnPixelRow(y), p.Z);
        SharpenStaffLines();
    }

    /// <summary>
    /// The five lines of every print shown drawn a whole number of pixels thick at this zoom: a line between two
    /// pixel rows would leave a faint row on each side.
    /// </summary>
    private void SharpenStaffLines()
    {
        float ppu = MainCam!.PixelsPerUnit;
        if (!(ppu > 0) || ppu == _sharpenedFor) return;
        _sharpenedFor = ppu;
        float drawn = NStuff.StaveThickness * ppu;
        float k = MathF.Max(1, MathF.Round(drawn)) / drawn;
        foreach (var print in new[] { melodyController?.Node, dictationEndScreenMyMelody, dictationEndScreenDictationMelody })
            if (print.Exists() && print!.Get<MelodyController>()?.StaveProperties is { } staves)
                foreach (var row in staves.LineProperties)
                    foreach (var line in row.HorizontalLines)
                        if (line.Exists()) line.Node.LocalScale = new Vector3(1, k, 1);
    }

    /// <summary>
    /// The camera height nearest to <paramref name="y"/> that lays the print's top line over whole pixel rows (its
    /// middle on a row's middle when it is an odd number of pixels thick, on a row's edge when even): with a whole
    /// number of pixels per staff space, all five lines then draw alike and sharp.
    /// </summary>
    private float OnPixelRow(float y)
    {
        float ppu = MainCam!.PixelsPerUnit;
        if (!(ppu > 0)) return y;
        float middle = MathF.Max(1, MathF.Round(NStuff.StaveThickness * ppu)) % 2 == 1 ? 0.5f : 0f;
        float top = (melodyController!.Node.Position.Y - y) * ppu + MainCam.PixelHeight * 0.5f - middle;
        return y + (top - MathF.Round(top)) / ppu;
    }

    private float StaffMiddle => melodyController!.Node.Position.Y - 2 * NStuff.NoteYLength;

    /// <summary>
    /// The one fit of every screen the editor shows: the zoom bounds for the window, the staff at its fitted size
    /// and the view on the first measure with the clef, key and time signature.
    /// </summary>
    private void FitToFirstMeasure()
    {
        if (MainCam == null || melodyController == null) return;
        var span = Span;
        int pw = MainCam.PixelWidth, ph = MainCam.PixelHeight;
        _windowFittedTo = (pw, ph);
        float least;
        if (_resultSpan is { } rs) least = (rs.Top - rs.Bottom) / (2 * EditorCameraFit.AreaHeightShare);
        else
        {
            float above = Math.Max(span.Top - StaffMiddle, ReachAbove) + 0.5f * NStuff.NoteYLength;
            float below = Math.Max(StaffMiddle - span.Bottom, ReachBelow) + 0.5f * NStuff.NoteYLength;
            // The notation's part of the window reaches (1 - lift) of the size above the middle line and (lift + 1 - 2 x the bottom share) below it.
            least = Math.Max(above / (1 - StaffLift), below / (StaffLift + 1 - 2 * IM.YScaleOfMelodyInputModuleButtonsDown));
        }
        float left = span.Left - IM.staveLeftRightEmptySpaceOffset;
        float width = span.FirstMeasureRight - left, whole = span.Right + IM.staveLeftRightEmptySpaceOffset - left;
        xDeltaInRealWorldCoordinates = 0;
        isCamTargetPointEnabled = false;
        var melody = melodyController.melody;
        bool isShort = melody != null
            && melody.measureCount * RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType) <= EditorCameraFit.WholeFitSixteenths;
        _fittedSize = EditorCameraFit.FittedHalfHeight(pw, ph, width, least, whole, isShort);
        _viewOffCursor = false;
        SetZoomBounds();
        currentCamYSize = _fittedSize;
        MoveCamX(minCamXPosition);
    }

    /// <summary>The camera size of the fit, which Ctrl+0 goes back to.</summary>
    private float _fittedSize;

    /// <summary>
    /// The zoom bounds for the window and the print: in to a thirtieth of the window's side a staff space, out to the
    /// whole print (never under six pixels a staff space), and the fit always between them.
    /// </summary>
    private void SetZoomBounds()
    {
        if (MainCam == null || melodyController == null) return;
        var span = Span;
        float whole = span.Right - span.Left + 2 * IM.staveLeftRightEmptySpaceOffset;
        var (least, most) = EditorCameraFit.ZoomBounds(MainCam.PixelWidth, MainCam.PixelHeight, whole);
        minOrthographicSize = Math.Min(least, _fittedSize > 0 ? _fittedSize : least);
        maxOrthographicSize = Math.Max(most, _fittedSize);
    }

    private OS Os => ProgramController.Instance?.OsType ?? OS.Windows;

    private static bool InterfaceUnder(Vector2 pixels) => Gui.HitTest(pixels).Count > 0;

    /// <summary>
    /// A dialog, or the editor's own exit or play panel, lies over the staff: keys, taps, drags and the wheel act
    /// on it alone, never on the melody or the cursor behind it.
    /// </summary>
    private bool _coveredLastFrame, _pressOnPanel;

    private bool Covered() => ExitPanelShown || PlayPanelShown || !DialogKeys.Reach(canvas ?? (Behaviour)this);

    /// <summary>A message panel of the app waits for the student's answer: the dictation's clock does not run meanwhile.</summary>
    private static bool AnswerAwaited()
    {
        foreach (var panel in Scene.FindAll<NotificationPanelController>())
        {
            if (!panel.Lives || panel.status != Definitions.NotificationStatus.Null) continue;
            if (panel.okButton is { ActiveSelf: true } || panel.yesButton is { ActiveSelf: true } || panel.noButton is { ActiveSelf: true }) return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        float dt = Clock.FrameDelta;
        if (reasonForThisPanelsWork == EntryReason.DictationPractice && timeLeftForDictation < float.PositiveInfinity && isDictationClockStarted
            && !AnswerAwaited())
        {
            timeLeftForDictation = Math.Max(0, timeLeftForDictation - dt);
            if (timeLeftForDictation <= 0 && dictationProperties is { TimeLimitInMinutes: >= 1 }) TimeOver();
            else if (timeLeftForDictation > 0) Clock.RequestFrame();   // the countdown runs at the frame rate
        }
        WatchTimeOverNotice();
        GlideCursor(dt);
        if (!MainCam.Exists() || melodyController == null) return;
        FitToWindow();

        var os = Os;
        bool keysFree = !Covered();
        // A press that began while a panel lay over the staff belongs to the panel until it is lifted, also when it
        // closed the panel (a tap beside the card) before the editor's turn in that frame.
        bool pointerDown = Input.TouchCount > 0 || Input.MouseHeld(MouseButton.Right) || Input.MouseReleased(MouseButton.Right);
        _pressOnPanel = pointerDown && (!keysFree || _coveredLastFrame || _pressOnPanel);
        _coveredLastFrame = !keysFree;
        bool free = keysFree && !_pressOnPanel;
        if (!free)
        {
            searchForClick = false;
            isScreenActionsValid = false;
            timePassCounterForPlayTouch = float.PositiveInfinity;
        }
        if (free && os is OS.Android or OS.IOS or OS.SmartBoard) TouchInput(dt);
        if (free && os == OS.Windows) MouseInput();
        if (Input.TouchCount <= 1) SpringBackSize(dt);
        if (!isScreenActionsValid) FreeCamera(dt);
        if (keysFree && os is OS.Windows or OS.SmartBoard) Keys();
        KeepCursorInView();
        if (free && os == OS.Windows) RightClick();
        if (free && os is OS.Android or OS.IOS or OS.SmartBoard) LongPress(dt);
        mousePosition1FrameBefore = Input.MousePosition;
        if (_showsPlaying && PlayerController.Instance is { isPlaying: false }) ShowPlaying(false);
    }

    // ---- touch ----

    private void TouchInput(float dt)
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            isScreenActionsValid = false;
            return;
        }
        var first = touches[0];
        if (touches.Count == 1)
        {
            if (first.Phase == TouchPhase.Began && !InterfaceUnder(first.Position))
            {
                searchForClick = true;
                clickPos = first.Position;
            }
            else if (first.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                if (searchForClick && Vector2.Distance(first.Position, clickPos) < TapDistance) Tap(clickPos);
                searchForClick = false;
            }
        }
        if (first.Phase == TouchPhase.Began) isScreenActionsValid = !InterfaceUnder(first.Position);
        if (!isScreenActionsValid) return;

        isCamTargetPointEnabled = false;
        if (touches.Count == 1)
        {
            Pan(first.Delta.X);
        }
        else if (touches.Count == 2)
        {
            float distance = Vector2.Distance(touches[0].Position, touches[1].Position);
            if (touches[0].Phase != TouchPhase.Began && touches[1].Phase != TouchPhase.Began)
            {
                float was = currentCamYSize, size = was + (deltaDistanceBetweenTwoTouches - distance) * dt * 0.4f;
                currentCamYSize = Math.Clamp(size, minOrthographicSize - IM.baloonEffectSizeOnOrthographicSize, maxOrthographicSize + IM.baloonEffectSizeOnOrthographicSize);
                // Pinched out as far as it goes, as by the wheel: the melody's start shows where the whole does not fit.
                if (size > was && currentCamYSize >= maxOrthographicSize - 1e-4f && maxCamXPosition > minCamXPosition)
                {
                    _viewOffCursor = true;
                    MoveCamX(minCamXPosition);
                }
            }
            deltaDistanceBetweenTwoTouches = distance;
        }
    }

    // ---- mouse ----

    private void MouseInput()
    {
        bool held = Input.MouseHeld(MouseButton.Left), released = Input.MouseReleased(MouseButton.Left);
        if (!held && !released)
        {
            isScreenActionsValid = false;
        }
        else
        {
            var mouse = Input.MousePosition;
            if (Input.MousePressed(MouseButton.Left))
            {
                // A drag starts where the button went down: a pointer that jumped there in the same frame pans nothing.
                mousePosition1FrameBefore = mouse;
                bool free = !InterfaceUnder(mouse);
                if (free)
                {
                    searchForClick = true;
                    clickPos = mouse;
                }
                isScreenActionsValid = free;
            }
            if (released)
            {
                if (searchForClick && Vector2.Distance(mouse, clickPos) < TapDistance) Tap(clickPos);
                searchForClick = false;
                Gui.ClearFocus();
            }
            if (isScreenActionsValid && held)
            {
                isCamTargetPointEnabled = false;
                Pan(mouse.X - mousePosition1FrameBefore.X);
            }
        }
        float wheel = Input.Wheel.Y;
        // About the cursor, which stays where the next note goes and in view.
        if (wheel != 0) ZoomBy(MathF.Pow(EditorCameraFit.ZoomStep, -wheel), CursorPixelX());
    }

    // ---- zoom ----

    private float CursorPixelX() => MainCam!.WorldToScreen(new Vector3(Anchor(CurrentCursorInt).X, 0, 0)).X;

    /// <summary>
    /// Scales the camera's size by <paramref name="factor"/> within the zoom bounds, keeping the world point at
    /// pixel column <paramref name="anchorPixelX"/> where it is.
    /// </summary>
    public void ZoomBy(float factor, float anchorPixelX)
    {
        if (!MainCam.Exists() || melodyController == null || Slots.Count == 0) return;
        var cam = MainCam!;
        float anchor = cam.ScreenToWorld(new Vector3(anchorPixelX, 0, 0)).X;
        float share = cam.PixelWidth > 0 ? anchorPixelX / cam.PixelWidth : 0.5f;
        currentCamYSize = Math.Clamp(currentCamYSize * factor, minOrthographicSize, maxOrthographicSize);
        xDeltaInRealWorldCoordinates = 0;
        isCamTargetPointEnabled = false;
        float x = anchor - (2 * share - 1) * cam.HalfWidth;
        // Out as far as it goes with the melody still wider than the view: its start (clef, key, measure 1) shows.
        _viewOffCursor = factor > 1 && currentCamYSize >= maxOrthographicSize - 1e-4f && maxCamXPosition > minCamXPosition;
        if (_viewOffCursor) x = minCamXPosition;
        var p = cam.Node.Position;
        cam.Node.Position = new Vector3(Math.Clamp(x, minCamXPosition, maxCamXPosition), p.Y, p.Z);
    }

    /// <summary>Ctrl+minus and Ctrl+plus: a step out or in about the cursor.</summary>
    public void ZoomOutStep() => ZoomBy(EditorCameraFit.ZoomStep, CursorPixelX());

    public void ZoomInStep() => ZoomBy(1 / EditorCameraFit.ZoomStep, CursorPixelX());

    /// <summary>Ctrl+0: back to the size the editor opened at, with the cursor in view.</summary>
    public void ZoomToFit()
    {
        if (!MainCam.Exists() || melodyController == null) return;
        if (_resultSpan != null) FitResultView();
        else
        {
            FitToFirstMeasure();
            PlaceViewAroundCursor();
        }
    }

    private void FitResultView()
    {
        bool fitted = false;
        RefitOverlayView(ref fitted);
    }

    // ---- the cursor in view ----

    /// <summary>
    /// Room the cursor keeps in the notation's part of the window: its accidental's width to the left, and its own
    /// slot and one more to the right, so that it never stands under the buttons or the window's edge.
    /// </summary>
    private (bool LeftShort, bool RightShort) CursorRoom()
    {
        var cam = MainCam!;
        float x = Anchor(CurrentCursorInt).X, hw = cam.HalfWidth, cx = cam.Node.Position.X;
        float left = cx - hw, right = cx - hw + 2 * hw * (1 - IM.XScaleOfMelodyInputModuleButtonsRight);
        return (x - NStuff.NoteXLength < left, x + 2 * NStuff.NoteXLength > right);
    }

    /// <summary>When the cursor lacks its room, the camera glides to stand it 40 % across the notation's part (60 % after a move left).</summary>
    private void FollowCursor()
    {
        if (!MainCam.Exists() || Slots.Count == 0 || _resultSpan != null) return;
        var (leftShort, rightShort) = CursorRoom();
        if (leftShort == rightShort) return;
        float hw = MainCam!.HalfWidth, area = 2 * hw * (1 - IM.XScaleOfMelodyInputModuleButtonsRight);
        float x = Anchor(CurrentCursorInt).X + hw - (rightShort ? 0.4f : 0.6f) * area;
        x = Math.Clamp(x, minCamXPosition, maxCamXPosition);
        if (Math.Abs(x - MainCam.Node.Position.X) < 1e-3f) return;
        Follow(x);
    }

    /// <summary>Whether the farthest zoom out put the view on the melody's start, away from the cursor, until the cursor moves or the zoom changes.</summary>
    private bool _viewOffCursor;

    /// <summary>Whether the view may follow the measures a replay of the dictation's melody sounds, and whether it does now, away from the cursor.</summary>
    private bool _followSound, _followingSound;

    /// <summary>Once the camera rests (no press, no coasting, no glide under way), the cursor is in view.</summary>
    private void KeepCursorInView()
    {
        if (_viewOffCursor || _followingSound || isScreenActionsValid || isCamTargetPointEnabled || Math.Abs(xDeltaInRealWorldCoordinates) > 0.01f) return;
        float x = MainCam!.Node.Position.X;
        if (x < minCamXPosition - 1e-3f || x > maxCamXPosition + 1e-3f) return;
        FollowCursor();
    }

    private void Tap(Vector2 pixels) => MoveCursorToNearest(MainCam!.ScreenToWorld(new Vector3(pixels, 0)));

    // ---- camera ----

    /// <summary>Pans by a pointer movement of <paramref name="pixelsX"/> and drags the cursor along when the temp note leaves the staff area.</summary>
    private void Pan(float pixelsX)
    {
        float w = MainCam!.HalfWidth;
        xDeltaInRealWorldCoordinates = 2 * w * (pixelsX / MainCam.PixelWidth);
        MoveCamX(MainCam.Node.Position.X - xDeltaInRealWorldCoordinates);
        EdgeCheck();
    }

    private void MoveCamX(float x)
    {
        var p = MainCam!.Node.Position;
        x = Math.Clamp(x, minCamXPosition - IM.ballonEffectSizeOnCamXPos, maxCamXPosition + IM.ballonEffectSizeOnCamXPos);
        MainCam.Node.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>A view moved by the student drags the cursor along, a note at a time, until it has its room again.</summary>
    private void EdgeCheck()
    {
        if (!MainCam.Exists() || Slots.Count == 0) return;
        for (int guard = Slots.Count; guard > 0; guard--)
        {
            var (leftShort, rightShort) = CursorRoom();
            if (leftShort == rightShort) return;
            int before = CurrentCursorInt;
            if (leftShort) RightButtonPushed(false);
            else LeftButtonPushed(false);
            if (CurrentCursorInt == before) return;
        }
    }

    private (int W, int H) _windowFittedTo;

    /// <summary>A screen that shows its own prints in the editor (the dictation's result) fits them itself.</summary>
    partial void RefitOverlayView(ref bool fitted);

    /// <summary>
    /// After the window changed shape (the user's resize, a handheld's turn): the pan bounds and the camera
    /// height for the new shape, and the cursor in view, with the clef and the key when they fit beside it.
    /// </summary>
    private void FitToWindow()
    {
        var cam = MainCam!;
        var size = (cam.PixelWidth, cam.PixelHeight);
        if (size == _windowFittedTo) return;
        bool fitted = false;
        RefitOverlayView(ref fitted);
        if (fitted) return;
        FitToFirstMeasure();
        PlaceViewAroundCursor();
    }

    /// <summary>The view on measure 1 when the cursor has its room there, else with the cursor 40 % across the notation's part.</summary>
    private void PlaceViewAroundCursor()
    {
        var cam = MainCam!;
        float hw = cam.HalfWidth;
        // The notation's part of the window: left of the right-hand buttons.
        float visible = 2 * hw * (1 - IM.XScaleOfMelodyInputModuleButtonsRight);
        float cursor = Slots.Count > 0 ? Anchor(CurrentCursorInt).X : TargetCursorVector.X;
        float x = cursor + 2 * NStuff.NoteXLength <= minCamXPosition - hw + visible ? minCamXPosition : cursor + hw - 0.4f * visible;
        MoveCamX(Math.Clamp(x, minCamXPosition, maxCamXPosition));
    }

    private void SpringBackSize(float dt)
    {
        float k = Math.Clamp(10 * dt, 0, 1);
        float size = currentCamYSize;
        if (size < minOrthographicSize) currentCamYSize = size + (minOrthographicSize - size) * k;
        else if (size > maxOrthographicSize) currentCamYSize = size + (maxOrthographicSize - size) * k;
        if (size < minOrthographicSize - Settled || size > maxOrthographicSize + Settled) Clock.RequestFrame();   // springing back
    }

    private void FreeCamera(float dt)
    {
        float x = MainCam!.Node.Position.X;
        if (x > minCamXPosition && x < maxCamXPosition)
            xDeltaInRealWorldCoordinates *= 1 - Math.Clamp(IM.slideMultiplierInAxisX * dt, 0, 1);
        else
            xDeltaInRealWorldCoordinates = 0;

        float k = Math.Clamp(10 * dt, 0, 1);
        if (Math.Abs(xDeltaInRealWorldCoordinates) > 0.01f)
        {
            MoveCamX(x - xDeltaInRealWorldCoordinates);
            EdgeCheck();
            Clock.RequestFrame();
        }
        else if (x > maxCamXPosition) MoveCamX(x + (maxCamXPosition - x) * k);
        else if (x < minCamXPosition) MoveCamX(x + (minCamXPosition - x) * k);
        if (x > maxCamXPosition + Settled || x < minCamXPosition - Settled) Clock.RequestFrame();   // springing back

        if (isCamTargetPointEnabled)
        {
            var p = MainCam.Node.Position;
            if (Vector3.Distance(p, targetMainCamPosition) > 0.01f) { MainCam.Node.Position = p + (targetMainCamPosition - p) * k; Clock.RequestFrame(); }
            else isCamTargetPointEnabled = false;
        }
    }

    // ---- keys ----

    /// <summary>
    /// When set, a key acts only when the gate lets its button through: a screen laid over the editor that
    /// leaves some buttons free keeps the keys to those buttons too.
    /// </summary>
    public Func<Node?, bool>? keyGate;

    private void Keys()
    {
        if (ZoomKey() is { } zoom)
        {
            zoom();
            return;
        }
        var (button, act) = KeyAction();
        if (act == null || (keyGate != null && !keyGate(button))) return;
        act();
    }

    /// <summary>The first key pressed this frame, with the button it stands for and what it does.</summary>
    private (Node? Button, Action? Act) KeyAction()
    {
        if (Input.KeyPressed(Key.Right)) return (rightButton, () => RightButtonPushed(true));
        if (Input.KeyPressed(Key.Left)) return (leftButton, () => LeftButtonPushed(true));
        if (Input.KeyPressed(Key.Up)) return (upButton, UpButtonPushed);
        if (Input.KeyPressed(Key.Down)) return (downButton, DownButtonPushed);
        if (Input.KeyPressed(Key.KeypadEnter)) return (insertNoteButton, EnterButtonPushed);
        if (Input.KeyPressed(Key.Keypad4)) return (LengthButton(NoteLengths.Eight), Length8Pushed);
        if (Input.KeyPressed(Key.Keypad5)) return (LengthButton(NoteLengths.Four), Length4Pushed);
        if (Input.KeyPressed(Key.Keypad6)) return (LengthButton(NoteLengths.Two), Length2Pushed);
        if (Input.KeyPressed(Key.Keypad1)) return (LengthButton(NoteLengths.One), Length1Pushed);
        if (Input.KeyPressed(Key.Keypad3) || Input.KeyPressed(Key.Keypad7)) return (LengthButton(NoteLengths.Sixteen), Length16Pushed);
        if (Input.KeyPressed(Key.Keypad9)) return (TupletButton?.Node, () => { if (TupletButton?.Interactable != false) TupletButtonPushed(); });
        if (Input.KeyPressed(Key.KeypadDivide)) return (SlurButton?.Node, SlurButtonPushed);
        if (Input.KeyPressed(Key.Period) || Input.KeyPressed(Key.KeypadPeriod)) return (DotButton?.Node, DotPushed);
        if (Input.KeyPressed(Key.KeypadPlus)) return Sharper();
        if (Input.KeyPressed(Key.KeypadMinus)) return Flatter();
        if (Input.KeyPressed(Key.Delete)) return (Panel1?.Child("DeleteButton"), DeleteButtonPushed);
        if (Input.KeyPressed(Key.Keypad0)) return (RestButton?.Node, RestButtonPushed);
        return (null, null);
    }

    /// <summary>With Ctrl held: minus zooms out a step, plus (or equals, its unshifted key) in, 0 back to the fit; on either keyboard.</summary>
    private Action? ZoomKey()
    {
        if (!Input.KeyHeld(Key.LeftControl) && !Input.KeyHeld(Key.RightControl)) return null;
        if (Input.KeyPressed(Key.Minus) || Input.KeyPressed(Key.KeypadMinus)) return ZoomOutStep;
        if (Input.KeyPressed(Key.EqualsSign) || Input.KeyPressed(Key.Plus) || Input.KeyPressed(Key.KeypadPlus)) return ZoomInStep;
        if (Input.KeyPressed(Key.Alpha0) || Input.KeyPressed(Key.Keypad0)) return ZoomToFit;
        return null;
    }

    private Node? LengthButton(NoteLengths length) => NoteLengthButtons[(int)length]?.Node;

    private Node? ModifierButton(int index) => ModifierButtons[index]?.Node;

    // One step sharper or flatter: the accidental button that step presses (sharp 0, flat 1, double sharp 2, double flat 3).
    private (Node?, Action?) Sharper() => SelectedModifier switch
    {
        -2 or -1 => (ModifierButton(1), Modifier_1Pushed),
        0 => (ModifierButton(0), Modifier1Pushed),
        1 => (ModifierButton(2), Modifier2Pushed),
        _ => (null, null),
    };

    private (Node?, Action?) Flatter() => SelectedModifier switch
    {
        2 or 1 => (ModifierButton(0), Modifier1Pushed),
        0 => (ModifierButton(1), Modifier_1Pushed),
        -1 => (ModifierButton(3), Modifier_2Pushed),
        _ => (null, null),
    };

    // ---- playing from a measure ----

    private void RightClick()
    {
        if (reasonForThisPanelsWork is not (EntryReason.SaveNewMelody or EntryReason.EditMelody)) return;
        if (!Input.MousePressed(MouseButton.Right) || InterfaceUnder(Input.MousePosition)) return;
        PlayFromMeasureAt(Input.MousePosition);
    }

    private void LongPress(float dt)
    {
        if (reasonForThisPanelsWork == EntryReason.DictationPractice || Input.TouchCount != 1) return;
        var t = Input.Touches[0];
        if (t.Phase == TouchPhase.Began)
        {
            firstTouchPosForPlay = t.Position;
            timePassCounterForPlayTouch = 1;
        }
        else if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
        {
            if (timePassCounterForPlayTouch <= 0 && Vector2.Distance(t.Position, firstTouchPosForPlay) < LongPressDistance)
                PlayFromMeasureAt(firstTouchPosForPlay);
        }
        else
        {
            timePassCounterForPlayTouch -= dt;
        }
    }

    /// <summary>Plays from the measure of the note or rest nearest to a screen point to the melody's end, with the play line.</summary>
    private void PlayFromMeasureAt(Vector2 pixels)
    {
        var melody = melodyController?.melody;
        var player = PlayerController.Instance;
        if (melody == null || player == null || CurrentEnabledChannel == null) return;
        int slot = NearestHead(MainCam!.ScreenToWorld(new Vector3(pixels, 0)));
        int measure = CurrentEnabledChannel.AllNotePositions[slot].MeasureInsideNumber;
        player.playCertainMeasuresOfMelody(measure, melody.measureCount, melody, UserPrefsController.Options.IsTempoPlayOptionEnabledOnBasicMelodyEntrance, melodyController);
        ShowPlaying(true);
    }
}
