using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// Lays out a panel drawn over a staff in the scene: the staff keeps the left half of the screen (or its middle),
/// so the panel's header, its sliders and its card go beside it in landscape and around it in portrait.
/// </summary>
public sealed class StaffPanelLayout : Behaviour
{
    /// <summary>Where the panel leaves the staff: the left half at sixty percent up, or the middle.</summary>
    public bool staffInMiddle;
    /// <summary>Width of the slider column beside the card in landscape; 0 when the sliders take the whole side.</summary>
    public float toolsWidth = 184;
    /// <summary>Height of the card's part under the tools in landscape when the tools take the whole side.</summary>
    public float cardHeightUnderTools = 168;

    public RectLayout? Header;
    public RectLayout? Tools;
    public RectLayout? Card;

    private Vector2 _laidOutFor;

    public const float Pad = 48, Gap = 24, HeaderHeight = 136;

    /// <summary>
    /// The least camera size that shows a grand staff with its outermost ledger lines when middle C stands 60 % up:
    /// a wide window gets no less, so that the staff is never cut at the top.
    /// </summary>
    public const float LeastStaffHalfHeight = 2.9f;

    /// <summary>The camera size for a staff at the left of a window of this aspect: 3 / aspect, but at least the least size.</summary>
    public static float LeftStaffHalfHeight(float aspect) => Math.Max(3 / aspect, LeastStaffHalfHeight);

    /// <summary>The main camera with the paper the notation is printed on: the screen's background, in either palette.</summary>
    public static Camera2D PaperCamera()
    {
        var camera = FrequentFunctions.MainCamera();
        ResourcesController.Colors.PaintCamera(camera, Definitions.ColorMode.BackGround);
        return camera;
    }

    protected override void OnShown() => Layout();
    protected override void OnFrame() => Layout();

    public void Layout(bool force = false)
    {
        var canvas = Node.Get<Canvas>();
        if (canvas == null) return;
        var size = canvas.Size;
        if (!force && size == _laidOutFor) return;
        _laidOutFor = size;
        float w = size.X, h = size.Y;
        // Hidden sliders leave their room to the card.
        var tools = Tools != null && Tools.Node.ActiveSelf ? Tools : null;
        if (w < h)
        {
            // Portrait: the staff takes the left half from 20 % to 60 % of the height from the top (the middle,
            // 15 % to 69 %, for a range).
            float staffBottom = staffInMiddle ? 0.7f * h : 0.6f * h;
            Set(Header, Pad, Pad, w - Pad, Pad + HeaderHeight);
            Set(tools, w / 2 + Gap, 0.2f * h, w - Pad, 0.6f * h);
            if (tools != null && toolsWidth <= 0) Set(Card, Pad, h - Pad - cardHeightUnderTools, w - Pad, h - Pad);
            else Set(Card, Pad, staffBottom + Gap, w - Pad, h - Pad);
        }
        else
        {
            float left = staffInMiddle ? 0.62f * w : w / 2 + Gap;
            float top = Pad + HeaderHeight + Gap;
            Set(Header, left, Pad, w - Pad, Pad + HeaderHeight);
            if (tools != null && toolsWidth > 0)
            {
                Set(tools, left, top, left + toolsWidth, h - Pad);
                Set(Card, left + toolsWidth + Gap, top, w - Pad, h - Pad);
            }
            else if (tools != null)
            {
                Set(tools, left, top, w - Pad, h - Pad - cardHeightUnderTools - Gap);
                Set(Card, left, h - Pad - cardHeightUnderTools, w - Pad, h - Pad);
            }
            else Set(Card, left, top, w - Pad, h - Pad);
        }
    }

    /// <summary>Places an element by its left, top, right and bottom edges, measured from the canvas's top left.</summary>
    private static void Set(RectLayout? r, float x0, float y0, float x1, float y1)
    {
        if (r == null) return;
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        r.AnchoredPosition = new Vector2(x0, -y0);
    }
}
