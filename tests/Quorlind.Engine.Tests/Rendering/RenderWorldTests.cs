using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

public class RenderDepthTests
{
    [Fact]
    public void The_background_is_the_camera_colour_and_nothing_is_drawn_without_a_camera()
    {
        using (var kit = new RenderKit())
        {
            kit.Camera.Background = Color.FromHex("#336699");
            using var bmp = kit.Render();
            Pixels.Near(new SKColor(0x33, 0x66, 0x99), RenderKit.At(bmp, 10, 10));
        }
        using var app = Hosting.HeadlessHost.Start(new Hosting.HeadlessOptions { Screen = (20, 10) });
        var q = Scene.CreateNode("q").Add<MeshRenderer>();
        q.Mesh = RenderKit.Quad(-100, -100, 100, 100);
        q.Material = RenderKit.Solid(Color.Red);
        using var none = app.Render();
        Assert.Empty(app.Log.Errors);
        Assert.NotEqual(SKColors.Red, none.GetPixel(5, 5));
    }

    // Two overlapping quads, the first red, the second blue: which one covers the overlap.
    [Theory]
    [InlineData(0f, -0.2f, true)]         // clef over staff lines
    [InlineData(-0.2f, 0f, false)]        // created later but further back
    [InlineData(-1.2f, -1.2f, true)]      // same depth: the later one
    [InlineData(-10f, -14f, true)]        // play line in front of the temp note
    [InlineData(-14f, -10f, false)]
    public void Smaller_Z_is_drawn_in_front_ties_in_creation_order(float zFirst, float zSecond, bool secondInFront)
    {
        using var kit = new RenderKit();
        kit.AddQuad("first", new Vector3(0, 0, zFirst), RenderKit.Solid(Color.Red));
        kit.AddQuad("second", new Vector3(0.2f, 0, zSecond), RenderKit.Solid(Color.Blue));
        using var bmp = kit.Render();
        Pixels.Near(secondInFront ? SKColors.Blue : SKColors.Red, kit.AtWorld(bmp, 0.1f, 0));
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -0.4f, 0));
        Pixels.Near(SKColors.Blue, kit.AtWorld(bmp, 0.6f, 0));
    }

    // camera at z = -15, near 0.3, far 1000
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-10f, true)]
    [InlineData(-14f, true)]
    [InlineData(-14.69f, true)]
    [InlineData(-14.71f, false)]    // nearer than the near plane
    [InlineData(-15f, false)]       // at the camera
    [InlineData(-20f, false)]       // behind the camera
    [InlineData(984f, true)]
    [InlineData(985.5f, false)]     // beyond the far plane
    public void Only_depths_between_the_near_and_far_planes_are_drawn(float z, bool visible)
    {
        using var kit = new RenderKit();
        kit.AddQuad("q", new Vector3(0, 0, z), RenderKit.Solid(Color.Red));
        using var bmp = kit.Render();
        var c = kit.AtWorld(bmp, 0, 0);
        if (visible) Pixels.Near(SKColors.Red, c);
        else Pixels.Near(SKColors.White, c);
    }

    [Fact]
    public void The_planes_move_with_the_camera()
    {
        using var kit = new RenderKit();
        kit.CameraNode.Position = new Vector3(0, 0, -30);
        kit.Camera.Near = 1;
        kit.AddQuad("behind old camera", new Vector3(0, 0, -20), RenderKit.Solid(Color.Red));
        kit.AddQuad("too near", new Vector3(1, 0, -29.5f), RenderKit.Solid(Color.Blue));
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0, 0));
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0.45f, 0.45f));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 1.2f, 0));
    }

    [Fact]
    public void Hidden_nodes_disabled_renderers_and_templates_are_not_drawn()
    {
        using var kit = new RenderKit();
        var parent = Scene.CreateNode("parent");
        kit.AddQuad("under hidden", new Vector3(-1.5f, 0, 0), RenderKit.Solid(Color.Red), -0.2f, -0.2f, 0.2f, 0.2f, parent);
        parent.SetActive(false);
        var off = kit.AddQuad("off", new Vector3(-0.5f, 0, 0), RenderKit.Solid(Color.Red), -0.2f, -0.2f, 0.2f, 0.2f);
        off.Enabled = false;
        using (kit.App.Engine.Scene.BuildingPrototype())
            kit.AddQuad("template", new Vector3(0.5f, 0, 0), RenderKit.Solid(Color.Red), -0.2f, -0.2f, 0.2f, 0.2f);
        var on = kit.AddQuad("on", new Vector3(1.5f, 0, 0), RenderKit.Solid(Color.Green), -0.2f, -0.2f, 0.2f, 0.2f);

        using var bmp = kit.Render();
        foreach (var x in new[] { -1.5f, -0.5f, 0.5f }) Pixels.Near(SKColors.White, kit.AtWorld(bmp, x, 0));
        Pixels.Near(new SKColor(0, 255, 0), kit.AtWorld(bmp, 1.5f, 0));

        parent.SetActive(true);
        off.Enabled = true;
        using var again = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(again, -1.5f, 0));
        Pixels.Near(SKColors.Red, kit.AtWorld(again, -0.5f, 0));
    }

    [Fact]
    public void Node_transforms_compose_through_the_hierarchy()
    {
        using var kit = new RenderKit();
        var parent = Scene.CreateNode("staff");
        parent.Position = new Vector3(1, 0.5f, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.RotateLocal(Vector3.UnitZ, 90);
        // Local (0.25, 0) → scaled (0.5, 0) → turned (0, 0.5) → moved (1, 1).
        kit.AddQuad("head", new Vector3(0, 0, 0), RenderKit.Solid(Color.Red), -0.05f, -0.05f, 0.05f, 0.05f, parent)
           .Node.LocalPosition = new Vector3(0.25f, 0, -1);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 1f, 0.98f));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 1.5f, 0.5f));
    }
}

