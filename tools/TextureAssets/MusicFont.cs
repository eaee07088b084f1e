using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>The bundled SMuFL font, giving glyph outlines measured in staff spaces.</summary>
public sealed class MusicFont : IDisposable
{
    public const string RelativePath = "Fonts/Bravura.otf";

    public const int GClef = 0xE050;
    public const int FClef = 0xE062;
    public const int Flat = 0xE260;
    public const int Natural = 0xE261;
    public const int Sharp = 0xE262;
    public const int DoubleSharp = 0xE263;
    public const int DoubleFlat = 0xE264;

    /// <summary>Staff line thickness of the font's engraving defaults, in staff spaces.</summary>
    public const float StaffLineThickness = 0.13f;

    private readonly SKTypeface _typeface;
    private readonly SKFont _font;

    private MusicFont(SKTypeface typeface)
    {
        _typeface = typeface;
        // SMuFL: the em is four staff spaces, so a size of 4 measures outlines in staff spaces.
        _font = new SKFont(typeface, 4f) { Hinting = SKFontHinting.None, Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    public static MusicFont Load(string file) =>
        new(SKTypeface.FromFile(file) ?? throw new InvalidOperationException($"{file} is not a font"));

    /// <summary>The outline of a glyph in staff spaces, y down, origin at the glyph's reference point.</summary>
    public SKPath Outline(int codePoint)
    {
        var glyph = _font.GetGlyph(codePoint);
        if (glyph == 0) throw new InvalidOperationException($"The music font has no glyph U+{codePoint:X4}");
        return _font.GetGlyphPath(glyph) ?? new SKPath();
    }

    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }
}
