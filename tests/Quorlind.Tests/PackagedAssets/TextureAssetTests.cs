using Quorlind.Engine;
using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Quorlind.Tools.TextureAssets;
using SkiaSharp;

namespace Quorlind.Tests.PackagedAssets;

/// <summary>The packaged textures (accidental and clef icons, key signatures, flags), loaded the way the app loads them.</summary>
public class TextureAssetTests
{
    private static readonly string[] s_icons =
    {
        "InputModule/Naturel", "InputModule/Flat", "InputModule/DoubleFlat", "InputModule/Sharp", "InputModule/DoubleSharp",
        "Clefs/TrebleClef", "Clefs/BassClef",
        "InputModule/Whole", "InputModule/Half", "InputModule/Quarter", "InputModule/Eighth", "InputModule/Sixteenth",
        "InputModule/Dot", "InputModule/Triplet", "InputModule/Tie", "InputModule/Rest", "InputModule/NoteHead",
        "InputModule/Up", "InputModule/Down", "InputModule/Left", "InputModule/Right", "InputModule/Play", "InputModule/Stop",
    };

    private static readonly string[] s_flags = { "Flags/EnglishFlag", "Flags/TurkishFlag" };

    private static IEnumerable<string> KeySignaturePaths() =>
        new[] { "Sol", "Fa" }.SelectMany(clef => Enumerable.Range(-7, 15).Select(n => $"KeySignatures/{clef}{n}"));

    /// <summary>Every texture drawn in ink (tinted by its image's colour), as opposed to the full-colour flags.</summary>
    public static IEnumerable<object[]> InkTextures() =>
        s_icons.Select(p => new object[] { p, 256, 256 })
            .Concat(KeySignaturePaths().Select(p => new object[] { p, 600, 300 }));

    public static IEnumerable<object[]> FlagTextures() => s_flags.Select(p => new object[] { p, 384, 256 });

    /// <summary>The pixels of a sprite, unpremultiplied RGBA, row 0 at the top.</summary>
    private sealed class Picture
    {
        private readonly byte[] _rgba;
        public int W { get; }
        public int H { get; }

        public Picture(Sprite sprite)
        {
            W = sprite.Width;
            H = sprite.Height;
            var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            Assert.True(sprite.Texture.ReadPixels(info, bmp.GetPixels(), info.RowBytes, 0, 0));
            _rgba = bmp.GetPixelSpan().ToArray();
        }

        public SKColor At(int x, int y)
        {
            int i = (y * W + x) * 4;
            return new SKColor(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }

        public bool Ink(int x, int y) => _rgba[(y * W + x) * 4 + 3] >= 128;
    }

    private static Picture Load(string path)
    {
        var sprite = Assets.Sprite(path);
        Assert.True(sprite != null, $"{path} did not load");
        return new Picture(sprite!);
    }

    [Theory]
    [MemberData(nameof(InkTextures))]
    public void Ink_textures_load_at_their_size_with_white_ink_clear_of_the_edges(string path, int width, int height)
    {
        using var host = HeadlessHost.Start();
        var p = Load(path);
        Assert.Equal((width, height), (p.W, p.H));

        int ink = 0;
        for (int y = 0; y < p.H; y++)
            for (int x = 0; x < p.W; x++)
            {
                var c = p.At(x, y);
                if (c.Alpha >= 128) ink++;
                // White ink: the image's colour multiplies it into exactly the colour role.
                if (c.Alpha >= 32) Assert.True(c.Red >= 245 && c.Green >= 245 && c.Blue >= 245, $"{path} ({x}, {y}) is {c}");
                bool edge = x == 0 || y == 0 || x == p.W - 1 || y == p.H - 1;
                if (edge) Assert.True(c.Alpha == 0, $"{path} is cut off at ({x}, {y})");
            }
        double share = ink / (double)(p.W * p.H);
        Assert.InRange(share, 0.01, 0.5);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(FlagTextures))]
    public void Flags_load_at_one_size_and_are_opaque(string path, int width, int height)
    {
        using var host = HeadlessHost.Start();
        var p = Load(path);
        Assert.Equal((width, height), (p.W, p.H));
        for (int y = 0; y < p.H; y++)
            for (int x = 0; x < p.W; x++)
                Assert.Equal(255, p.At(x, y).Alpha);
    }

