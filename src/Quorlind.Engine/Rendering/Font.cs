using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>A bundled typeface. Rendering never falls back to system fonts, so output is the same everywhere.</summary>
public sealed class Font
{
    /// <summary>The text font (every English and Turkish letter).</summary>
    public const string TextPath = "Fonts/NotoSans-Regular.ttf";
    public const string TextBoldPath = "Fonts/NotoSans-Bold.ttf";
    /// <summary>The music font (SMuFL code points).</summary>
    public const string MusicPath = "Fonts/Bravura.otf";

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
