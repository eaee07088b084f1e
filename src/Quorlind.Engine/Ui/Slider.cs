using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>A value between Min and Max, dragged along its width; Changed fires only on a real change.</summary>
public sealed class Slider : Selectable
{
    [Kept] private float _min;
    [Kept] private float _max = 1;
    [Kept] private bool _whole;
    [Kept] private float _value;

    [field: Kept] public UiEvent<float> Changed { get; private set; } = new();
    /// <summary>The filled part of the track; its right anchor follows the value.</summary>
    [field: Kept] public RectLayout? FillRect { get; set; }
    /// <summary>The handle; its anchors follow the value.</summary>
    [field: Kept] public RectLayout? HandleRect { get; set; }

    /// <summary>Changing a bound clamps the value again (and reports it if it moved).</summary>
    public float Min { get => _min; set { _min = value; Value = _value; UpdateVisuals(); } }
    public float Max { get => _max; set { _max = value; Value = _value; UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            Changed.Invoke(v);
        }
    }

    public void SetWithoutNotify(float value) { _value = Clamp(value); UpdateVisuals(); }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        v = v < _min ? _min : v > _max ? _max : v;
        if (_whole) v = MathF.Round(v);
        return v;
    }

    internal void UpdateVisuals()
    {
        float t = Normalized;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        if (HandleRect != null) HandleRect.SetAnchors(new Vector2(t, HandleRect.AnchorMin.Y), new Vector2(t, HandleRect.AnchorMax.Y));
    }

    internal override bool OwnsDrag => true;
    internal override void PointerDown(Vector2 pixels) => PointerDrag(pixels);

    internal override void PointerDrag(Vector2 pixels)
    {
        var rect = RectLayout.Of(Node);
        if (rect == null) return;
        var c = rect.ScreenCorners();
        float x0 = c[0].X, x1 = c[3].X;
        if (Math.Abs(x1 - x0) < 1e-4f) return;
        Normalized = (pixels.X - x0) / (x1 - x0);
    }
}
