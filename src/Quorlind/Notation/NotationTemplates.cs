using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>
/// The glyph templates of the notation, drawn from the music font at one staff space = 0.25 world units
/// (a SMuFL em is four spaces). Each template's origin is the point the printing places: a head's left
/// edge on its pitch line, a clef's own line, an accidental's pitch line just left of the head it serves.
/// </summary>
public static class NotationTemplates
{
    private const float Em = 4 * oConstants.NotationStuff.NoteYLength;
    private const float Space = oConstants.NotationStuff.NoteYLength;

    // SMuFL code points.
    private const int GClef = 0xE050, FClef = 0xE062, Brace = 0xE000;
    private const int TimeSig0 = 0xE080, Tuplet0 = 0xE880;
    private const int NoteheadBlack = 0xE0A4, NoteheadHalf = 0xE0A3, NoteheadWhole = 0xE0A2;
    private const int RestQuarter = 0xE4E5, Rest8th = 0xE4E6, Rest16th = 0xE4E7;
    private const int AugmentationDot = 0xE1E7;
    private const int Flag8thUp = 0xE240, Flag8thDown = 0xE241;
    private const int AccFlat = 0xE260, AccNatural = 0xE261, AccSharp = 0xE262, AccDoubleSharp = 0xE263, AccDoubleFlat = 0xE264;

    /// <summary>Gap between an accidental and the head it stands before (0.2 space).</summary>
    private const float AccidentalGap = 0.2f * Space;
    /// <summary>A clef stands a quarter space in from the start of its staff.</summary>
    private const float ClefIndent = 0.25f * Space;
    /// <summary>The time signature keeps half a space clear of the key signature's last accidental.</summary>
    private const float TimeSignatureIndent = 0.24f * Space;

    public static void Register(TemplateRegistry templates)
    {
        const string n = ResourcesController.NotationDisplayStuff.Notation.mainFolder;
        templates.Register(n + "1BeatNote", () => Glyph("1BeatNote", NoteheadBlack, Align.Left));
        templates.Register(n + "4BeatNote", () => Glyph("4BeatNote", NoteheadHalf, Align.Left));
        templates.Register(n + "WholeNote", () => Glyph("WholeNote", NoteheadWhole, Align.Left));
        templates.Register(n + "1BeatRest", () => Glyph("1BeatRest", RestQuarter, Align.Left));
        templates.Register(n + "HalfRest", () => Glyph("HalfRest", Rest8th, Align.Left));
        templates.Register(n + "QuarterRest", () => Glyph("QuarterRest", Rest16th, Align.Left));
        templates.Register(n + "Dot", () => Glyph("Dot", AugmentationDot, Align.Centre));
        templates.Register(n + "FlagNormal", () => Glyph("FlagNormal", Flag8thUp, Align.Left, -(oConstants.NotationStuff.StemThickness - NotationGeometry.FlagOverlap)));
        templates.Register(n + "FlagReversed", () => Glyph("FlagReversed", Flag8thDown, Align.Left, -(oConstants.NotationStuff.StemThickness - NotationGeometry.FlagOverlap)));
        templates.Register(n + "SlurPrefab", BuildSlur);
        templates.Register(n + "SolClef", () => Glyph("SolClef", GClef, Align.Left, ClefIndent));
        templates.Register(n + "FaClef", () => Glyph("FaClef", FClef, Align.Left, ClefIndent));
        templates.Register(n + "Brace", () => Glyph("Brace", Brace, Align.Right));

        // Accidentals end a small gap before the head they stand before, 0.16 to the right of their origin.
        float accidentalRight = oConstants.NotationStuff.ModifierDistanceToNote - AccidentalGap;
        templates.Register(n + "Sharp", () => Glyph("Sharp", AccSharp, Align.Right, accidentalRight));
        templates.Register(n + "Flat", () => Glyph("Flat", AccFlat, Align.Right, accidentalRight));
        templates.Register(n + "DoubleSharp", () => Glyph("DoubleSharp", AccDoubleSharp, Align.Right, accidentalRight));
        templates.Register(n + "DoubleFlat", () => Glyph("DoubleFlat", AccDoubleFlat, Align.Right, accidentalRight));
        templates.Register(n + "Naturel", () => Glyph("Naturel", AccNatural, Align.Right, accidentalRight));

        foreach (var (type, digits) in TimeSignatures)
            templates.Register("NotationStuff/Timers/" + digits.Replace('/', '_'), () => BuildTimeSignature(digits.Replace('/', '_'), digits));
        for (int i = 1; i <= 16; i++)
        {
            int number = i;
            templates.Register("NotationStuff/Numbers/" + number, () => BuildNumber(number));
        }
    }

