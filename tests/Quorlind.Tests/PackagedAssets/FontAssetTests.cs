using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.PackagedAssets;

public class FontAssetTests
{
    private const string TurkishAndEnglish =
        "ıİşŞğĞçÇöÖüÜ" +
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789" +
        ".,:;!?'\"()[]-+/%#&*=<>";

    [Fact]
    public void Both_fonts_load_through_the_asset_store()
    {
        using var host = HeadlessHost.Start();
        Assert.NotNull(ResourcesController.Fonts.TextFont);
        Assert.NotNull(ResourcesController.Fonts.MusicFont);
        Assert.NotNull(ResourcesController.Fonts.TextBoldFont);
        // The glyph check tells fonts apart: the text font has no music glyphs.
        Assert.False(ResourcesController.Fonts.TextFont!.HasGlyph(0xE050));
        Assert.True(ResourcesController.Fonts.MusicFont!.HasGlyph(0xE050));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("missing"));
    }

    [Theory]
    [InlineData(ResourcesController.Fonts.TextPath)]
    [InlineData(ResourcesController.Fonts.TextBoldPath)]
    public void The_text_fonts_have_every_Turkish_and_English_letter(string path)
    {
        using var host = HeadlessHost.Start();
        var font = Assets.Font(path)!;
        var missing = TurkishAndEnglish.EnumerateRunes().Where(r => !font.HasGlyph(r.Value)).ToList();
        Assert.Empty(missing);
    }

    public static IEnumerable<object[]> StaffGlyphs()
    {
        int[] points =
        [
            0xE050, 0xE062, 0xE05C,                 // G, F and C clefs
            0xE0A2, 0xE0A3, 0xE0A4,                 // whole, half and black noteheads
            0xE4E3, 0xE4E4, 0xE4E5, 0xE4E6, 0xE4E7, // whole to sixteenth rests
            0xE240, 0xE241, 0xE242, 0xE243,         // eighth and sixteenth flags, up and down
            0xE260, 0xE261, 0xE262, 0xE263, 0xE264, // flat, natural, sharp, double sharp, double flat
            0xE014, 0xE030, 0xE032, 0xE1E7,         // staff lines, barlines, augmentation dot
        ];
        foreach (var p in points) yield return [p];
        for (int p = 0xE080; p <= 0xE089; p++) yield return [p]; // time-signature digits
    }

    [Theory]
    [MemberData(nameof(StaffGlyphs))]
    public void The_music_font_has_the_glyphs_of_a_staff(int codePoint)
    {
        using var host = HeadlessHost.Start();
        Assert.True(ResourcesController.Fonts.MusicFont!.HasGlyph(codePoint), $"U+{codePoint:X4}");
    }
}
