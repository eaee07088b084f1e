using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>
/// The root drawing surface of a panel. A root canvas (one whose parent is not an interface node) covers the
/// screen: its node sits at the screen centre in pixels and is scaled by the shared scaler, so that sizes below
/// it are canvas units and world positions are screen pixels. A disabled canvas is neither drawn nor hit, while
/// the behaviours under it go on running. A canvas nested inside another interface node draws with its root
/// canvas; its own enabled flag still hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Kept] private Vector2 _fittedSize;
    [Kept] private Vector2 _fittedScreen;
    [Kept] private float _fittedScale;
    [Kept] private bool _portraitOnly;
    private bool _fitting;

    /// <summary>Sorting order: higher is drawn in front and hit first.</summary>
    [field: Kept] public int Order { get; set; }

    /// <summary>
    /// A dialog's canvas: while it is drawn, the keys and typed text belong to it and to what lies in front of it,
    /// never to the canvases behind it (see <see cref="UiSystem.KeysReach"/>).
    /// </summary>
    [field: Kept] public bool Modal { get; set; }

    /// <summary>
    /// A layout made for the portrait reference only. On a screen wider than that reference it keeps the portrait
    /// reference matched to the screen's height instead of turning to the landscape one, so its content stands
    /// as a centred column at the window's height; what stretches over the canvas (backgrounds, backdrops) still
    /// covers the whole window.
    /// </summary>
    public bool PortraitOnly
    {
        get => _portraitOnly;
        set
        {
            if (_portraitOnly == value) return;
            _portraitOnly = value;
            Fit();
        }
    }

    /// <summary>The tag of the canvas's node.</summary>
    public string Tag => Node.Tag;

    /// <summary>True when the parent is not an interface node: the canvas then covers the screen.</summary>
    public bool IsRoot => IsAttached && (Node.Parent == null || (Node.Parent.Get<RectLayout>() == null && Node.Parent.Get<Canvas>() == null));

    private UiSystem Ui => Node.Graph.Host.Ui;

    /// <summary>The reference size of the scaler shared by every canvas of the app.</summary>
    public Vector2 ReferenceSize { get => Ui.ReferenceSize; set => Ui.ReferenceSize = value; }

    /// <summary>0 matches the width to the reference, 1 the height (shared by every canvas).</summary>
    public float MatchHeight { get => Ui.MatchHeight; set => Ui.MatchHeight = value; }

    /// <summary>Pixels per canvas unit: the shared scaler's, or the portrait column's for a portrait-only layout.</summary>
    public float ScaleFactor => PortraitOnly ? Ui.PortraitScaleFactor : Ui.ScaleFactor;

    /// <summary>The canvas in canvas units (screen size divided by the scale factor).</summary>
    public Vector2 Size => IsRoot ? FittedSize() : RectLayout.Of(Node)?.Size ?? Vector2.Zero;

    protected internal override void OnCreated() => Fit();
    protected internal override void OnShown() => Fit();

    /// <summary>The size that layout below it uses, fitted to the current screen first.</summary>
    internal Vector2 FittedSize()
    {
        if (!_fitting) Fit();
        return _fittedSize;
    }

    /// <summary>Covers the screen; when the size in canvas units changes, the nodes below keep their anchored positions.</summary>
    internal void Fit()
    {
        if (!IsAttached || !IsRoot || _fitting) return;
        var screen = Node.Graph.Host.Screen;
        var px = new Vector2(screen.Width, screen.Height);
        float scale = ScaleFactor;
        if (px == _fittedScreen && scale == _fittedScale && IsPlaced(px, scale)) return;
        _fitting = true;
        try
        {
            var size = scale > 0 ? px / scale : px;
            if (size != _fittedSize)
            {
                RectLayout.SyncBelow(Node);
                _fittedSize = size;
                Place(px, scale);
                RectLayout.PushBelow(Node);
            }
            else Place(px, scale);
            _fittedScreen = px;
            _fittedScale = scale;
        }
        finally { _fitting = false; }
    }

    private bool IsPlaced(Vector2 px, float scale)
    {
        var p = Node.Position;
        var s = Node.LossyScale;
        return Math.Abs(p.X - px.X / 2) < 1e-3f && Math.Abs(p.Y - px.Y / 2) < 1e-3f &&
               Math.Abs(s.X - scale) < 1e-6f && Math.Abs(s.Y - scale) < 1e-6f;
    }

    private void Place(Vector2 px, float scale)
    {
        var p = Node.Position;
        Node.Position = new Vector3(px.X / 2, px.Y / 2, p.Z);
        var ps = Node.Parent?.LossyScale ?? Vector3.One;
        var z = Node.LocalScale.Z;
        Node.LocalScale = new Vector3(ps.X == 0 ? 0 : scale / ps.X, ps.Y == 0 ? 0 : scale / ps.Y, z);
    }
}
