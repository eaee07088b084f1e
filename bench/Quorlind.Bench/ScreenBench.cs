/*
 * Times FrameRenderer drawing two separate engines into one offscreen bitmap. Setup starts a
 * headless host for each screen, builds its content and draws both once, so the benchmark methods
 * only render onto the shared canvas. Two of them draw an unchanged scene; the other two first
 * alter a label or the camera background through static references that BuildSynthetic fills in,
 * so Setup has to come before them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// Whole frames at 1080 × 1920 as the app draws them: the widget gallery, and a synthetic screen of 300 widgets
/// over 1,000 music-glyph shapes. One frame per iteration.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
public class ScreenBench
{
    private const int Width = 1080, Height = 1920;
    private HeadlessHost _gallery = null!, _synthetic = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _gallery = Start(() => WidgetGallery.Build());
        _synthetic = Start(BuildSynthetic);
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        FrameRenderer.Render(_gallery.Engine, _canvas, Width, Height);
        FrameRenderer.Render(_synthetic.Engine, _canvas, Width, Height);
    }

    private static HeadlessHost Start(Action build)
    {
        var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        // The build action receives no engine, so this one has to be the default before it runs.
        // Rendering names its engine explicitly and can switch between hosts.
        host.Engine.MakeDefault();
        AppScene.Boot(host.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });
        build();
        host.Step(2);
        return host;
    }

    [Benchmark(Description = "gallery frame, 1080x1920")]
    public void Gallery() => FrameRenderer.Render(_gallery.Engine, _canvas, Width, Height);

    [Benchmark(Description = "300 widgets + 1000 glyph shapes, 1080x1920")]
    public void Synthetic() => FrameRenderer.Render(_synthetic.Engine, _canvas, Width, Height);

    // Frames that differ from the one before: kept frames only help with what stayed the same.
    private int _frame;

    [Benchmark(Description = "same, one label's text changing every frame")]
    public void SyntheticLabelChanging()
    {
        // The first call makes _frame 1, which is odd, so the built "Label 7" becomes "Label 7.";
        // each later call flips it again.
        s_ticker!.Text = (++_frame & 1) == 0 ? "Label 7" : "Label 7.";
        FrameRenderer.Render(_synthetic.Engine, _canvas, Width, Height);
    }

    [Benchmark(Description = "same, background changing every frame (all redrawn)")]
    public void SyntheticAllChanging()
    {
        // EF against EE in the last digit pair: hardly visible, yet a different background value
        // on every call.
        s_camera!.Background = (++_frame & 1) == 0 ? Color.FromHex("#F6F4EF") : Color.FromHex("#F6F4EE");
        FrameRenderer.Render(_synthetic.Engine, _canvas, Width, Height);
    }

    private static Label? s_ticker;
    private static Camera2D? s_camera;

    [GlobalCleanup]
    public void Cleanup()
    {
        // The canvas draws into the bitmap, so it is disposed first.
        _canvas.Dispose();
        _bitmap.Dispose();
        _synthetic.Dispose();
        _gallery.Dispose();
    }

    private static void BuildSynthetic()
    {
        var camNode = Scene.CreateNode("Main Camera");
        camNode.Position = new Vector3(0, 0, -15);
        var cam = camNode.Add<Camera2D>();
        cam.HalfHeight = 8f;
        cam.Background = Color.FromHex("#F6F4EF");
        cam.MakeMain();
        s_camera = cam;
        // Cloned so that setting the colour leaves OpaqueBase alone; the glyph shapes all share
        // this one material.
        var ink = Material.OpaqueBase.Clone();
        ink.Color = new Color(0.08f, 0.1f, 0.12f);
        var music = ResourcesController.Fonts.MusicFont;
        int[] glyphs = { 0xE0A4, 0xE0A4, 0xE0A4, 0xE262, 0xE260, 0xE4E5, 0xE050 };
        // A fixed seed gives the same vertical offsets on each run, which keeps results
        // comparable.
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++)
        {
            var g = Scene.CreateNode("glyph");
            // 50 columns by 20 rows: i = 120 is column 20, row 2, so x is -0.8 and y is 5.5 plus
            // an offset from -0.5 to 0.5.
            g.Position = new Vector3(-4.2f + (i % 50) * 0.17f, 7f - (i / 50) * 0.75f + rng.Next(-4, 5) * 0.125f, 0);
            var r = g.Add<ShapeRenderer>();
            r.Shape = GlyphShapes.FromFont(music, glyphs[i % glyphs.Length], 1f);
            r.Material = ink;
        }

        var root = UiBuild.PanelCanvas("Synthetic");
        for (int i = 0; i < 300; i++)
        {
            // Six columns by 50 rows: i = 7 is column 1, row 1, at (220, -96).
            var pos = new Vector2(60 + (i % 6) * 160, -60 - (i / 6) * 36);
            switch (i % 3)
            {
                case 0: UiBuild.Button(root, $"b{i}", "Button " + i, anchor: UiBuild.TopLeft, size: new Vector2(150, 32), position: pos); break;
                case 1:
                    var label = UiBuild.Label(root, $"l{i}", "Label " + i, 28, TextAlign.Left, stretch: false, anchor: UiBuild.TopLeft, boxSize: new Vector2(150, 32), position: pos);
                    // The index must leave remainder 1 when divided by 3, as 7 does, or no label
                    // is kept for SyntheticLabelChanging.
                    if (i == 7) s_ticker = label;
                    break;
                default: UiBuild.Image(root, $"i{i}", Color.FromHex("#2F6DB580"), anchor: UiBuild.TopLeft, size: new Vector2(150, 32), position: pos, radius: 8); break;
            }
        }
    }
}