    private static readonly SKColor s_white = SKColors.White;
    private static readonly SKColor s_unionBlue = new(0x01, 0x21, 0x69);
    private static readonly SKColor s_unionRed = new(0xC8, 0x10, 0x2E);
    private static readonly SKColor s_turkishRed = new(0xE3, 0x0A, 0x17);

    public static IEnumerable<object[]> FlagProbes()
    {
        // Union flag, 384 × 256: the centre and the crosses are red, the field blue.
        yield return new object[] { "Flags/EnglishFlag", 192, 128, "red" };
        yield return new object[] { "Flags/EnglishFlag", 192, 10, "red" };
        yield return new object[] { "Flags/EnglishFlag", 150, 128 + 30, "white" };   // the white edge of the cross
        yield return new object[] { "Flags/EnglishFlag", 96, 6, "blue" };
        yield return new object[] { "Flags/EnglishFlag", 300, 240, "blue" };
        // The saltire is counterchanged: in the upper hoist the red lies below the diagonal, the broad white above;
        // in the upper fly the red lies above. The points sit half and three quarters of a band unit off the diagonal.
        yield return new object[] { "Flags/EnglishFlag", 91, 71, "red" };
        yield return new object[] { "Flags/EnglishFlag", 103, 53, "white" };
        yield return new object[] { "Flags/EnglishFlag", 283, 57, "red" };
        yield return new object[] { "Flags/EnglishFlag", 295, 75, "white" };
        // Lower fly and lower hoist mirror them through the centre.
        yield return new object[] { "Flags/EnglishFlag", 384 - 91, 256 - 71, "red" };
        yield return new object[] { "Flags/EnglishFlag", 384 - 283, 256 - 57, "red" };
        // Turkish flag, 384 × 256 (G = 256): the crescent's ring, its hollow, the star's centre and point.
        yield return new object[] { "Flags/TurkishFlag", 67, 128, "white" };          // just inside the outer circle
        yield return new object[] { "Flags/TurkishFlag", 144, 128, "turkish" };       // the inner circle's centre
        yield return new object[] { "Flags/TurkishFlag", 128, 128 - 60, "white" };    // the ring above the hollow
        yield return new object[] { "Flags/TurkishFlag", 210, 128, "white" };         // the star's centre
        yield return new object[] { "Flags/TurkishFlag", 186, 128, "white" };         // its point towards the hoist
        yield return new object[] { "Flags/TurkishFlag", 203, 106, "white" };         // the upper point, leaning to the hoist
        yield return new object[] { "Flags/TurkishFlag", 240, 128, "turkish" };       // between the two points on the fly side
        yield return new object[] { "Flags/TurkishFlag", 300, 128, "turkish" };
        yield return new object[] { "Flags/TurkishFlag", 20, 20, "turkish" };
    }

    [Theory]
    [MemberData(nameof(FlagProbes))]
    public void Flags_have_their_colours_where_their_construction_puts_them(string path, int x, int y, string colour)
    {
        using var host = HeadlessHost.Start();
        var expected = colour switch
        {
            "red" => s_unionRed, "blue" => s_unionBlue, "white" => s_white, _ => s_turkishRed,
        };
        Pixels.Near(expected, Load(path).At(x, y), tolerance: 2);
    }

    // Staff steps above the bottom line of the accidentals, in the order they are added.
    private static readonly int[] s_trebleSharps = { 8, 5, 9, 6, 3, 7, 4 };   // F C G D A E B
    private static readonly int[] s_trebleFlats = { 4, 7, 3, 6, 2, 5, 1 };    // B E A D G C F

