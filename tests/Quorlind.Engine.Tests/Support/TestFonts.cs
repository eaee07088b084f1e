using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Tests;

/// <summary>The repository's bundled text font, which the engine tests draw labels and glyphs with.</summary>
public static class TestFonts
{
    public const string TextPath = "Fonts/NotoSans-Regular.ttf";

    /// <summary>The bundled text font of the current host; it is always packaged, so its absence fails the test.</summary>
    public static Font Text()
    {
        var font = Assets.Font(TextPath);
        Assert.True(font != null, $"the bundled text font ({TextPath}) is missing");
        return font!;
    }
}
