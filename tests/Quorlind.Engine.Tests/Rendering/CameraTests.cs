/*
 * Checks Camera2D: the mapping between world and screen, the frame in which a new window size
 * counts, the limits on HalfHeight, the choice of Main, and copying. Tests of the mapping go from
 * a camera position and half height to pixels counted from the bottom left, with the distance from
 * the camera as Z. Some start a bare HeadlessHost, others use RenderKit, whose camera and 200 by
 * 100 screen are ready made.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Tests;

public class CameraTests
{
    // camera x, y, half height, screen w, h, world x, y, z, expected screen x, y, distance
    [Theory]
    [InlineData(0f, 0f, 1f, 200, 100, 0f, 0f, 0f, 100f, 50f, 15f)]         // centre of the view is the middle pixel
    [InlineData(0f, 0f, 1f, 200, 100, -2f, -1f, 0f, 0f, 0f, 15f)]          // bottom-left corner is pixel (0, 0)
    [InlineData(0f, 0f, 1f, 200, 100, 2f, 1f, -14f, 200f, 100f, 1f)]       // top-right; play line depth
    [InlineData(3f, -0.6f, 3f, 1080, 1920, 3f, -0.6f, -10f, 540f, 960f, 5f)]
    [InlineData(3f, 0f, 5.333333f, 1080, 1920, 0f, 3f, 0f, 0f, 1500f, 15f)]  // size 3 / aspect: the left edge is x = 0
    [InlineData(1.5f, -0.5f, 4f, 1920, 1080, 2.5f, 0.5f, 0f, 1095f, 675f, 15f)]
    public void World_to_screen_uses_pixels_from_the_bottom_left(float cx, float cy, float half, int w, int h,
        float wx, float wy, float wz, float sx, float sy, float sz)
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { Screen = (w, h) });
        var node = Scene.CreateNode("cam");
        // At z = -15, a point at z = 0 is 15 away and one at z = -14 is 1 away.
        node.Position = new Vector3(cx, cy, -15);
        var cam = node.Add<Camera2D>();
        cam.HalfHeight = half;

        // A world unit is h / (2 * half) pixels, and the camera's position lands in the middle of
        // the screen. In the last case that is 1080 / 8 = 135, so a point one unit right of and
        // above the camera is at 960 + 135 = 1095 and 540 + 135 = 675.
        var s = cam.WorldToScreen(new Vector3(wx, wy, wz));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(sz, s.Z, 3);

        // The distance in s.Z is what lets the way back restore the world Z as well.
        var back = cam.ScreenToWorld(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(wz, back.Z, 3);
    }

    [Fact]
    public void Screen_to_world_puts_the_result_at_the_camera_depth_plus_the_screen_Z()
    {
        using var kit = new RenderKit();
        var p = kit.Camera.ScreenToWorld(new Vector3(0, 100, 0));
        // Pixel (0, 100) is the top-left corner, 2 units left of and 1 above the camera. Z = 0
        // gives the camera's own depth, -15, and Z = 10 gives -5.
        Assert.Equal(new Vector3(-2, 1, -15), p);
        Assert.Equal(-5f, kit.Camera.ScreenToWorld(new Vector3(10, 10, 10)).Z);
    }

    [Fact]
    public void Aspect_and_pixel_size_follow_the_screen_from_the_next_frame()
    {
        using var kit = new RenderKit();
        var cam = kit.Camera;
        kit.App.Step();
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(2f, cam.HalfWidth);

        Screen.SetWindow(100, 200, maximized: false);
        Assert.Equal(200, cam.PixelWidth);     // the frame in progress keeps its size
        Assert.Equal(2f, cam.Aspect);

        kit.App.Step();
        Assert.Equal(100, cam.PixelWidth);
        Assert.Equal(200, cam.PixelHeight);
        Assert.Equal(0.5f, cam.Aspect);
        // The half height is still 1, so 200 pixels cover 2 units and the world's origin moves to
        // the new middle.
        Assert.Equal(new Vector3(50, 100, 15), cam.WorldToScreen(Vector3.Zero));

        // The picture follows as well: the same world point lands at the new middle.
        var red = RenderKit.Solid(Color.Red);
        // 0.1 units wide, which is 10 pixels at 100 pixels per unit, enough to cover the pixel
        // read below.
        kit.AddQuad("q", Vector3.Zero, red, -0.05f, -0.05f, 0.05f, 0.05f);
        using var bmp = kit.Render();
        Assert.Equal(100, bmp.Width);
        Pixels.Near(SkiaSharp.SKColors.Red, RenderKit.At(bmp, 50, 100));
    }

    [Fact]
    public void Half_height_stays_above_zero()
    {
        using var kit = new RenderKit();
        kit.Camera.HalfHeight = 0;
        Assert.True(kit.Camera.HalfHeight > 0);
        // With a half height of zero the scale would be a division by zero, and even this tiny
        // offset would become infinite.
        var s = kit.Camera.WorldToScreen(new Vector3(0.00001f, 0, 0));
        Assert.True(float.IsFinite(s.X));
        // NaN compares false with everything, so a plain "less than" check would let it through.
        kit.Camera.HalfHeight = float.NaN;
        Assert.True(float.IsFinite(kit.Camera.HalfHeight));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_unless_one_is_marked()
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { Screen = (200, 100) });
        Assert.Null(Camera2D.Main);

        var a = Scene.CreateNode("a").Add<Camera2D>();
        var b = Scene.CreateNode("b").Add<Camera2D>();
        Assert.Same(a, Camera2D.Main);

        a.Enabled = false;
        Assert.Same(b, Camera2D.Main);
        a.Enabled = true;
        // The camera itself is still enabled; an inactive node is enough to pass it over.
        a.Node.SetActive(false);
        Assert.Same(b, Camera2D.Main);
        a.Node.SetActive(true);

        b.MakeMain();
        // The mark outranks order, as a is enabled and was created first.
        Assert.Same(b, Camera2D.Main);
        a.MakeMain();
        Assert.Same(a, Camera2D.Main);
        // Marking one camera takes the mark from the other, so the two are never both main.
        Assert.False(b.IsMain);
    }

    [Fact]
    public void A_copied_camera_keeps_its_settings()
    {
        using var kit = new RenderKit(halfHeight: 3.5f);
        kit.Camera.Far = 50;
        kit.Camera.Background = Color.Blue;
        var copy = Scene.Clone(kit.CameraNode).Get<Camera2D>()!;
        Assert.Equal(3.5f, copy.HalfHeight);
        Assert.Equal(50f, copy.Far);
        // Near is not set in this test, so the copy must show the usual value beside the changed
        // ones.
        Assert.Equal(0.3f, copy.Near);
        Assert.Equal(Color.Blue, copy.Background);
    }
}