public class RenderMaterialTests
{
    [Fact]
    public void Changing_a_shared_material_recolours_every_user_at_the_next_render()
    {
        using var kit = new RenderKit();
        var shared = RenderKit.Solid(Color.Red);
        kit.AddQuad("a", new Vector3(-1, 0, 0), shared, -0.3f, -0.3f, 0.3f, 0.3f);
        var b = kit.AddQuad("b", new Vector3(1, 0, 0), shared, -0.3f, -0.3f, 0.3f, 0.3f);
        var copy = Scene.Clone(b.Node);
        copy.Position = new Vector3(0, 0.6f, 0);
        Assert.Same(shared, copy.Get<MeshRenderer>()!.Material);

        using (var bmp = kit.Render())
            Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0, 0.6f));

        shared.Color = Color.Blue;
        using var after = kit.Render();
        foreach (var (x, y) in new[] { (-1f, 0f), (1f, 0f), (0f, 0.6f) })
            Pixels.Near(SKColors.Blue, kit.AtWorld(after, x, y));
    }

    [Fact]
    public void A_copied_material_is_independent_of_its_original()
    {
        using var kit = new RenderKit();
        var original = RenderKit.Solid(Color.Red, blended: true);
        var copy = original.Clone();
        Assert.NotSame(original, copy);
        Assert.True(copy.Blended);
        kit.AddQuad("a", new Vector3(-1, 0, 0), original);
        kit.AddQuad("b", new Vector3(1, 0, 0), copy);
        copy.Color = Color.Green;
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -1, 0));
        Pixels.Near(new SKColor(0, 255, 0), kit.AtWorld(bmp, 1, 0));
    }

    [Fact]
    public void Opaque_ignores_alpha_and_blended_blends()
    {
        using var kit = new RenderKit();
        var opaque = Material.OpaqueBase.Clone();
        opaque.Color = new Color(1, 0, 0, 0.2f);
        var faded = Material.FadedBase.Clone();
        faded.Color = new Color(1, 0, 0, 0.5f);
        Assert.False(opaque.Blended);
        Assert.True(faded.Blended);
        kit.AddQuad("opaque", new Vector3(-1, 0, 0), opaque);
        kit.AddQuad("faded", new Vector3(1, 0, 0), faded);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -1, 0));
        Pixels.Near(new SKColor(255, 128, 128), kit.AtWorld(bmp, 1, 0), tolerance: 2);
    }

    [Fact]
    public void Base_materials_are_one_pair_per_host()
    {
        Material first;
        using (var a = Hosting.HeadlessHost.Start())
        {
            first = Material.OpaqueBase;
            Assert.Same(first, Material.OpaqueBase);
            first.Color = Color.Red;
        }
        using var b = Hosting.HeadlessHost.Start();
        Assert.NotSame(first, Material.OpaqueBase);
        Assert.Equal(Color.White, Material.OpaqueBase.Color);
    }

    [Fact]
    public void A_renderer_without_a_material_is_skipped_and_reported_once()
    {
        using var kit = new RenderKit();
        var q = kit.AddQuad("q", Vector3.Zero, RenderKit.Solid(Color.Red));
        q.Material = null;
        kit.Render().Dispose();
        using var bmp = kit.Render();
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 0, 0));
        Assert.Single(kit.App.Log.Errors, e => e.Contains("no material"));
    }
}

