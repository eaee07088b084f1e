using System.Numerics;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its node's world position (its turn is ignored).
/// Screen points are pixels with the origin at the bottom-left, y up; a screen point's z is the distance
/// in front of the camera. Pixel sizes follow the host's screen, which changes only between frames.
/// </summary>
public sealed class Camera2D : Component
{
    [Kept] private bool _enabled = true;
    [Kept] private bool _isMain;
    [Kept] private float _halfHeight = 5f;
    [Kept] private float _near = 0.3f;
    [Kept] private float _far = 1000f;
    [Kept] private Color _background = Color.Black;
    [Kept] private float _leastInkContrast;

    private const float MinHalfHeight = 1e-4f;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Half the visible height in world units (the orthographic size); kept above zero.</summary>
    public float HalfHeight
    {
        get => _halfHeight;
        set => _halfHeight = float.IsFinite(value) ? Math.Max(MinHalfHeight, value) : _halfHeight;
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => _halfHeight * Aspect;

    public float Near { get => _near; set => _near = value; }
    public float Far { get => _far; set => _far = value; }
    public Color Background { get => _background; set => _background = value; }

    /// <summary>
    /// The least contrast ratio the world's colours are shown with against <see cref="Background"/> (see
    /// <see cref="InkContrast"/>); 0 shows them as they are. Materials keep the colour code gave them.
    /// </summary>
    public float LeastInkContrast { get => _leastInkContrast; set => _leastInkContrast = float.IsFinite(value) ? value : 0f; }

    /// <summary>Marked as the main camera; it wins over cameras created earlier.</summary>
    public bool IsMain => _isMain;

    public int PixelWidth => Math.Max(1, Node.Graph.Host.Screen.Width);
    public int PixelHeight => Math.Max(1, Node.Graph.Host.Screen.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Pixels per world unit, the same across and up.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * _halfHeight);

    public Vector3 Position => Node.Position;

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Node.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + PixelWidth * 0.5f,
                           (world.Y - c.Y) * ppu + PixelHeight * 0.5f,
                           world.Z - c.Z);
    }

    /// <summary>The world point under a pixel; its z is the camera's z plus the screen point's z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Node.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth * 0.5f) / ppu + c.X,
                           (screen.Y - PixelHeight * 0.5f) / ppu + c.Y,
                           c.Z + screen.Z);
    }

    /// <summary>True when a world depth lies strictly between the near and far planes.</summary>
    public bool InDepthRange(float worldZ)
    {
        float d = worldZ - Node.Position.Z;
        return d > _near && d < _far;
    }

    /// <summary>Makes this the main camera of its scene (others lose the mark).</summary>
    public void MakeMain()
    {
        foreach (var cam in Node.Graph.FindAll<Camera2D>(includeHidden: true)) cam._isMain = false;
        _isMain = true;
    }

    /// <summary>
    /// The main camera of the current host: the first enabled, marked camera on an active node, else the
    /// first enabled one in creation order; null when there is none.
    /// </summary>
    public static Camera2D? Main => MainOf(EngineHost.Current);

    public static Camera2D? MainOf(EngineHost host)
    {
        Camera2D? first = null;
        foreach (var cam in host.Scene.FindAll<Camera2D>())
        {
            if (!cam._enabled) continue;
            if (cam._isMain) return cam;
            first ??= cam;
        }
        return first;
    }
}