    /// <summary>The rows of the five staff lines, top to bottom: rows inked across most of the width.</summary>
    private static List<float> StaffLines(Picture p)
    {
        var rows = Enumerable.Range(0, p.H).Where(y => Enumerable.Range(0, p.W).Count(x => p.Ink(x, y)) > p.W * 0.8).ToList();
        var lines = new List<List<int>>();
        foreach (var y in rows)
            if (lines.Count > 0 && lines[^1][^1] == y - 1) lines[^1].Add(y);
            else lines.Add(new List<int> { y });
        return lines.Select(l => (float)l.Average()).ToList();
    }

    /// <summary>
    /// The accidentals of a signature: the ink it has beyond the empty signature of its clef, split where a
    /// column holds none of it; each with its left and right column and its mean row.
    /// </summary>
    private static List<(int Left, int Right, float Y)> Accidentals(Picture signature, Picture empty)
    {
        var blobs = new List<(int, int, float)>();
        int left = -1;
        double sumY = 0;
        int count = 0;
        for (int x = 0; x <= signature.W; x++)
        {
            int inColumn = 0;
            if (x < signature.W)
                for (int y = 0; y < signature.H; y++)
                    if (signature.Ink(x, y) && !empty.Ink(x, y)) { inColumn++; sumY += y; }
            if (inColumn > 0)
            {
                if (left < 0) left = x;
                count += inColumn;
            }
            else if (left >= 0)
            {
                blobs.Add((left, x - 1, (float)(sumY / count)));
                left = -1;
                sumY = 0;
                count = 0;
            }
        }
        return blobs;
    }