public class RenderMeshTests
{
    [Fact]
    public void A_zero_length_quad_neither_fails_nor_draws()
    {
        using var kit = new RenderKit();
        var r = kit.AddQuad("dot", new Vector3(0.3f, 0.2f, 0), RenderKit.Solid(Color.Red), 0, 0, 0, 0);
        r.Mesh.RecalculateNormals();
        Assert.All(r.Mesh.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z)));
        Assert.All(r.Mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        using var bmp = kit.Render();
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 0.3f, 0.2f));
        Assert.Empty(kit.App.Log.Errors);
    }

    [Fact]
    public void Normals_of_a_quad_facing_the_viewer_point_along_minus_Z()
    {
        var m = RenderKit.Quad(0, 0, 1, 0.1f);
        Assert.All(m.Normals, n => Assert.Equal(-1f, n.Z, 5));
    }

    [Fact]
    public void A_mesh_turned_half_about_X_is_mirrored_and_still_drawn()
    {
        using var kit = new RenderKit();
        var slur = kit.AddQuad("slur", Vector3.Zero, RenderKit.Solid(Color.Red), -0.5f, 0.2f, 0.5f, 0.6f);
        slur.Node.RotateLocal(Vector3.UnitX, 180);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0, -0.4f));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 0, 0.4f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_winding_is_drawn(bool reversed)
    {
        using var kit = new RenderKit();
        kit.AddQuad("q", Vector3.Zero, RenderKit.Solid(Color.Red), reversed: reversed);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0.1f, 0.1f));
    }

    [Fact]
    public void Overlapping_triangles_of_opposite_winding_do_not_cancel()
    {
        using var kit = new RenderKit();
        var node = Scene.CreateNode("q");
        var r = node.Add<MeshRenderer>();
        r.Material = RenderKit.Solid(Color.Red);
        r.Mesh.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0) };
        r.Mesh.Triangles = new[] { 0, 1, 2, 0, 2, 1 };
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0, 0));
    }

    [Fact]
    public void Two_triangles_making_a_concave_shape_keep_their_notch()
    {
        using var kit = new RenderKit();
        var r = Scene.CreateNode("dart").Add<MeshRenderer>();
        r.Material = RenderKit.Solid(Color.Red);
        r.Mesh.Vertices = new[] { new Vector3(-1, -0.8f, 0), new Vector3(0, 0, 0), new Vector3(0, 0.8f, 0), new Vector3(1, -0.8f, 0) };
        r.Mesh.Triangles = new[] { 0, 1, 2, 1, 3, 2 };
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -0.2f, 0.2f));
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 0.2f, 0.2f));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 0, -0.4f));
    }

    [Fact]
    public void A_rebuilt_mesh_is_drawn_anew()
    {
        using var kit = new RenderKit();
        var r = kit.AddQuad("line", Vector3.Zero, RenderKit.Solid(Color.Red), -1.5f, 0, -1, 0.1f);
        using (var bmp = kit.Render()) Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -1.2f, 0.05f));

        // Cleared and built again, as the line primitive does on each call.
        r.Mesh.Clear();
        var q = RenderKit.Quad(1, 0, 1.5f, 0.1f);
        r.Mesh.Vertices = q.Vertices;
        r.Mesh.Triangles = q.Triangles;
        using var after = kit.Render();
        Pixels.Near(SKColors.White, kit.AtWorld(after, -1.2f, 0.05f));
        Pixels.Near(SKColors.Red, kit.AtWorld(after, 1.2f, 0.05f));
    }

    [Fact]
    public void Vertices_at_several_depths_are_projected_along_Z()
    {
        using var kit = new RenderKit();
        var node = Scene.CreateNode("tilted");
        var r = node.Add<MeshRenderer>();
        r.Material = RenderKit.Solid(Color.Red);
        r.Mesh.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 2), new Vector3(0, 0.5f, 0), new Vector3(1, 0.5f, 2) };
        r.Mesh.Triangles = new[] { 0, 2, 1, 2, 3, 1 };
        // A quarter turn about y moves a vertex's z into x: (1, 0, 2) lands at x = 2.
        node.RotateLocal(Vector3.UnitY, 90);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, 1.5f, 0.25f));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, -0.5f, 0.25f));
    }

    [Fact]
    public void Bad_triangle_indices_are_skipped()
    {
        using var kit = new RenderKit();
        var r = kit.AddQuad("q", Vector3.Zero, RenderKit.Solid(Color.Red));
        r.Mesh.Triangles = new[] { 0, 2, 1, 2, 3, 9, 1 };
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -0.4f, -0.4f));   // the good triangle
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 0.4f, 0.4f));
        r.Mesh.RecalculateNormals();
    }

    [Fact]
    public void A_copied_node_gets_its_own_mesh()
    {
        using var kit = new RenderKit();
        var r = kit.AddQuad("q", new Vector3(-1, 0, 0), RenderKit.Solid(Color.Red), -0.2f, -0.2f, 0.2f, 0.2f);
        var copy = Scene.Clone(r.Node).Get<MeshRenderer>()!;
        Assert.NotSame(r.Mesh, copy.Mesh);
        copy.Node.Position = new Vector3(1, 0, 0);
        copy.Mesh.Clear();
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Red, kit.AtWorld(bmp, -1, 0));
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, 1, 0));
        Assert.True(copy.Enabled);
    }
}

