using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>A bundled typeface. Rendering never falls back to system fonts, so output is the same everywhere.</summary>
public sealed class Font
{
    private Font(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
    }

    public string Name { get; }
    public SKTypeface Typeface { get; }

    public static Font? FromBytes(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        var tf = SKTypeface.FromData(data);
        return tf == null ? null : new Font(name, tf);
    }

    public bool HasGlyph(int codePoint)
    {
        using var font = new SKFont(Typeface);
        return font.ContainsGlyph(codePoint);
    }
}