    [Theory]
    [InlineData("Sol", 1)]
    [InlineData("Sol", -1)]
    [InlineData("Fa", 1)]
    [InlineData("Fa", -1)]
    public void Key_signatures_add_one_accidental_at_a_time_at_the_printed_places(string clef, int sign)
    {
        using var host = HeadlessHost.Start();
        var empty = Load($"KeySignatures/{clef}0");
        var lines = StaffLines(empty);
        Assert.Equal(5, lines.Count);
        float step = (lines[4] - lines[0]) / 8;   // a line to the next space
        Assert.True(step > 10, $"staff steps of {step} px");
        Assert.Empty(Accidentals(empty, empty));

        // The bass clef writes the same letters two steps lower on its staff.
        var steps = (sign > 0 ? s_trebleSharps : s_trebleFlats).Select(s => clef == "Sol" ? s : s - 2).ToArray();
        List<(int Left, int Right, float Y)>? previous = null;
        for (int n = 1; n <= 7; n++)
        {
            var blobs = Accidentals(Load($"KeySignatures/{clef}{sign * n}"), empty);
            Assert.Equal(n, blobs.Count);
            // A larger signature keeps the smaller one's accidentals where they were and adds one to the right.
            if (previous != null) Assert.Equal(previous, blobs.Take(n - 1));
            previous = blobs;
        }

        for (int i = 0; i < 7; i++)
        {
            // Same glyphs: the heights differ by exactly the steps between their places.
            float expected = previous![0].Y - (steps[i] - steps[0]) * step;
            Assert.True(Math.Abs(previous[i].Y - expected) < step / 2, $"accidental {i + 1} at row {previous[i].Y}, expected {expected}");
        }
        if (sign > 0)
        {
            // A sharp is centred on its line or space: the first sits on F (the top line in the treble clef).
            float placeOfF = lines[4] - steps[0] * step;
            Assert.True(Math.Abs(previous![0].Y - placeOfF) < step / 2, $"F sharp at row {previous[0].Y}, expected {placeOfF}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(-7)]
    public void Both_clefs_set_a_signature_at_the_same_columns_on_the_same_staff(int count)
    {
        using var host = HeadlessHost.Start();
        var (treble, bass) = (Load($"KeySignatures/Sol{count}"), Load($"KeySignatures/Fa{count}"));
        Assert.Equal(StaffLines(treble), StaffLines(bass));
        var t = Accidentals(treble, Load("KeySignatures/Sol0"));
        var b = Accidentals(bass, Load("KeySignatures/Fa0"));
        Assert.Equal(t.Select(a => (a.Left, a.Right)), b.Select(a => (a.Left, a.Right)));
        float step = (StaffLines(treble)[4] - StaffLines(treble)[0]) / 8;
        for (int i = 0; i < t.Count; i++)
            Assert.True(Math.Abs(b[i].Y - t[i].Y - 2 * step) < step / 2, $"accidental {i + 1}: treble row {t[i].Y}, bass row {b[i].Y}");
    }

    [Theory]
    [InlineData("#F4F3EF", "#1C1C1E")]   // light theme: near-black ink on off-white
    [InlineData("#2C2C2E", "#F2F2F7")]   // dark theme: light ink on dark grey
    public void An_images_colour_becomes_the_ink_colour_on_light_and_dark_backgrounds(string background, string ink)
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { Screen = (1080, 1920) });
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.FromHex(background), stretch: true);
        var sprite = Assets.Sprite("Clefs/BassClef")!;
        var icon = UiBuild.Image(canvas, "Clef", Color.FromHex(ink), size: new Vector2(256, 256), sprite: sprite);
        Assert.Same(sprite, icon.Sprite);

        var p = new Picture(sprite);
        // A texture pixel deep inside the ink, and one far from any.
        var solid = Enumerable.Range(3, 250).SelectMany(y => Enumerable.Range(3, 250).Select(x => (x, y)))
            .First(q => Enumerable.Range(-3, 7).All(d => p.Ink(q.x + d, q.y) && p.Ink(q.x, q.y + d) && p.At(q.x + d, q.y).Alpha == 255));
        Assert.Equal(0, p.At(5, 5).Alpha);

        using var frame = app.Render();
        // The image is 256 canvas units on a 1080 × 1920 screen at the reference size: one pixel per texel.
        SKColor Screen(int x, int y) => frame.GetPixel(540 - 128 + x, 960 - 128 + y);
        Pixels.Near(Color.FromHex(ink).ToSk(), Screen(solid.x, solid.y));
        Pixels.Near(Color.FromHex(background).ToSk(), Screen(5, 5));
    }

    [Fact]
    public void The_packaged_textures_are_what_the_texture_tool_draws()
    {
        using var host = HeadlessHost.Start();
        using var music = MusicFont.Load(Path.Combine(Assets.Root!, MusicFont.RelativePath));
        var drawn = Quorlind.Tools.TextureAssets.Program.All(music).ToList();
        Assert.Equal(s_icons.Concat(KeySignaturePaths()).Concat(s_flags).Order(), drawn.Select(d => d.Path).Order());
        foreach (var (path, bitmap) in drawn)
        {
            var fresh = Sprite.FromPng(bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray())!;
            bitmap.Dispose();
            var (packaged, expected) = (Load(path), new Picture(fresh));
            Assert.Equal((expected.W, expected.H), (packaged.W, packaged.H));
            // Within a step or two of anti-aliasing, so another processor's rasteriser still agrees.
            int worst = 0;
            for (int y = 0; y < expected.H; y++)
                for (int x = 0; x < expected.W; x++)
                {
                    SKColor a = expected.At(x, y), b = packaged.At(x, y);
                    worst = Math.Max(worst, Math.Abs(a.Alpha - b.Alpha));
                    if (a.Alpha > 0 && b.Alpha > 0)
                        worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
                }
            Assert.True(worst <= 8, $"{path} differs from the tool's drawing by {worst}; run tools/TextureAssets");
        }
    }
}
