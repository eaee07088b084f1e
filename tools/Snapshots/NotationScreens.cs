using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tools.Snapshots;

/// <summary>Printed melodies on their staves, and every notation glyph once.</summary>
public static class NotationScreens
{
    private static readonly (int W, int H) Landscape = (1920, 1080);
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("notation-treble", Landscape, _ => Show(BuiltIn("Hard", "RiverSong-AMaj"), fromMeasure: 1, measures: 2, rows: 2)));
        list.Add(new("notation-bass", Landscape, _ => Show(Bass(), fromMeasure: 1, measures: 3, rows: 1)));
        list.Add(new("notation-dense", Landscape, _ => Show(Dense(), fromMeasure: 9, measures: 2, rows: 1)));
        list.Add(new("notation-crowded", Landscape, _ => Show(Crowded(), fromMeasure: 1, measures: 3, rows: 1)));
        list.Add(new("notation-chromatic", Landscape, _ => Show(Chromatic(), fromMeasure: 1, measures: 2, rows: 1)));
        list.Add(new("notation-cases", Landscape, _ => Show(Cases(), fromMeasure: 1, measures: 3, rows: 2)));
        list.Add(new("notation-all-glyphs", Portrait, _ => AllGlyphs()));
        list.Add(new("notation-written-rests", Landscape, _ => Show(WrittenRests(), fromMeasure: 1, measures: 2, rows: 2)));
        list.Add(new("notation-split-rests", Landscape, _ => Pair(
            Melody(Meter.T98, Definitions.ClefType.SolClef, 0, 2, "0:3:6:-1 R3:12 15:3:15:-2 R18:3 21:3:-4:-1 R24:12"),
            Melody(Meter.T98, Definitions.ClefType.SolClef, 0, 2, "0:3:-5:-2 3:3:-3:2 6:6:-4:1 R12:6 18:1:4 19:1:5 20:1:6 21:3:-4 24:12:2"))));
    }

    private static MelodyProperties Melody(Meter time, Definitions.ClefType clef, short key, int measures, string script) =>
        MelodyScript.Melody(script, time, clef, key, measures);

    /// <summary>A built-in melody, read from its packaged file.</summary>
    private static MelodyProperties BuiltIn(string category, string name)
    {
        var (_, bytes) = Assets.DataInFolder("Melodies/" + category).First(e => e.Item1.Contains(name));
        if (!MelodyIO.TryReadMelody(bytes, out var melody, out var reason)) throw new InvalidOperationException(reason);
        return melody!;
    }

    private static MelodyProperties Bass() => Melody(Meter.T68, Definitions.ClefType.FaClef, -3, 3,
        "0:6:-5:-1 6:2:-7 8:2:-6 10:2:-5:-1 " +
        "12:3:-3 15:1:-4 16:2:-5 18:4:-6:0 22:2:-10 " +
        "24:12:-12:-1");

    /// <summary>Accidentals after a triplet and after sixteenths, dotted notes and a dotted rest, a tie over a bar line, a whole note.</summary>
    private static MelodyProperties Crowded() => Melody(Meter.T44, Definitions.ClefType.SolClef, 0, 3,
        "T0:4 T2:6 T3:8 4:1:5:1 5:1:4:-1 6:1:6:1 7:1:3 8:3:2 11:1:4:1 S12:4:10 " +
        "16:4:10 R20:6 26:2:5:-1 28:4:7:1 " +
        "32:16:2");

    /// <summary>The chromatic scale in sixteenths: C4 up to C5 with sharps and back down with flats.</summary>
    private static MelodyProperties Chromatic() => Melody(Meter.T44, Definitions.ClefType.SolClef, 0, 2,
        "0:1:0 1:1:0:1 2:1:1 3:1:1:1 4:1:2 5:1:3 6:1:3:1 7:1:4 8:1:4:1 9:1:5 10:1:5:1 11:1:6 12:1:7 13:1:6 14:1:6:-1 15:1:5 " +
        "16:1:5:-1 17:1:4 18:1:4:-1 19:1:3 20:1:2 21:1:2:-1 22:1:1 23:1:1:-1 24:8:0");

    /// <summary>
    /// The cases crowding used to break: lone sixteenths both ways and dotted, triplets holding rests and a stems-down
    /// beamed triplet, a tie over the bar into a sharp, a whole-bar rest, leaps between ledger lines with
    /// accidentals and a high note at a numbered bar line.
    /// </summary>
    private static MelodyProperties Cases() => Melody(Meter.T44, Definitions.ClefType.SolClef, 0, 6,
        "0:1:4 R1:1 R2:2 4:1:9 R5:1 R6:2 R8:1 9:3:10 R12:1 13:3:3 " +
        "T16:5 X18 T19:7:1 T20:10 T22:11 T23:12 T24:9:-1 X26 T27:4 28:4:4:1 " +
        "32:12:4 S44:4:9:1 " +
        "48:4:9:1 R52:12 " +
        "R64:16 " +
        "80:1:-5:1 81:1:15:-1 82:1:-4:2 83:1:16:-2 84:2:-6:-1 86:2:14:1 88:4:17:-1 92:4:16:1");

    private static MelodyProperties Dense()
    {
        var ops = new List<string>();
        int[] contour = { 4, 6, 8, 9, 11, 9, 8, 6, 5, 7, 9, 10, 8, 6, 3, 2 };
        for (int k = 0; k < 16 * 16; k++)
        {
            int position = contour[(k + k / 16) % 16] + (k / 64) - 1;
            // A major: F, C and G sound sharp, as the key signature says.
            int letter = ((position % 7) + 7) % 7;
            ops.Add($"{k}:1:{position}:{(letter is 0 or 3 or 4 ? 1 : 0)}");
        }
        return Melody(Meter.T44, Definitions.ClefType.SolClef, 3, 16, string.Join(' ', ops));
    }

    private static Color Ink => ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.Forward);

    private static Camera2D Camera(Vector3 at, float halfHeight)
    {
        var node = Scene.CreateNode("Main Camera");
        node.Position = at with { Z = -15 };
        var camera = node.Add<Camera2D>();
        camera.HalfHeight = halfHeight;
        camera.Background = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.BackGround);
        camera.MakeMain();
        return camera;
    }

    /// <summary>
    /// The print, seen from measure <paramref name="fromMeasure"/> over <paramref name="measures"/> measures;
    /// with several rows the print is shown again below, scrolled on by that many measures each time.
    /// </summary>
    /// <summary>Rests as a student writes them: an eighth at the start of an empty measure, an eighth after a quarter, a sixteenth, and in 6/8.</summary>
    private static MelodyProperties WrittenRests() => Melody(Meter.T44, Definitions.ClefType.SolClef, 0, 4,
        "R0:2 16:4:2 R20:2 R32:1 33:1:4 34:2:5 R36:4 40:8:4");

    /// <summary>An answer over its target, measure by measure at one x, as the result screen prints them.</summary>
    private static void Pair(MelodyProperties top, MelodyProperties bottom)
    {
        oConstants.Initialize();
        var a = RareFunctions.DisplayNotation.DisplayMelody(top, Vector2.Zero, 0, new StaveColorProperties(Ink), new MelodyColorProperties(Ink)).Get<MelodyController>()!;
        var b = RareFunctions.DisplayNotation.DisplayMelody(bottom, new Vector2(0, -3.2f), 0, new StaveColorProperties(Ink), new MelodyColorProperties(Ink)).Get<MelodyController>()!;
        MelodyController.AlignMeasures(a, b);
        float width = a.MeasureStartX(top.measureCount) + a.MeasureWidth(top.measureCount) + 0.8f;
        var camera = Camera(Vector3.Zero, 1f);
        camera.HalfHeight = Math.Max(width / 2 / camera.Aspect, 3.6f);
        camera.Node.Position = new Vector3(-0.4f + camera.HalfHeight * camera.Aspect, -2.1f, -15);
    }

    private static void Show(MelodyProperties melody, int fromMeasure, int measures, int rows)
    {
        oConstants.Initialize();
        const float rowGap = 3.2f;
        var first = RareFunctions.DisplayNotation.DisplayMelody(melody, Vector2.Zero, 0,
            new StaveColorProperties(Ink), new MelodyColorProperties(Ink)).Get<MelodyController>()!;
        // Measures are as wide as their notes need: each row shows its window from the print's own measure edges.
        float Start(int m) => m == 1 ? -0.4f : first.MeasureStartX(m) - 0.6f;
        float End(int m) => first.MeasureStartX(m) + first.MeasureWidth(m) + 0.4f;
        int last = Math.Min(melody.measureCount, fromMeasure + measures - 1);
        float left = Start(fromMeasure);
        float width = End(last) - left;
        for (int r = 1; r < rows; r++)
        {
            // Each row is its own print, moved left so that its window lines up under the one above; rows after
            // the first start at a bar line, past the header the first row shows.
            int m0 = Math.Min(melody.measureCount, fromMeasure + r * measures);
            float shift = first.MeasureStartX(m0) - (fromMeasure == 1 ? 0 : first.MeasureStartX(fromMeasure));
            RareFunctions.DisplayNotation.DisplayMelody(melody, new Vector2(-shift, -r * rowGap), 0,
                new StaveColorProperties(Ink), new MelodyColorProperties(Ink));
        }
        var camera = Camera(Vector3.Zero, 1f);
        float half = width / 2 / camera.Aspect;
        float height = rows * rowGap;
        camera.HalfHeight = Math.Max(half, height / 2 + 0.4f);
        camera.Node.Position = new Vector3(left + camera.HalfHeight * camera.Aspect, -0.5f - (rows - 1) * rowGap / 2, -15);
    }

    private static void AllGlyphs()
    {
        oConstants.Initialize();
        var items = new List<(string Label, Node? Template, float Scale)>
        {
            ("SolClef", ResourcesController.NotationDisplayStuff.Clefs.SolClef, 1),
            ("FaClef", ResourcesController.NotationDisplayStuff.Clefs.FaClef, 1),
            ("1BeatNote", ResourcesController.NotationDisplayStuff.Notation.OneBeatNote, 1),
            ("4BeatNote", ResourcesController.NotationDisplayStuff.Notation.FourBeatNote, 1),
            ("1BeatRest", ResourcesController.NotationDisplayStuff.Notation.OneBeatRest, 1),
            ("HalfRest", ResourcesController.NotationDisplayStuff.Notation.HalfBeatRest, 1),
            ("QuarterRest", ResourcesController.NotationDisplayStuff.Notation.QuarterBeatRest, 1),
            ("Dot", ResourcesController.NotationDisplayStuff.Notation.Dot, 1),
            ("FlagNormal", ResourcesController.NotationDisplayStuff.Notation.NoteFlagNormal, 1),
            ("FlagReversed", ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed, 1),
            ("SlurPrefab", ResourcesController.NotationDisplayStuff.Notation.Slur, 1),
            ("Sharp", ResourcesController.NotationDisplayStuff.Modifiers.Sharp, 1),
            ("Flat", ResourcesController.NotationDisplayStuff.Modifiers.Flat, 1),
            ("Naturel", ResourcesController.NotationDisplayStuff.Modifiers.Naturel, 1),
            ("DoubleSharp", ResourcesController.NotationDisplayStuff.Modifiers.DoubleSharp, 1),
            ("DoubleFlat", ResourcesController.NotationDisplayStuff.Modifiers.DoubleFlat, 1),
        };
        foreach (var t in Enum.GetValues<Meter>())
            items.Add((RareFunctions.Notation.getTimeTypeviaTimeType(t), ResourcesController.NotationDisplayStuff.Timers.TimerViaTimeType(t), 1));
        for (int i = 1; i <= 16; i++) items.Add(("" + i, ResourcesController.NotationDisplayStuff.Numbers.NumberViaInt(i), 1));

        const int columns = 4;
        const float cellW = 1.6f, cellH = 1.6f;
        var camera = Camera(Vector3.Zero, ((items.Count + columns - 1) / columns) * cellH / 2 + 0.3f);
        camera.Node.Position = new Vector3(((columns - 1) * cellW + 0.15f) / 2 + 0.5f, -(camera.HalfHeight - 0.3f), -15);

        var ink = MaterialNotationController.MaterialViaSimpleColor(Ink);
        var guide = MaterialNotationController.MaterialViaSimpleColor(ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.NonSelected));
        var canvas = UiBuild.PanelCanvas("Labels", order: 0);
        for (int k = 0; k < items.Count; k++)
        {
            var (label, template, scale) = items[k];
            var origin = new Vector3((k % columns) * cellW + 0.5f, -(k / columns) * cellH - 0.95f, 0);
            // A short staff behind each glyph, its middle line through the origin, and a mark at the origin.
            for (int line = -2; line <= 2; line++)
                lineMeshController.Create("guide", null).createHorizontalLine(origin + new Vector3(-0.35f, line * 0.25f, 0), origin + new Vector3(1.0f, line * 0.25f, 0),
                    Definitions.HorizontalLinePivotCenter.Middle, 0.01f, guide);
            lineMeshController.Create("origin", null).createVerticalLine(origin + new Vector3(0, 0.06f, -0.3f), origin + new Vector3(0, -0.06f, -0.3f),
                Definitions.VerticalLinePivotCenter.Middle, 0.012f, guide);
            if (template != null)
            {
                var g = Scene.Clone(template);
                g.Position = origin;
                g.LocalScale = new Vector3(scale, scale, scale);
                foreach (var r in g.FindAll<Renderer>(includeHidden: true)) r.Material = ink;
            }
            var screen = camera.WorldToScreen(origin + new Vector3(0.3f, -0.8f, 0)) * (1080f / camera.PixelWidth);
            var text = UiBuild.Label(canvas, "Label", label, 26, stretch: false, anchor: UiBuild.BottomLeft,
                boxSize: new Vector2(260, 40), position: new Vector2(screen.X - 130, screen.Y - 20));
            Themed.Role(text.Node, Definitions.ColorMode.Forward);
        }
    }
}
