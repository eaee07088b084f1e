using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// A screen that shows every widget of the toolkit in the app's colours, text in both languages and a staff
/// of music-font glyphs: for looking at the look and feel, and for measuring a frame.
/// </summary>
public static class WidgetGallery
{
    public const string EnglishSample = "The quick brown fox jumps over the lazy dog. <Quorlind> 0123456789";
    public const string TurkishSample = "Pijamalı hasta yağız şoföre çabucak güvendi. İı Şş Ğğ Çç Öö Üü";

    public static Node Build()
    {
        BuildStaff();

        var root = UiBuild.PanelCanvas("WidgetGallery", order: 0);
        float y = -72;

        var title = UiBuild.Label(root, "Title", DictionaryController.trsViaAST(AST.ApplicationName), 64, TextAlign.Center,
            stretch: false, anchor: UiBuild.Top, boxSize: new Vector2(984, 96), position: new Vector2(0, y));
        Role(title.Node, M.Forward);
        y -= 112;

        var card = UiBuild.Image(root, "Card", anchor: UiBuild.Top, size: new Vector2(984, 1060), position: new Vector2(0, y), radius: 32);
        Role(card.Node, M.White);
        float cy = -40;

        var ok = UiBuild.Button(card.Node, "OkButton", DictionaryController.trsViaAST(AST.Ok), primary: true,
            anchor: UiBuild.TopLeft, size: new Vector2(286, 120), position: new Vector2(40, cy));
        Role(ok.Node, M.Selected);
        Role(ok.Node.Child("Text")!, M.BackGround);
        var no = UiBuild.Button(card.Node, "NoButton", DictionaryController.trsViaAST(AST.No),
            anchor: UiBuild.Top, size: new Vector2(286, 120), position: new Vector2(0, cy));
        Role(no.Node, M.White);
        Role(no.Node.Child("Text")!, M.Forward);
        var off = UiBuild.Button(card.Node, "SaveButton", DictionaryController.trsViaAST(AST.Save),
            anchor: UiBuild.TopRight, size: new Vector2(286, 120), position: new Vector2(-40, cy));
        off.Interactable = false;
        Role(off.Node, M.White);
        Role(off.Node.Child("Text")!, M.Forward);
        cy -= 152;

        var toggle = UiBuild.Toggle(card.Node, "DarkModeToggle", DictionaryController.trsViaAST(AST.EnableDarkMode), on: true,
            anchor: UiBuild.TopLeft, size: new Vector2(904, 120), position: new Vector2(40, cy));
        Role(toggle.Node.Child("Label")!, M.Forward);
        Role(toggle.Node.Child("Background")!, M.White);
        Role(toggle.Node.Child("Background")!.Child("Checkmark")!, M.Toggle);
        cy -= 144;

        var tempo = UiBuild.Label(card.Node, "TempoLabel", DictionaryController.trsViaAST(AST.Tempo) + ": 80", 40, TextAlign.Left,
            stretch: false, anchor: UiBuild.TopLeft, boxSize: new Vector2(904, 56), position: new Vector2(40, cy));
        Role(tempo.Node, M.Forward);
        cy -= 56;
        var slider = UiBuild.Slider(card.Node, "TempoSlider", 40, 120, 80, wholeNumbers: true,
            anchor: UiBuild.TopLeft, size: new Vector2(904, 120), position: new Vector2(40, cy));
        Role(slider.Node.Child("Background")!, M.SliderBackGround);
        Role(slider.Node.Child("Fill Area")!.Child("Fill")!, M.SliderFillArea);
        Role(slider.Node.Child("Handle Slide Area")!.Child("Handle")!, M.SliderHandle);
        cy -= 144;

        var keys = new[] { AST.CMaj, AST.GMaj, AST.DMaj, AST.AMin, AST.EMin }.Select(DictionaryController.trsViaAST);
        var dropdown = UiBuild.Dropdown(card.Node, "KeyDropdown", keys, 0,
            anchor: UiBuild.TopLeft, size: new Vector2(904, 120), position: new Vector2(40, cy));
        Role(dropdown.Node, M.DropDownBackGround);
        Role(dropdown.Node.Child("Label")!, M.Forward);
        cy -= 144;

        var field = UiBuild.TextField(card.Node, "NameField", DictionaryController.trsViaAST(AST.TypeMelodyName),
            characterLimit: 17, anchor: UiBuild.TopLeft, size: new Vector2(904, 120), position: new Vector2(40, cy));
        field.Text = "Ezgi 1";
        Role(field.Node, M.White);
        Role(field.Node.Child("Text")!, M.Forward);
        cy -= 152;

        var en = UiBuild.Label(card.Node, "EnglishSample", EnglishSample, 36, TextAlign.TopLeft, stretch: false, wrap: true,
            anchor: UiBuild.TopLeft, boxSize: new Vector2(904, 100), position: new Vector2(40, cy));
        Role(en.Node, M.Forward);
        cy -= 108;
        var tr = UiBuild.Label(card.Node, "TurkishSample", TurkishSample, 36, TextAlign.TopLeft, stretch: false, wrap: true,
            anchor: UiBuild.TopLeft, boxSize: new Vector2(904, 100), position: new Vector2(40, cy));
        Role(tr.Node, M.Forward);

        y -= 1092;
        var list = UiBuild.ScrollView(root, "MelodyList", anchor: UiBuild.Top, size: new Vector2(984, 216), position: new Vector2(0, y), stretch: false);
        Role(list.Node, M.White);
        var content = list.Content!;
        const float row = 96;
        var names = new[] { AST.VeryEasy, AST.Easy, AST.Moderate, AST.Hard, AST.VeryHard, AST.Downloads, AST.NewMelody, AST.Melody };
        content.SizeDelta = new Vector2(0, names.Length * row);
        for (int i = 0; i < names.Length; i++)
        {
            var entry = UiBuild.Button(content.Node, i.ToString(CultureInfo.InvariantCulture), DictionaryController.trsViaAST(names[i]),
                anchor: UiBuild.TopLeft, size: new Vector2(920, row - 12), position: new Vector2(16, -i * row - 6));
            Role(entry.Node, i % 2 == 0 ? M.NonSelected : M.White);
            Role(entry.Node.Child("Text")!, M.Forward);
        }
        return root;
    }

