using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>An image area of a texture. Sprites loaded from files cover the whole texture, pivot at the centre.</summary>
public sealed class Sprite
{
    public Sprite(SKImage texture, string name = "")
    {
        Texture = texture;
        Area = new SKRectI(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    public string Name { get; }
    public SKImage Texture { get; }
    public SKRectI Area { get; init; }
    /// <summary>Fractions of the area, (0.5, 0.5) = centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    public int Width => Area.Width;
    public int Height => Area.Height;

    public static Sprite? FromPng(byte[] bytes, string name = "")
    {
        var image = SKImage.FromEncodedData(bytes);
        return image == null ? null : new Sprite(image, name);
    }
}
