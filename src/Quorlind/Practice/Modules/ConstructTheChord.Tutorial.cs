using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The first-run tour of construct the chord: five messages over the panel, each fading in and out on presses,
/// with an arrow at the control it explains or, for moving the note, a finger that drags the note on the staff;
/// then the question whether to see it again. Only a "no" marks it as seen.
/// </summary>
public sealed partial class ConstructTheChord
{
    public enum TutorialPointer { None, TargetText, PlusMinus, Finger, Submit }

    /// <summary>The messages in order: text, colour of the panel, what points at the control, fade speed.</summary>
    public static readonly (AST Text, M Color, TutorialPointer Pointer, float Speed)[] TutorialMessages =
    {
        (AST.WelcomeToTheConstructTheChordExercise, M.DarkRed, TutorialPointer.None, TutorialSpeed),
        (AST.TargetChordPositionExplanation, M.DarkPeriwinkle, TutorialPointer.TargetText, TutorialSpeed),
        (AST.ConstructChordMinusPlusButtonsExplanation, M.DarkOrange, TutorialPointer.PlusMinus, TutorialSpeed),
        (AST.ConstructTheChordNotationSliderExplanation, M.DarkTurquoise, TutorialPointer.Finger, TutorialSpeed),
        (AST.ConstructTheChordSubmitAnswerButtonExplanation, M.DarkPeriwinkle, TutorialPointer.Submit, 1f),
    };

    public const float TutorialSpeed = 1.5f;

    /// <summary>
    /// A message's text in the arrangement shown: the wide one has the target chord on the left above the keyboard
    /// and plus and minus beside the accidentals; in both the note drawn in the accent colour is dragged on the staff.
    /// </summary>
    public static AST TutorialText(AST text, bool wide) => text switch
    {
        AST.TargetChordPositionExplanation when wide => AST.ConstructChordTargetOnTheLeftExplanation,
        AST.ConstructChordMinusPlusButtonsExplanation when wide => AST.ConstructChordMinusPlusButtonsBesideAccidentalsExplanation,
        AST.ConstructTheChordNotationSliderExplanation => AST.ConstructTheChordDragTheBlueNote,
        _ => text,
    };

    private bool Wide => ConstructTheChordTemplate.IsWide(Node.Get<Canvas>()?.Size ?? default);

    /// <summary>The tour's message stands over the keyboard rather than over the staff (while it shows the drag on the note).</summary>
    public bool MessageBelowStaff { get; private set; }

    /// <summary>The message shown now (0 to 4), or -1 outside the messages.</summary>
    public int TutorialMessageIndex { get; private set; } = -1;

    // The tour's own screen objects, outside the panel: removed with it when the practice is left mid-tour.
    private Node? _arrow, _finger;
    private NotificationPanelController? _repeatQuestion;

    public IEnumerator tutorialIenumerator()
    {
        bool repeat = true;
        while (repeat)
        {
            TutorialOverlay?.SetActive(true);
            _arrow = PanelCopy.Of(ResourcesController.UIElements.DownArrow, "tutorial arrow");
            var arrowImage = _arrow?.Child("Image");
            if (arrowImage != null) arrowImage.LocalScale = new Vector3(1.5f, 1.5f, 1);
            _arrow?.SetActive(false);
            FrequentFunctions.SortCanvases(practiceController?.Node, Node);
            var handler = TutorialOverlay?.Get<GameObjectHandler>();

            yield return Wait.Seconds(1);

            var panel = handler?.b;
            panel?.SetActive(true);
            for (int i = 0; i < TutorialMessages.Length; i++)
            {
                var (text, color, pointer, messageSpeed) = TutorialMessages[i];
                TutorialMessageIndex = i;
                MessageBelowStaff = pointer == TutorialPointer.Finger;
                ConstructTheChordTemplate.PlaceMessage(Node, Node.Get<Canvas>()?.Size ?? default);
                ShowPointer(pointer, handler, arrowImage);
                if (panel?.Get<Image>() is { } image) image.Color = ResourcesController.Colors.ColorViaColorMode(color);
                var label = panel?.Child("Text")?.Get<Label>();
                if (label != null)
                {
                    label.Text = DictionaryController.trsViaAST(TutorialText(text, Wide));
                    label.Color = ResourcesController.Colors.ColorViaColorMode(M.White);
                }

                var fadeIn = panel?.Add<FadeController>();
                fadeIn?.revertFadeToValue(messageSpeed, 0, 1);
                while (true)
                {
                    yield return null;
                    // A resize may change the arrangement the message speaks of, and move what its pointer shows.
                    if (label != null) label.Text = DictionaryController.trsViaAST(TutorialText(text, Wide));
                    FollowPointer(pointer, handler, arrowImage);
                    if (!Input.AnyPressed) continue;
                    // A press during the fade only completes it.
                    if (fadeIn.Exists() && fadeIn!.status == FadeController.FadeStatus.continuation)
                    {
                        fadeIn.stopFadeAndChangeAllColorsToTargetAlpha();
                        continue;
                    }
                    break;
                }

                yield return null;
                var fadeOut = panel?.Add<FadeController>();
                fadeOut?.fadeImageToZero(messageSpeed);
                while (fadeOut.Exists())
                {
                    yield return null;
                    if (!fadeOut.Exists()) break;
                    if (Input.AnyPressed)
                    {
                        fadeOut!.stopFadeAndChangeAllColorsToTargetAlpha();
                        break;
                    }
                }

                _arrow?.SetActive(false);
                _finger?.SetActive(false);
                yield return null;
            }

            TutorialMessageIndex = -1;
            MessageBelowStaff = false;
            panel?.SetActive(false);
            EndTutorialObjects();
            TutorialOverlay?.SetActive(false);
            _repeatQuestion = FrequentFunctions.showYesNoButtonNotificationPanel(AST.DoYouWantToRepeatThisTutorialAgain);
            yield return PanelWait.Answer(_repeatQuestion);
            repeat = _repeatQuestion?.status == Definitions.NotificationStatus.Yes;
            _repeatQuestion = null;
        }
        UserPrefsController.Notifications.IsTutorialShowedUserOnConstructTheChordPractice = true;
        FrequentFunctions.SortCanvases(Node, practiceController?.Node);
    }