public class RenderShapeAndSpriteTests
{
    private static SKPath Triangle()
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0, 0);
        b.LineTo(1, 0);
        b.LineTo(0, 1);
        b.Close();
        return b.Detach();
    }

    [Fact]
    public void A_shape_is_drawn_in_local_units_Y_up()
    {
        using var kit = new RenderKit();
        var node = Scene.CreateNode("glyph");
        node.Position = new Vector3(-1, -0.5f, -0.2f);
        var r = node.Add<ShapeRenderer>();
        r.Shape = Triangle();
        r.Material = RenderKit.Solid(Color.Black);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Black, kit.AtWorld(bmp, -0.9f, -0.4f));     // near the right angle
        Pixels.Near(SKColors.Black, kit.AtWorld(bmp, -0.95f, 0.3f));     // up along y
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, -0.1f, 0.3f));      // beyond the hypotenuse
    }

    [Fact]
    public void Copies_of_a_glyph_share_its_outline_and_material()
    {
        using var kit = new RenderKit();
        var node = Scene.CreateNode("glyph");
        var r = node.Add<ShapeRenderer>();
        r.Shape = Triangle();
        r.Material = RenderKit.Solid(Color.Black);
        var copy = Scene.Clone(node, new Vector3(-1.5f, -0.9f, 0), Quaternion.Identity).Get<ShapeRenderer>()!;
        Assert.Same(r.Shape, copy.Shape);
        Assert.Same(r.Material, copy.Material);
        using var bmp = kit.Render();
        Pixels.Near(SKColors.Black, kit.AtWorld(bmp, -1.4f, -0.8f));
    }

    [Fact]
    public void A_glyph_outline_from_a_font_stands_on_its_baseline()
    {
        using var kit = new RenderKit();
        var font = TestFonts.Text();
        var path = GlyphShapes.FromFont(font, 'H', 1f)!;
        Assert.NotNull(path);
        var b = path.Bounds;
        Assert.InRange(b.Top, -0.02f, 0.02f);        // y up: the baseline is the bottom
        Assert.InRange(b.Bottom, 0.5f, 1f);          // cap height below one em
        Assert.Equal(2 * b.Height, GlyphShapes.FromFont(font, 'H', 2f)!.Bounds.Height, 3);
        Assert.True(GlyphShapes.Advance(font, 'H', 1f) > b.Width);

        var node = Scene.CreateNode("H");
        node.Position = new Vector3(-0.5f, -0.5f, 0);
        var r = node.Add<ShapeRenderer>();
        r.Shape = path;
        r.Material = RenderKit.Solid(Color.Black);
        using var bmp = kit.Render();
        // The left stem of the H, a little above the baseline.
        float stemX = -0.5f + b.Left + 0.02f;
        Pixels.Near(SKColors.Black, kit.AtWorld(bmp, stemX, -0.4f), tolerance: 60);
    }

    [Fact]
    public void A_font_glyph_looks_the_same_as_its_outline_filled_as_a_path()
    {
        using var kit = new RenderKit();
        var font = TestFonts.Text();
        var glyph = GlyphShapes.FromFont(font, 'R', 1.2f)!;
        // The same outline in a path of its own is filled as a plain path, not through the glyph cache.
        using var builder = new SKPathBuilder();
        builder.AddPath(glyph, SKPathAddMode.Append);
        var plain = builder.Detach();

        var left = Scene.CreateNode("cached");
        left.Position = new Vector3(-1.8f, -0.5f, 0);
        var a = left.Add<ShapeRenderer>();
        a.Shape = glyph;
        a.Material = RenderKit.Solid(Color.Black);
        var right = Scene.CreateNode("plain");
        right.Position = new Vector3(0.2f, -0.5f, 0);
        var b = right.Add<ShapeRenderer>();
        b.Shape = plain;
        b.Material = a.Material;

        using var bmp = kit.Render();
        // Same ink in every pixel, within anti-aliasing differences.
        long diff = 0, ink = 0;
        for (int y = 0; y < RenderKit.H; y++)
            for (int x = 0; x < 100; x++)
            {
                int l = 255 - bmp.GetPixel(x, y).Red, r = 255 - bmp.GetPixel(x + 100, y).Red;
                diff += Math.Abs(l - r);
                ink += r;
            }
        Assert.True(ink > 255 * 200, "the glyph left no ink");
        Assert.True(diff < ink / 10, $"outlines differ: {diff} of {ink}");
    }

    [Fact]
    public void A_glyph_outline_edited_after_it_was_made_is_drawn_as_edited()
    {
        using var kit = new RenderKit();
        var font = TestFonts.Text();
        var glyph = GlyphShapes.FromFont(font, 'I', 1f)!;
        var top = glyph.Bounds.Bottom;
        glyph.Transform(SKMatrix.CreateScale(1, 0.25f));
        var n = Scene.CreateNode("I");
        n.Position = new Vector3(0, -0.9f, 0);
        var r = n.Add<ShapeRenderer>();
        r.Shape = glyph;
        r.Material = RenderKit.Solid(Color.Black);
        using var bmp = kit.Render();
        float x = glyph.Bounds.MidX;
        Pixels.Near(SKColors.Black, kit.AtWorld(bmp, x, -0.9f + top * 0.1f), tolerance: 40);
        Pixels.Near(SKColors.White, kit.AtWorld(bmp, x, -0.9f + top * 0.6f));
    }

    [Fact]
    public void A_missing_font_or_glyph_gives_nothing_and_is_logged()
    {
        using var kit = new RenderKit();
        Assert.Null(GlyphShapes.FromFont(null, 0xE050, 1f));
        Assert.Null(GlyphShapes.FromFont(TestFonts.Text(), 0x10FFFD, 1f));
        Assert.NotEmpty(kit.App.Log.Errors);
    }


    private static Sprite Texture(int w, int h, SKColor color)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(color);
        // Top row marked, to see which way up the sprite is drawn.
        for (int x = 0; x < w; x++) bmp.SetPixel(x, 0, SKColors.Black);
        return new Sprite(SKImage.FromBitmap(bmp), "t");
    }

    [Fact]
    public void A_sprite_is_a_hundred_texture_pixels_per_unit_around_its_centre()
    {
        using var kit = new RenderKit(halfHeight: 0.5f);   // 100 screen pixels per unit
        var node = Scene.CreateNode("cursor");
        var r = node.Add<SpriteRenderer>();
        r.Sprite = Texture(40, 20, SKColors.Red);
        Assert.Equal(new Vector2(0.4f, 0.2f), r.Size);
        using var bmp = kit.Render();
        // 40 × 20 screen pixels centred on (100, 50): x 80..119, y 40..59.
        Pixels.Near(SKColors.Red, RenderKit.At(bmp, 81, 41));
        Pixels.Near(SKColors.Red, RenderKit.At(bmp, 118, 57));
        Pixels.Near(SKColors.Black, RenderKit.At(bmp, 100, 59));       // texture top at the top
        Pixels.Near(SKColors.White, RenderKit.At(bmp, 78, 50));
        Pixels.Near(SKColors.White, RenderKit.At(bmp, 121, 50));
        Pixels.Near(SKColors.White, RenderKit.At(bmp, 100, 38));
        Pixels.Near(SKColors.White, RenderKit.At(bmp, 100, 61));
    }

    [Fact]
    public void A_sprite_is_multiplied_by_its_tint()
    {
        using var kit = new RenderKit(halfHeight: 0.5f);
        var r = Scene.CreateNode("cursor").Add<SpriteRenderer>();
        r.Sprite = Texture(40, 40, SKColors.White);
        r.Tint = new Color(0, 0, 1);
        using (var bmp = kit.Render()) Pixels.Near(SKColors.Blue, RenderKit.At(bmp, 100, 50));
        r.Tint = new Color(0, 0, 1, 0.5f);
        using (var bmp = kit.Render()) Pixels.Near(new SKColor(127, 127, 255), RenderKit.At(bmp, 100, 50), tolerance: 2);
    }
}
