using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// A touch control beside a staff: a touch that begins on one of its accidental fields chooses that accidental,
/// and sliding the finger up or down afterwards steps up or down once for every more than
/// <see cref="minimumSlidePixelsForSlideAction"/> pixels gathered. On the desktop the left mouse button is the first touch.
/// </summary>
public sealed class NotationSliderController : Behaviour
{
    public Image? DoubleSharpField;
    public Image? SharpField;
    public Image? NaturelField;
    public Image? FlatField;
    public Image? DoubleFlatImage;

    public bool isCheckingSlide;
    public int currentSelectedModifier;
    public float pixelCounterForMinus;
    public float pixelCounterForPlus;
    public float minimumSlidePixelsForSlideAction = 30;

    /// <summary>Raised for each step up; a new event without listeners every time the slider is enabled.</summary>
    public event Action? plusAction;
    public event Action? minusAction;
    /// <summary>Raised when a field is touched.</summary>
    public event Action? modifierChanged;

    protected override void OnShown()
    {
        plusAction = null;
        minusAction = null;
    }

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (!isCheckingSlide)
        {
            if (touches.Count > 0 && touches[0].Phase == TouchPhase.Began) Select(touches[0]);
            return;
        }
        if (touches.Count == 0)
        {
            StopFollowing();
            return;
        }
        float dy = touches[0].Delta.Y;
        if (dy > 0)
        {
            pixelCounterForPlus += dy;
            if (pixelCounterForPlus > minimumSlidePixelsForSlideAction)
            {
                plusAction?.Invoke();
                pixelCounterForPlus = 0;
            }
            pixelCounterForMinus = 0;
        }
        else if (dy < 0)
        {
            pixelCounterForMinus += -dy;
            if (pixelCounterForMinus > minimumSlidePixelsForSlideAction)
            {
                minusAction?.Invoke();
                pixelCounterForMinus = 0;
            }
            pixelCounterForPlus = 0;
        }
    }

    private void Select(Touch touch)
    {
        var hits = Gui.HitTest(touch.Position);
        var front = hits.Count > 0 ? hits[0].Node : null;
        int? chosen = front == null ? null
            : Is(front, DoubleFlatImage) ? -2
            : Is(front, FlatField) ? -1
            : Is(front, NaturelField) ? 0
            : Is(front, SharpField) ? 1
            : Is(front, DoubleSharpField) ? 2
            : null;
        if (chosen is not { } modifier)
        {
            StopFollowing();
            return;
        }
        currentSelectedModifier = modifier;
        ShowChoice();
        modifierChanged?.Invoke();
        isCheckingSlide = true;
    }

    private static bool Is(Node node, Image? field) => field != null && field.Node == node;

    private void StopFollowing()
    {
        isCheckingSlide = false;
        pixelCounterForMinus = 0;
        pixelCounterForPlus = 0;
    }

    /// <summary>Marks the chosen field when the slider offers more than one.</summary>
    public void ShowChoice()
    {
        var fields = new[] { (DoubleFlatImage, -2), (FlatField, -1), (NaturelField, 0), (SharpField, 1), (DoubleSharpField, 2) };
        if (fields.Count(f => f.Item1 != null) < 2) return;
        foreach (var (field, value) in fields)
        {
            if (field == null) continue;
            bool on = value == currentSelectedModifier;
            PickerLook.SetRole(field.Node, on ? Definitions.ColorMode.Selected : Definitions.ColorMode.White);
            var sign = field.Node.Child("Sign");
            if (sign != null) PickerLook.SetRole(sign, on ? Definitions.ColorMode.BackGround : Definitions.ColorMode.Forward);
        }
    }
}