    private static void Role(Node node, M mode) => Themed.Role(node, mode);

    // A treble staff of music-font glyphs below the panels, drawn in the world.
    private static void BuildStaff()
    {
        var cameraNode = Scene.CreateNode("Main Camera");
        cameraNode.Position = new Vector3(0, 0, -15);
        var camera = cameraNode.Add<Camera2D>();
        camera.HalfHeight = 6.4f;
        ResourcesController.Colors.PaintCamera(camera, M.BackGround);
        camera.MakeMain();

        var ink = (ResourcesController.Materials.BasicColorMaterial ?? Material.OpaqueBase).Clone();
        ink.Color = ResourcesController.Colors.ColorViaColorMode(M.Forward);
        const float space = 0.25f, left = -3.1f, right = 3.1f, bottom = -5.25f;
        var staff = Scene.CreateNode("Staff");
        for (int i = 0; i < 5; i++)
            Quad(staff, $"Line{i}", left, bottom + i * space - 0.016f, right, bottom + i * space + 0.016f, ink);
        Quad(staff, "EndBar", right - 0.04f, bottom, right, bottom + 4 * space, ink);

        var music = ResourcesController.Fonts.MusicFont;
        void Glyph(string name, int codePoint, float x, float staffStep)
        {
            var shape = GlyphShapes.FromFont(music, codePoint, 1f);
            if (shape == null) return;
            var node = Scene.CreateNode(name, staff);
            node.Position = new Vector3(x, bottom + staffStep * space / 2, 0);
            var r = node.Add<ShapeRenderer>();
            r.Shape = shape;
            r.Material = ink;
        }
        Glyph("GClef", 0xE050, left + 0.1f, 2);
        Glyph("Sharp", 0xE262, left + 0.75f, 8);
        Glyph("Time4a", 0xE084, left + 1.05f, 6);
        Glyph("Time4b", 0xE084, left + 1.05f, 2);
        int[] steps = { -2, 0, 2, 3, 4, 6, 7, 8 };
        for (int i = 0; i < steps.Length; i++)
        {
            float x = left + 1.8f + i * 0.45f;
            Glyph($"Note{i}", steps[i] < 4 ? 0xE1D5 : 0xE1D6, x, steps[i]);
            if (steps[i] <= -2) Quad(staff, $"Ledger{i}", x - 0.06f, bottom - space - 0.016f, x + 0.36f, bottom - space + 0.016f, ink);
        }
        Glyph("QuarterRest", 0xE4E5, right - 0.6f, 4);
    }

    private static void Quad(Node parent, string name, float x0, float y0, float x1, float y1, Material material)
    {
        var node = Scene.CreateNode(name, parent);
        var r = node.Add<MeshRenderer>();
        r.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        r.Material = material;
    }
}