    private static readonly (Definitions.TimeTypes Type, string Digits)[] TimeSignatures =
        Enum.GetValues<Definitions.TimeTypes>().Select(t => (t, RareFunctions.Notation.getTimeTypeviaTimeType(t))).ToArray();

    private enum Align { Left, Centre, Right }

    /// <summary>A template of one glyph whose left edge, centre or right edge lies at <paramref name="at"/> from the origin.</summary>
    private static Node Glyph(string name, int codePoint, Align align, float at = 0f)
    {
        var root = Scene.CreateNode(name);
        AddGlyph(root, codePoint, align, at, 0f);
        return root;
    }

    private static void AddGlyph(Node parent, int codePoint, Align align, float at, float y)
    {
        var shape = GlyphShapes.FromFont(ResourcesController.Fonts.MusicFont, codePoint, Em);
        if (shape == null) return;
        var (left, right) = GlyphShapes.HorizontalExtent(shape);
        float edge = align switch { Align.Left => left, Align.Right => right, _ => (left + right) / 2 };
        var node = Scene.CreateNode("Glyph", parent);
        node.LocalPosition = new Vector3(at - edge, y, 0);
        var r = node.Add<ShapeRenderer>();
        r.Shape = shape;
        r.Material = Ink();
    }

    private static Material Ink() => MaterialNotationController.MaterialViaSimpleColor(oConstants.NotationStuff.DisplayProperties.Colors.Black);

    /// <summary>Numerator a space above the middle line, denominator a space below, centred on one axis.</summary>
    /// <remarks>Key-signature accidentals end 0.11 right of their origin, 0.04 past the time signature's origin.</remarks>
    private static Node BuildTimeSignature(string name, string digits)
    {
        var root = Scene.CreateNode(name);
        var parts = digits.Split('/');
        float width = parts.Max(p => DigitsWidth(p, TimeSig0));
        AddDigits(root, parts[0], TimeSig0, TimeSignatureIndent + width / 2, Space);
        AddDigits(root, parts[1], TimeSig0, TimeSignatureIndent + width / 2, -Space);
        return root;
    }

    /// <summary>A number centred on its origin, standing on it.</summary>
    private static Node BuildNumber(int number)
    {
        var root = Scene.CreateNode(number.ToString(CultureInfo.InvariantCulture));
        AddDigits(root, number.ToString(CultureInfo.InvariantCulture), Tuplet0, 0f, 0f);
        return root;
    }

    private static float DigitsWidth(string digits, int zero) =>
        digits.Sum(c => GlyphShapes.Advance(ResourcesController.Fonts.MusicFont, zero + (c - '0'), Em));

    private static void AddDigits(Node root, string digits, int zero, float centreX, float y)
    {
        float x = centreX - DigitsWidth(digits, zero) / 2;
        foreach (char c in digits)
        {
            int cp = zero + (c - '0');
            var shape = GlyphShapes.FromFont(ResourcesController.Fonts.MusicFont, cp, Em);
            if (shape == null) continue;
            var node = Scene.CreateNode(c.ToString(), root);
            node.LocalPosition = new Vector3(x, y, 0);
            var r = node.Add<ShapeRenderer>();
            r.Shape = shape;
            r.Material = Ink();
            x += GlyphShapes.Advance(ResourcesController.Fonts.MusicFont, cp, Em);
        }
    }

    /// <summary>Slur arch: one unit along +x from the origin, bulging towards +y, thin at both ends.</summary>
    private static Node BuildSlur()
    {
        var root = Scene.CreateNode("SlurPrefab");
        var node = Scene.CreateNode("Arch", root);
        var r = node.Add<MeshRenderer>();
        r.Mesh = SlurMesh();
        r.Material = Ink();
        return root;
    }

    /// <summary>Heights of the arch's outer and inner curves at its middle, and its thickness at the ends.</summary>
    internal const float SlurOuter = 0.6f * Space, SlurInner = 0.6f * Space - 0.22f * Space, SlurEnd = 0.04f * Space;

    internal static Mesh SlurMesh()
    {
        const int segments = 24;
        var v = new Vector3[2 * (segments + 1)];
        for (int i = 0; i <= segments; i++)
        {
            float x = (float)i / segments;
            float bulge = 4 * x * (1 - x);
            v[2 * i] = new Vector3(x, SlurOuter * bulge + SlurEnd / 2, 0);
            v[2 * i + 1] = new Vector3(x, SlurInner * bulge - SlurEnd / 2, 0);
        }
        var t = new List<int>(segments * 6);
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            t.AddRange(new[] { a, c, b, b, c, d });
        }
        var mesh = new Mesh { Vertices = v, Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
