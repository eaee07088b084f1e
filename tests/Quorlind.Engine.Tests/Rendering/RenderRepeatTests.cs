using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

/// <summary>
/// A world that stays the same is kept between frames and copied; any change in what is drawn must show in
/// the very next frame, however many unchanged frames came before.
/// </summary>
public class RenderRepeatTests
{
    [Theory]
    [InlineData("material colour")]
    [InlineData("glyph material colour")]
    [InlineData("moved")]
    [InlineData("mesh replaced")]
    [InlineData("mesh vertices edited")]
    [InlineData("renderer disabled")]
    [InlineData("node hidden")]
    [InlineData("new renderer")]
    [InlineData("sprite tint")]
    [InlineData("background")]
    [InlineData("camera moved")]
    public void A_change_after_unchanged_frames_shows_in_the_next_frame(string change)
    {
        using var kit = new RenderKit();
        var quad = kit.AddQuad("quad", new Vector3(-1, 0, 0), RenderKit.Solid(Color.Red));
        var sprite = Scene.CreateNode("sprite").Add<SpriteRenderer>();
        sprite.Node.Position = new Vector3(1, 0, 0);
        sprite.Sprite = White(20);
        var font = TestFonts.Text();
        var glyph = Scene.CreateNode("glyph").Add<ShapeRenderer>();
        glyph.Node.Position = new Vector3(-0.2f, -0.8f, 0);
        glyph.Shape = GlyphShapes.FromFont(font, 'I', 2f);
        glyph.Material = RenderKit.Solid(Color.Black);
        float glyphX = -0.2f + glyph.Shape!.Bounds.MidX;

        for (int i = 0; i < 4; i++) kit.Render().Dispose();
        using (var before = kit.Render())
        {
            Pixels.Near(SKColors.Red, kit.AtWorld(before, -1, 0));
            Pixels.Near(SKColors.White, kit.AtWorld(before, 1, 0));
            Pixels.Near(SKColors.White, kit.AtWorld(before, 1.5f, 0));
            Pixels.Near(SKColors.Black, kit.AtWorld(before, glyphX, 0), tolerance: 60);
        }

        switch (change)
        {
            case "material colour": quad.Material!.Color = Color.Blue; break;
            case "glyph material colour": glyph!.Material!.Color = Color.Green; break;
            case "moved": quad.Node.Position = new Vector3(-1, 2, 0); break;
            case "mesh replaced": quad.Mesh = RenderKit.Quad(-0.1f, -0.1f, 0f, 0f); break;
            case "mesh vertices edited":
                quad.Mesh.Vertices = new[] { new Vector3(-0.1f, -0.1f, 0), new Vector3(0, -0.1f, 0), new Vector3(-0.1f, 0, 0), new Vector3(0, 0, 0) };
                break;
            case "renderer disabled": quad.Enabled = false; break;
            case "node hidden": quad.Node.SetActive(false); break;
            case "new renderer": kit.AddQuad("cover", new Vector3(-1, 0, -1), RenderKit.Solid(Color.Blue)); break;
            case "sprite tint": sprite.Tint = Color.Blue; break;
            case "background": kit.Camera.Background = Color.Blue; break;
            case "camera moved": kit.CameraNode.Position = new Vector3(-2, 0, -15); break;
        }

        using var after = kit.Render();
        var quadSpot = kit.AtWorld(after, -1, 0);
        switch (change)
        {
            case "material colour":
            case "new renderer":
                Pixels.Near(SKColors.Blue, quadSpot); break;
            case "glyph material colour":
                Pixels.Near(new SKColor(0, 255, 0), kit.AtWorld(after, glyphX, 0), tolerance: 60); break;
            case "sprite tint":
                Pixels.Near(SKColors.Blue, kit.AtWorld(after, 1, 0)); break;
            case "background":
                Pixels.Near(SKColors.Blue, kit.AtWorld(after, 1.5f, 0));
                Pixels.Near(SKColors.Red, quadSpot); break;
            case "camera moved":
                // The quad now sits 2 units right of where it was on screen.
                Pixels.Near(SKColors.Red, RenderKit.At(after, RenderKit.W / 2 + 50, RenderKit.H / 2));
                Pixels.Near(SKColors.White, RenderKit.At(after, RenderKit.W / 2 - 50, RenderKit.H / 2)); break;
            default:
                Pixels.Near(SKColors.White, quadSpot); break;
        }
        Assert.Empty(kit.App.Log.Errors);
    }

    [Fact]
    public void Repeated_frames_are_the_same_pixels()
    {
        using var kit = new RenderKit();
        kit.AddQuad("quad", new Vector3(-1, 0, 0), RenderKit.Solid(new Color(0.2f, 0.4f, 0.9f, 0.5f), blended: true), x0: -0.33f, y0: -0.41f);
        using var first = kit.Render();
        for (int i = 0; i < 3; i++)
        {
            using var again = kit.Render();
            Assert.Equal(first.Bytes, again.Bytes);
        }
    }

    private static Sprite White(int size)
    {
        using var bmp = new SKBitmap(size, size);
        bmp.Erase(SKColors.White);
        return new Sprite(SKImage.FromBitmap(bmp), "white");
    }

}
