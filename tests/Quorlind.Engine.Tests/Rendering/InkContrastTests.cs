using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Tests;

public class InkContrastTests
{
    // ink, background, least: a colour short of the ratio has its lightness turned or pushed until it reaches it
    [Theory]
    [InlineData("#141A1F", "#26292E", 4.5f)]   // near-black ink on a dark grey: turned light
    [InlineData("#E84118", "#34383F", 4.5f)]   // a red mark on the dark editor
    [InlineData("#9AA0A8", "#F6F4EF", 4.5f)]   // a mid grey on off-white: darkened
    public void A_colour_short_of_the_ratio_is_shown_at_it_with_its_alpha(string ink, string back, float least)
    {
        var c = Color.FromHex(ink) with { A = 0.7f };
        var b = Color.FromHex(back);
        var shown = InkContrast.Shown(c, b, least);
        Assert.True(InkContrast.Ratio(shown with { A = 1 }, b) >= least);
        Assert.Equal(0.7f, shown.A);
    }

    [Theory]
    [InlineData("#141A1F", "#F6F4EF", 4.5f)]   // the notation's ink on paper already reaches it
    [InlineData("#4CD137", "#34383F", 3f)]     // a right mark on the dark editor
    [InlineData("#141A1F", "#26292E", 0f)]     // no least ratio: as it is
    [InlineData("#141A1F", "#26292E", 1f)]
    public void A_colour_that_reaches_the_ratio_or_none_asked_is_shown_as_it_is(string ink, string back, float least)
    {
        var c = Color.FromHex(ink);
        Assert.Equal(c, InkContrast.Shown(c, Color.FromHex(back), least));
    }

    [Fact]
    public void The_camera_shows_its_world_at_its_least_contrast_while_the_material_keeps_its_colour()
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { Screen = (40, 40) });
        var cam = Scene.CreateNode("Main Camera").Add<Camera2D>();
        cam.Node.Position = new System.Numerics.Vector3(0, 0, -15);
        cam.Background = Color.FromHex("#26292E");
        cam.MakeMain();
        var ink = Color.FromHex("#141A1F");
        var material = new Material { Color = ink };
        var quad = Scene.CreateNode("Quad");
        quad.Add<ShapeRenderer>().Shape = SkiaSharp.SKPath.ParseSvgPathData("M -10 -10 L 10 -10 L 10 10 L -10 10 Z");
        quad.Get<ShapeRenderer>()!.Material = material;

        SkiaSharp.SKColor Middle()
        {
            using var frame = app.Render();
            return frame.GetPixel(20, 20);
        }
        Assert.Equal(ink.ToSk(), Middle());
        cam.LeastInkContrast = 4.5f;
        var shown = Middle();
        Assert.True(InkContrast.Ratio(new Color(shown.Red / 255f, shown.Green / 255f, shown.Blue / 255f), cam.Background) >= 4.4);
        Assert.Equal(ink, material.Color);
    }
}
