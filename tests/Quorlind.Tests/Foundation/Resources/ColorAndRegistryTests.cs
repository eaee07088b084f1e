/*
 * Checks the static colour, sprite and panel tables of ResourcesController as a running shell
 * fills them. Each test opens a ShellRun before it reads a table, and two of them point the run at
 * a temporary asset folder to control which files exist. The colour tests go through Dark and
 * Light, which set the static dark mode option and then look a role up, so the last call decides
 * the theme that stays in force. The registry tests pin exact keys and counts, so a changed table
 * needs a matching change here.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind.Tests.Shell;

public sealed class ColorRoleTests
{
    /// <summary>
    /// The option stays set after the call, so later lookups and repaints are dark until Light is
    /// called.
    /// </summary>
    private static Color Dark(M mode)
    {
        UserPrefsController.Options.isDarkModeOn = true;
        return ResourcesController.Colors.ColorViaColorMode(mode);
    }

    private static Color Light(M mode)
    {
        UserPrefsController.Options.isDarkModeOn = false;
        return ResourcesController.Colors.ColorViaColorMode(mode);
    }

    [Fact]
    public void Both_palettes_cover_every_role_and_dark_hue_pairs_share_one_colour()
    {
        using var run = new ShellRun();
        // The returned colour is not used; the call selects the light theme and makes one lookup
        // before ColorDefine and the two dictionaries are read directly.
        Light(M.BackGround);
        var d = ResourcesController.Colors.ColorDefine!.Get<ColorDictionary>()!;
        // Walks the enum itself, so a new ColorMode value fails here until both dictionaries have
        // an entry for it.
        foreach (var mode in Enum.GetValues<M>())
        {
            Assert.True(ResourcesController.Colors.DarkModeDictionary.ContainsKey(mode), $"dark {mode}");
            Assert.True(ResourcesController.Colors.LightModeDictionary.ContainsKey(mode), $"light {mode}");
        }
        // In the dark palette a hue and its dark variant give one colour; the light palette must
        // keep the two apart.
        Assert.Equal(Dark(M.Green), Dark(M.DarkGreen));
        Assert.Equal(d.dDarkPeriwinkle, Dark(M.Periwinkle));
        Assert.Equal(d.lGreen, Light(M.Green));
        Assert.Equal(d.lDarkGreen, Light(M.DarkGreen));
        Assert.NotEqual(Light(M.Green), Light(M.DarkGreen));
        // Counts the dictionary's field names by first letter, so adding or removing a palette
        // field changes one of these numbers.
        Assert.Equal(23, ColorDictionary.FieldNames.Count(n => n[0] == 'd'));
        Assert.Equal(32, ColorDictionary.FieldNames.Count(n => n[0] == 'l'));
    }

    [Fact]
    public void Text_on_background_is_readable_in_both_themes()
    {
        using var run = new ShellRun();
        foreach (var dark in new[] { false, true })
        {
            var fg = dark ? Dark(M.Forward) : Light(M.Forward);
            var bg = dark ? Dark(M.BackGround) : Light(M.BackGround);
            // 4.5 : 1 is the WCAG AA minimum for normal-size text.
            Assert.True(Contrast(fg, bg) >= 4.5, $"dark={dark}: {Contrast(fg, bg):0.0}");
        }
    }

    /// <summary>
    /// WCAG contrast ratio. Max and Min put the lighter colour on top, so the argument order does
    /// not matter: white against black gives 1.05 / 0.05 = 21, and two equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Turns an sRGB channel in the range 0 to 1 into linear light, with a straight line
            // near black and a power curve above it; 0.5 becomes about 0.214. The weights below
            // add up to 1, so white has luminance 1.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void An_element_with_image_and_label_paints_only_the_image_and_transparency_does_not_compound()
    {
        using var run = new ShellRun();
        var canvas = UiBuild.PanelCanvas("Panel");
        var image = UiBuild.Image(canvas, "Box");
        var label = image.Node.Add<Label>();
        label.Color = Color.Black;
        // The controller shares its node with both an image and a label, so it has to choose
        // between them; the label's black shows whether it was touched.
        var cc = image.Node.Add<ColorController>();
        cc.mode = M.Blue;
        cc.isTransparent = true;

        cc.InitializeColor();
        // The second call is the point of the test: multiplying the alpha into the current colour
        // again would give 0.81 instead of 0.9.
        cc.InitializeColor();

        Assert.Equal(0.9f, image.Color.A, 3);
        // Light runs only now, after the painting, so the match relies on the run having begun in
        // the light theme.
        Assert.Equal(Light(M.Blue) with { A = 0.9f }, image.Color);
        Assert.Equal(Color.Black, label.Color);
    }

    [Fact]
    public void A_hidden_panel_shows_the_new_theme_when_shown_again()
    {
        using var run = new ShellRun();
        var canvas = UiBuild.PanelCanvas("Panel");
        var label = UiBuild.Label(canvas, "Text", "x");
        var cc = label.Node.Add<ColorController>();
        cc.mode = M.Forward;
        cc.InitializeColor();
        Assert.Equal(Light(M.Forward), label.Color);

        // Hidden before the option changes and the repaint runs, so the last assertion depends on
        // the label having its dark colour right after the panel is shown, with no further repaint
        // call.
        canvas.SetActive(false);
        UserPrefsController.Options.IsDarkModeOn = true;
        ColorController.RepaintAllActive();
        canvas.SetActive(true);

        Assert.Equal(Dark(M.Forward), label.Color);
    }

    [Fact]
    public void Without_the_colour_asset_every_role_is_grey_and_the_app_goes_on()
    {
        var empty = Path.Combine(Path.GetTempPath(), "quorlind-noassets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Declared inside the try block, so the run is disposed before the finally block
            // deletes its asset folder.
            using var run = new ShellRun(assetRoot: empty);
            // The lookup must come before the log is read: a missing asset gives grey instead of
            // an exception, and the error entry is what reports it.
            Assert.Equal(Color.Gray, ResourcesController.Colors.ColorViaColorMode(M.Selected));
            Assert.Contains(run.App.Log.Errors, e => e.Contains("colour definitions"));
        }
        finally { Directory.Delete(empty, true); }
    }
}

public sealed class AssetRegistryTests
{
    [Fact]
    public void Key_signature_sprites_are_found_by_signed_count_and_tables_are_shared()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorlind-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "KeySignatures"));
        try
        {
            // The file name joins the clef's prefix and the signed count, so three flats in the
            // bass clef are "Fa-3" and no accidentals in the treble clef are "Sol0".
            File.WriteAllBytes(Path.Combine(root, "KeySignatures", "Fa-3.png"), TinyPng());
            File.WriteAllBytes(Path.Combine(root, "KeySignatures", "Sol0.png"), TinyPng());
            using var run = new ShellRun(assetRoot: root);
            ResourcesController.Sprites.InitializeSprites();

            Assert.NotNull(ResourcesController.Sprites.KeySignatureSpriteViaModifierAndClef(-3, Definitions.ClefType.FaClef));
            Assert.NotNull(ResourcesController.Sprites.KeySignatureSpriteViaModifierAndClef(0, Definitions.ClefType.SolClef));
            Assert.Null(ResourcesController.Sprites.KeySignatureSpriteViaModifierAndClef(3, Definitions.ClefType.FaClef));
            // Both names must lead to the same dictionary object; an equal copy would fail.
            Assert.Same(ResourcesController.Sprites.KeySignatureSpritesDictionaryInBassClef,
                ResourcesController.Sprites.KeySignatureDictViaClef[Definitions.ClefType.FaClef]);
            // Only one treble picture was written, yet the table holds 15 entries: a count without
            // a file keeps its key.
            Assert.Equal(15, ResourcesController.Sprites.KeySignatureSpritesDictionaryInTrebleClef.Count);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Encodes a real bitmap so that the sprite loader gets a valid PNG; the pixels themselves are
    /// not checked.
    /// </summary>
    private static byte[] TinyPng()
    {
        using var bmp = new SkiaSharp.SKBitmap(4, 4);
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Registry_tables_have_exactly_their_listed_keys()
    {
        using var run = new ShellRun();
        // Sorted first, so the dictionary's own order does not matter. There is no entry for 0.
        Assert.Equal(new[] { -2, -1, 1, 2, 3 }, ResourcesController.NotationDisplayStuff.Modifiers.ModifierViaInt.Keys.Order());
        // Range takes a start and a count, so this means the keys 1 to 16.
        Assert.Equal(Enumerable.Range(1, 16), ResourcesController.NotationDisplayStuff.Numbers.NumbersDictionary.Keys.Order());
        Assert.Equal(6, ResourcesController.NotationDisplayStuff.Timers.TimerDictionary.Count);
        Assert.Equal(41, ResourcesController.Panels.Paths.Count);
        // Single also fails the test if no path, or more than one, contains "Cadence".
        Assert.EndsWith("KeyIdentificationWithCadence1", ResourcesController.Panels.Paths.Single(p => p.Contains("Cadence")));
        Assert.Equal(10, ResourcesController.Panels.panelViaPracticeType.Count);
        Assert.NotSame(ResourcesController.Materials.BasicColorMaterial, ResourcesController.Materials.FadedColorMaterial);
        Assert.False(ResourcesController.Materials.BasicColorMaterial!.Blended);
        Assert.True(ResourcesController.Materials.FadedColorMaterial!.Blended);
    }
}