    private void ShowPointer(TutorialPointer pointer, GameObjectHandler? handler, Node? arrowImage)
    {
        if (pointer == TutorialPointer.Finger)
        {
            _finger = PanelCopy.Of(ResourcesController.UIElements.Finger, "tutorial finger");
            if (_finger == null) return;
            var image = _finger.Child("Image");
            if (image == null) return;
            StartDragHint(image);
            return;
        }
        if (PointedAt(pointer, handler) is not { } at || _arrow == null || arrowImage == null) return;
        _arrow.SetActive(true);
        arrowImage.Position = ArrowPoint(at);
    }

    /// <summary>The finger's start and the arrow's tip again, where a resize moved what they show.</summary>
    private void FollowPointer(TutorialPointer pointer, GameObjectHandler? handler, Node? arrowImage)
    {
        if (pointer == TutorialPointer.Finger)
        {
            if (FingerPoint() != _fingerAt && _finger?.Child("Image") is { } image) StartDragHint(image);
            return;
        }
        if (PointedAt(pointer, handler) is { } node && arrowImage != null) arrowImage.Position = ArrowPoint(node);
    }

    private Vector3 _fingerAt;

    // From the note up by a third, again from where the note stands now when a resize moved it.
    private void StartDragHint(Node image)
    {
        _fingerAt = FingerPoint();
        image.Position = _fingerAt;
        (image.Get<FingerController>() ?? image.Add<FingerController>()).StartDragging(
            () => new Vector2(FingerPoint().X, FingerPoint().Y), () => new Vector2(FingerPoint().X, FingerPoint().Y + DragHintPixels()));
    }

    private static Node? PointedAt(TutorialPointer pointer, GameObjectHandler? handler) => pointer switch
    {
        TutorialPointer.TargetText => handler?.a,
        TutorialPointer.PlusMinus => handler?.c,
        TutorialPointer.Submit => handler?.d,
        _ => null,
    };

    private static Vector3 ArrowPoint(Node at) => RectLayout.Of(at) is { } r ? new Vector3(r.ScreenRect.Center, 0) : at.Position;

    /// <summary>On the note the student moves, where the staff draws it: from there the finger drags it up.</summary>
    private Vector3 FingerPoint()
    {
        var head = basicNotationDisplayControllerFirst?.generatedNotationStaff.LastOrDefault();
        if (head.Exists() && Engine.Rendering.Camera2D.Main is { } camera)
        {
            var at = camera.WorldToScreen(head!.Position);
            return new Vector3(at.X, at.Y, 0);
        }
        return new Vector3(0.5f * Screen.Width, Screen.Height / 2, 0);
    }

    // Three staff steps: the drag the finger shows moves the note a third up.
    private static float DragHintPixels() =>
        3 * 0.5f * oConstants.NotationStuff.NoteYLength * (Engine.Rendering.Camera2D.Main?.PixelsPerUnit ?? 40);

    /// <summary>The arrow and the finger are screen objects of their own; the panel's end removes them too.</summary>
    private void EndTutorialObjects()
    {
        _arrow?.Destroy();
        _finger?.Destroy();
        _arrow = _finger = null;
    }
}
