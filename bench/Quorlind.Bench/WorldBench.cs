/*
 * Times how long FrameRenderer takes to draw a seeded, score-like scene into an in-memory bitmap.
 * Setup starts a headless host, builds the scene and renders it once; the three benchmarks then
 * draw to the same canvas with the scene unchanged, with one node moved, or with the background
 * altered. The last two depend on BuildWorld having set _cursor and _camera. FrameConfig makes
 * each measured iteration a single frame and keeps the slow ones, and P99Column adds a further
 * percentile to the table.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// One frame of a synthetic notation world at 1080 × 1920: 1,000 glyph outlines on 20 staves with their
/// staff lines and stems as meshes. Each iteration is exactly one frame, so the percentiles are per frame.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
public class WorldBench
{
    public const int Width = 1080, Height = 1920;
    private const int Rows = 20, GlyphsPerRow = 50;

    private HeadlessHost _app = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;

    /// <summary>Where the glyph outlines came from, for the report.</summary>
    public static string GlyphSource { get; private set; } = "";

    /// <summary>
    /// MakeDefault comes before BuildWorld, whose Scene.CreateNode calls name no engine.
    /// GlyphSource is printed after the build because GlyphOutlines sets it on the way.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        _app.Engine.MakeDefault();
        BuildWorld();
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        FrameRenderer.Render(_app.Engine, _canvas, Width, Height);   // caches built before timing
        Console.WriteLine($"// glyphs: {GlyphSource}");
    }

    [Benchmark(Description = "world frame: 1000 glyphs + 300 meshes, 1080x1920")]
    public void RenderWorldFrame() => FrameRenderer.Render(_app.Engine, _canvas, Width, Height);

    // Frames that differ from the one before: a moving cursor, and a change that redraws everything.
    private int _frame;
    /// <summary>
    /// Glyph 10 of staff 3, taken in BuildWorld; with fewer than 4 rows or 11 glyphs a row it would
    /// stay null.
    /// </summary>
    private Node _cursor = null!;
    private Camera2D _camera = null!;

    [Benchmark(Description = "same, one glyph moving every frame")]
    public void OneGlyphMoving()
    {
        // Steps through the 50 glyph columns, x from 0.2 to 8.775, and wraps: frame 49 is at the
        // last column, frame 50 back at the first. Z is kept, so the glyph's depth does not
        // change.
        _cursor.LocalPosition = new Vector3(0.2f + (++_frame % 50) * 0.175f, 0.5f, _cursor.LocalPosition.Z);
        FrameRenderer.Render(_app.Engine, _canvas, Width, Height);
    }

    [Benchmark(Description = "same, background changing every frame (all redrawn)")]
    public void AllChanging()
    {
        // The two colours differ by one step of blue, yet no frame has the background of the one
        // before. The first call makes _frame odd and picks the colour BuildWorld did not set.
        _camera.Background = (++_frame & 1) == 0 ? Color.FromHex("#F7F5F0") : Color.FromHex("#F7F5F1");
        FrameRenderer.Render(_app.Engine, _canvas, Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The canvas draws into the bitmap, so it goes first.
        _canvas.Dispose();
        _bitmap.Dispose();
        _app.Dispose();
    }

    private void BuildWorld()
    {
        var camNode = Scene.CreateNode("Main Camera");
        // 16 units of height at 120 pixels each leave 9 units of width, so the view spans x 0 to 9
        // and y -15.5 to 0.5. The staff lines, 9 long, fill the width.
        camNode.Position = new Vector3(4.5f, -7.5f, -15);
        var cam = camNode.Add<Camera2D>();
        cam.HalfHeight = 8f;                        // 120 pixels per unit, a staff space of 30 pixels
        cam.Background = Color.FromHex("#F7F5F0");
        _camera = cam;

        var shapes = GlyphOutlines();
        var ink = Material.OpaqueBase.Clone();
        ink.Color = new Color(0.08f, 0.1f, 0.12f);
        var faded = Material.FadedBase.Clone();
        faded.Color = new Color(0.08f, 0.1f, 0.12f, 0.6f);
        // A fixed seed gives the same scene on each run, which keeps timings comparable. An extra
        // or reordered draw from rng changes the glyphs that follow.
        var rng = new Random(7);
        const float space = 0.25f;
        for (int row = 0; row < Rows; row++)
        {
            var staff = Scene.CreateNode($"staff {row}");
            staff.Position = new Vector3(0, -row * 0.8f, 0);
            for (int line = 0; line < 5; line++)
                AddQuad(staff, new Vector3(0, line * space, 0), 9f, 0.03f, ink);
            for (int i = 0; i < GlyphsPerRow; i++)
            {
                int kind = rng.Next(20);
                // Of the 20 values, 14 give heads, 2 sharps, 2 flats, 1 a clef and 1 a rest.
                var shape = kind < 14 ? shapes.Head : kind < 16 ? shapes.Sharp : kind < 18 ? shapes.Flat : kind < 19 ? shapes.Clef : shapes.Rest;
                var g = Scene.CreateNode("glyph", staff);
                // Half staff spaces from -2 to 10: y runs from -0.25, a space below the bottom
                // line, to 1.25, a space above the top one.
                float y = rng.Next(-2, 11) * space * 0.5f;
                g.LocalPosition = new Vector3(0.2f + i * 0.175f, y, kind < 14 ? -0.2f : 0);
                var r = g.Add<ShapeRenderer>();
                r.Shape = shape;
                // Columns 0, 7, up to 49 are faded: 8 a row, 160 of the 1,000 glyphs.
                r.Material = (i % 7 == 0) ? faded : ink;
                if (row == 3 && i == 10) _cursor = g;
                // Stems hang on the staff, not on the glyph, so moving _cursor changes one node
                // and leaves any stem in place.
                if (kind < 14 && i % 5 == 0)
                    AddQuad(staff, new Vector3(0.2f + i * 0.175f + 0.27f, y, 0), 0.04f, 0.8f, ink);
            }
            for (int bar = 0; bar < 5; bar++)
                AddQuad(staff, new Vector3(bar * 2.2f, 0, 0), 0.03f, 4 * space, ink);
        }
    }

    private static void AddQuad(Node parent, Vector3 at, float w, float h, Material material)
    {
        var n = Scene.CreateNode("line", parent);
        n.LocalPosition = at;
        var r = n.Add<MeshRenderer>();
        // The origin is the lower left corner, so the position given is that corner, not the
        // centre.
        r.Mesh.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(w, 0, 0), new Vector3(0, h, 0), new Vector3(w, h, 0) };
        // Both triangles share the edge between corners 1 and 2 and wind the same way, so their
        // normals agree.
        r.Mesh.Triangles = new[] { 0, 2, 1, 2, 3, 1 };
        r.Mesh.RecalculateNormals();
        r.Material = material;
    }

    private sealed record Outlines(SKPath Head, SKPath Sharp, SKPath Flat, SKPath Clef, SKPath Rest);

    /// <summary>The music font when bundled, else a system music font, else drawn stand-ins.</summary>
    private static Outlines GlyphOutlines()
    {
        var music = ResourcesController.Fonts.MusicFont;
        // One note head stands for the whole font here: another symbol it lacks becomes an empty
        // path through G and draws nothing.
        if (music != null && music.HasGlyph(0xE0A4))
        {
            GlyphSource = "bundled music font (SMuFL)";
            return new Outlines(G(music, 0xE0A4), G(music, 0xE262), G(music, 0xE260), G(music, 0xE050), G(music, 0xE4E5));
        }
        const string noto = "/usr/share/fonts/truetype/noto/NotoMusic-Regular.ttf";
        if (File.Exists(noto) && Font.FromBytes("NotoMusic", File.ReadAllBytes(noto)) is { } n && n.HasGlyph(0x1D158))
        {
            GlyphSource = "system Noto Music (Unicode musical symbols)";
            return new Outlines(G(n, 0x1D158), G(n, 0x266F), G(n, 0x266D), G(n, 0x1D11E), G(n, 0x1D13D));
        }
        GlyphSource = "drawn stand-ins (no music font found)";
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(0, -0.11f, 0.3f, 0.11f), SKPathDirection.Clockwise);
        var head = b.Detach();
        b.AddRect(new SKRect(0, -0.3f, 0.15f, 0.3f), SKPathDirection.Clockwise);
        // Detach empties the builder, so this path holds the rectangle without the oval. The four
        // other symbols share it.
        var box = b.Detach();
        return new Outlines(head, box, box, box, box);
    }

    private static SKPath G(Font font, int codePoint) => GlyphShapes.FromFont(font, codePoint, 1f) ?? new SKPath();

    /// <summary>One frame per iteration; median, p95, p99 and the slowest frame.</summary>
    public sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            // One call per iteration needs an unroll factor of 1 too, as BenchmarkDotNet wants the
            // invocation count to be a multiple of it. With 200 frames, the 99th percentile rests
            // on the slowest two or three, so dropping outliers would remove what it is there to
            // show. StillFrameBench uses this configuration as well.
            AddJob(Job.Default.WithWarmupCount(10).WithIterationCount(200).WithInvocationCount(1).WithUnrollFactor(1)
                       .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove).WithId("frames"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column(), StatisticColumn.P100);
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    private sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "Percentile 99: 99 % of the frames took no longer";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Ignores the style and prints milliseconds whatever unit the other columns use.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Statistics are in nanoseconds: 16,700,000 becomes 16.700 ms. A case without results
            // shows NA.
            return stats == null ? "NA" : $"{stats.Percentiles.Percentile(99) / 1e6:0.000} ms";
        }
    }
}
