/*
 * Drives the play panel: a touch drag over the numbered buttons picks a range of measures, and the
 * play buttons pass that range or the whole target to the player. The editor supplies the target
 * melody and the settings, so both must be set on it before SetUpForDictation counts tickets and
 * greys out unused buttons. Each showing starts again at measure 1. OnFrame keeps the highlight
 * and the range during a drag, and Play checks, charges a ticket, starts the sound and hides the
 * panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The dictation's play panel on the editor: replays the target whole or a dragged range of measures, each
/// replay costing a play ticket under a play limit, and plays the reference A when the settings allow it.
/// </summary>
public sealed class WillPlayedMeasureSelectionPanelController : Behaviour
{
    /// <summary>
    /// The template puts this tag on each measure cell, and MeasureUnder accepts no element without
    /// it.
    /// </summary>
    public const string MeasureTag = "UIButton";
    public const float NoTicketNoticeSeconds = 2f, ReferenceSeconds = 4f;
    /// <summary>Showings of the panel with the finger hint before the hint is stored as seen.</summary>
    public const int FingerShowings = 4;

    public InputModuleController? parentInputModuleController;
    /// <summary>
    /// Meaningful only under a play limit; without one it is neither shown nor checked.
    /// </summary>
    public int currentPlayTicketLeft;
    public Button? PlaySelectedMeasureButton, PlayAllButton, PlayANoteButton;
    public Label? TimeLeftText;
    public Label? RemainingPlayTicket;
    /// <summary>
    /// Ordered by measure, with measure 1 at index 0.
    /// </summary>
    public Image[] MeasureImages = Array.Empty<Image>();
    public bool isSelectionProcessValid;
    /// <summary>
    /// Where the drag began; it stays fixed while the other end of the range follows the finger.
    /// </summary>
    public int firstSelectedMeasure;
    /// <summary>
    /// The range to play, counted from 1 with both ends included.
    /// </summary>
    public int firstMeasureToPlay = 1, lastMeasureToPlay = 1;
    public Node? fingerForSelectMeasure;

    /// <summary>
    /// Kept in AppState and not in the panel, so the count carries over from one dictation to the
    /// next.
    /// </summary>
    private sealed class Run { public int FingerDisplays; }

    /// <summary>How many times the finger hint was shown in this run of the app.</summary>
    public static int numberOfFingerDisplays
    {
        get => AppState.Of<Run>().FingerDisplays;
        set => AppState.Of<Run>().FingerDisplays = value;
    }

    private DictationProperties? Settings => parentInputModuleController?.dictationProperties;

    /// <summary>
    /// Measures that can be picked: the melody's count, capped by the number of buttons, and 0
    /// while there is no target.
    /// </summary>
    private int MeasureCount => Math.Min(parentInputModuleController?.DictationMelody?.measureCount ?? 0, MeasureImages.Length);

    /// <summary>
    /// A limit of zero or less, or missing settings, means unlimited replays.
    /// </summary>
    private bool Limited => (Settings?.PlayMelodyLimit ?? 0) > 0;

    /// <summary>Once per dictation, before any play request: greys the measures beyond the melody, counts the tickets, allows the A or not.</summary>
    public void SetUpForDictation()
    {
        // Index i stands for measure i + 1: with 16 buttons and a melody of 10 measures this runs
        // from 10 to 15 and disables the buttons 11 to 16.
        for (int i = MeasureCount; i < MeasureImages.Length; i++)
        {
            Look(MeasureImages[i], M.Grey, M.DarkGrey);
            MeasureImages[i].HitTarget = false;
            if (MeasureImages[i].Node.Get<Button>() is { } button) button.Interactable = false;
        }
        if (Limited) currentPlayTicketLeft = Settings!.PlayMelodyLimit;
        ShowTickets();
        // Anything but Unlimited turns the button off, missing settings included.
        if (Settings?.PlayAnote != DictationProperties.PlayANoteProperty.Unlimited && PlayANoteButton != null)
        {
            // The grey is the button's own colour now, not its role's.
            if (PlayANoteButton.Target is Image image)
            {
                if (image.Node.Get<ColorController>() is { } role) role.Enabled = false;
                image.Color = new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1);
            }
            PlayANoteButton.Interactable = false;
        }
    }

    private void ShowTickets()
    {
        if (RemainingPlayTicket == null) return;
        string count = Limited ? currentPlayTicketLeft.ToString(CultureInfo.InvariantCulture) : "-";
        RemainingPlayTicket.Text = DictionaryController.trsViaAST(AST.PlayTicketsLeft) + ": " + count;
    }

    protected override void OnShown()
    {
        // Drops a drag that was cut off when the panel was last hidden, so a moving finger cannot
        // continue it.
        isSelectionProcessValid = false;
        clearAllSelections();
        if (giveButtonViaMeasureNumber(1) is { } first) selectButton(first);
        firstMeasureToPlay = lastMeasureToPlay = 1;
        if (!UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel) ShowFinger();
    }

    protected override void OnHidden()
    {
        // The finger is a separate copy that this class has to destroy itself; the next showing
        // makes a new one if the hint is still due.
        if (fingerForSelectMeasure.Exists()) fingerForSelectMeasure!.Destroy();
        fingerForSelectMeasure = null;
        StopAllRoutines();
    }

    private void ShowFinger()
    {
        fingerForSelectMeasure = PanelCopy.Of(ResourcesController.UIElements.Finger, "tutorial finger");
        if (fingerForSelectMeasure == null) return;
        // The count is compared before it is raised: the fourth showing sees 3, which equals
        // FingerShowings - 1, and stores the hint as seen while still showing it.
        if (numberOfFingerDisplays++ == FingerShowings - 1) UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = true;
        StartRoutine(fingerContoller());
    }

    /// <summary>The finger hint: drags from measure 1 to the melody's last measure, until the panel hides.</summary>
    public IEnumerator fingerContoller()
    {
        // The ends of the drag are passed as functions, so they can be worked out from the current
        // layout. Math.Max keeps the far end on button 1 when there is no melody.
        var image = fingerForSelectMeasure?.Child("Image");
        if (image == null || image.Get<Image>() == null) yield break;
        (image.Get<FingerController>() ?? image.Add<FingerController>()).StartDragging(
            () => Centre(giveButtonViaMeasureNumber(1)), () => Centre(giveButtonViaMeasureNumber(Math.Max(1, MeasureCount))));
    }

    private static Vector2 Centre(Image? image) => image != null && RectLayout.Of(image.Node) is { } r ? r.ScreenRect.Center : Vector2.Zero;

    // ---- drag selection ----

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        // Only the first touch counts; further fingers are ignored.
        var touch = touches[0];
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A touch that begins off the measures keeps the current selection and starts no
                // drag, so pressing a play button does not lose the range.
                if (MeasureUnder(touch.Position) is { } m)
                {
                    clearAllSelections();
                    selectButton(giveButtonViaMeasureNumber(m)!);
                    isSelectionProcessValid = true;
                    firstSelectedMeasure = firstMeasureToPlay = lastMeasureToPlay = m;
                }
                break;
            case TouchPhase.Moved when isSelectionProcessValid:
                if (MeasureUnder(touch.Position) is { } h)
                {
                    // The highlight is rebuilt from nothing on each move, so a range that shrinks
                    // leaves no button lit. Pressing 5 and dragging back to 3 lights 3 to 5 and
                    // sets the range to 3 and 5.
                    clearAllSelections();
                    selectButtonWithRange(firstSelectedMeasure, h);
                    defineFirstLastMeasuresToPlay(firstSelectedMeasure, h);
                }
                else
                {
                    clearAllSelections();
                    selectButton(giveButtonViaMeasureNumber(firstSelectedMeasure)!);
                }
                break;
            case TouchPhase.Ended:
                // Ends the drag only; the chosen range stays for the play button.
                isSelectionProcessValid = false;
                break;
        }
    }

    /// <summary>The number of the measure button that is the front-most element at the point, if it is one.</summary>
    private int? MeasureUnder(Vector2 pixels)
    {
        var hits = Gui.HitTest(pixels);
        // Only the front-most hit is looked at, so a measure covered by another element is not
        // picked.
        if (hits.Count == 0 || hits[0].Node.Tag != MeasureTag) return null;
        // The cell's node name is its number. NumberStyles.None admits digits alone, so a name
        // with a sign or spaces is refused.
        if (!int.TryParse(hits[0].Node.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int m)) return null;
        return m >= 1 && m <= MeasureCount ? m : null;
    }

    // ---- selection helpers ----

    public void clearAllSelections()
    {
        // Stops at MeasureCount, so the disabled buttons beyond the melody keep their grey.
        for (int i = 0; i < MeasureCount; i++) deSelectButton(MeasureImages[i]);
    }

    public void clearAllSelectionsBut(Image _image)
    {
        for (int i = 0; i < MeasureCount; i++)
            if (MeasureImages[i] != _image) deSelectButton(MeasureImages[i]);
        selectButton(_image);
    }

    /// <summary>
    /// Changes the look alone. What is played comes from firstMeasureToPlay and lastMeasureToPlay,
    /// so a caller has to set those as well.
    /// </summary>
    public void selectButton(Image _image) => Themed.Chosen(_image.Node, true, M.TransparentBackGroundPanel, chosenCaption: M.White);

    public void deSelectButton(Image _image) => Themed.Chosen(_image.Node, false, M.TransparentBackGroundPanel, chosenCaption: M.White);

    public void selectButtonWithRange(int start, int end)
    {
        // The ends may come in either order: 6 and 4 light 4, 5 and 6. Numbers without a button
        // are skipped.
        for (int m = Math.Min(start, end); m <= Math.Max(start, end); m++)
            if (giveButtonViaMeasureNumber(m) is { } image) selectButton(image);
    }

    /// <summary>
    /// Turns a measure number into an index and gives null outside the buttons. The bound is the
    /// number of buttons, not the melody's length, so a greyed button is returned too.
    /// </summary>
    public Image? giveButtonViaMeasureNumber(int a) => a >= 1 && a <= MeasureImages.Length ? MeasureImages[a - 1] : null;

    public void defineFirstLastMeasuresToPlay(int a, int b)
    {
        // Sorts the ends, so a drag to the left still gives a first measure no later than the
        // last.
        firstMeasureToPlay = Math.Min(a, b);
        lastMeasureToPlay = Math.Max(a, b);
    }

    /// <summary>Whether the measure shows selected.</summary>
    public bool IsSelected(int measure) => giveButtonViaMeasureNumber(measure)?.Node.Get<ColorController>()?.mode == M.DarkGreen;

    private static void Look(Image image, M fill, M text)
    {
        PickerLook.SetRole(image.Node, fill);
        // Hidden labels are included because the template leaves the panel inactive, and the
        // set-up can run before it is first shown.
        if (image.Node.Find<Label>(includeHidden: true) is { } label) PickerLook.SetRole(label.Node, text);
    }

    // ---- play requests ----

    /// <summary>Takes a ticket under a play limit; refuses with a notice when none is left.</summary>
    private bool TakeTicket()
    {
        if (!Limited) return true;
        // With a limit of 3, three replays bring the count to 0 and the fourth is refused.
        if (currentPlayTicketLeft <= 0)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.NoPlayTicketsLeft, NoTicketNoticeSeconds, true);
            return false;
        }
        currentPlayTicketLeft--;
        ShowTickets();
        return true;
    }

    public void playSelectedMeasuresButtonPushed() =>
        Play(target => PlayerController.Instance?.playCertainMeasuresOfMelody(firstMeasureToPlay, lastMeasureToPlay, target,
            UserPrefsController.Options.isTempoPlayOptionEnabledDuringPractice));

    public void playAllButtonPushed() =>
        Play(target => PlayerController.Instance?.playWholeMelody(target, UserPrefsController.Options.isTempoPlayOptionEnabledDuringPractice));

    private void Play(Action<MelodyProperties> play)
    {
        var editor = parentInputModuleController;
        var target = editor?.DictationMelody;
        // Checked before the ticket is taken, so a replay that has no target or no player costs
        // nothing.
        if (editor == null || target == null || PlayerController.Instance == null) return;
        if (!TakeTicket()) return;
        play(target);
        editor.ShowPlaying(true, followSound: true);
        // Hiding the panel also runs OnHidden, which removes the finger hint.
        Node.SetActive(false);
    }

    public void playANoteButtonPushed()
    {
        // Guards the call itself and not just the button. The A costs no ticket and leaves the
        // panel open.
        if (Settings?.PlayAnote != DictationProperties.PlayANoteProperty.Unlimited) return;
        PlayerController.Instance?.playOnlyOneNote(DictationController.ReferencePosition, 0, ReferenceSeconds);
    }
}
