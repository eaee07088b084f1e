/*
 * Tests the quads that draw straight notation lines, and the material sets that colour a print.
 * The line tests build a lineMeshController with createHorizontalLine or createVerticalLine and
 * compare vertices, triangle order and end point for each pivot and direction. The colour tests
 * check when a material is blended, that sets don't share materials, and which colour reaches
 * which material. Both groups work inside a NotationRun, which is opened before a line or material
 * is made.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using HP = Quorlind.Definitions.HorizontalLinePivotCenter;
using VP = Quorlind.Definitions.VerticalLinePivotCenter;

namespace Quorlind.Tests.Notation;

public sealed class LineMeshTests
{
    /// <summary>
    /// The two orders wind the same four vertices in opposite directions. Which one faces the
    /// viewer depends on the side to which the thickness is laid, so the tests name the expected
    /// order for each case.
    /// </summary>
    private static readonly int[] Normal = { 0, 2, 1, 2, 3, 1 };
    private static readonly int[] Reversed = { 1, 2, 0, 1, 3, 2 };

    // Start (1, 2), end (4, 3), thickness 0.2: dx 3, dy 1.
    public static TheoryData<string, int, float[], bool> Pivots => new()
    {
        { "H", (int)HP.Up, new[] { 0f, 0, 3, 1, 0, -0.2f, 3, 0.8f }, false },
        { "H", (int)HP.Middle, new[] { 0f, 0.1f, 3, 1.1f, 0, -0.1f, 3, 0.9f }, false },
        { "H", (int)HP.Down, new[] { 0f, 0, 3, 1, 0, 0.2f, 3, 1.2f }, true },
        { "V", (int)VP.Left, new[] { 0f, 0, 0.2f, 0, 3, 1, 3.2f, 1 }, true },
        { "V", (int)VP.Middle, new[] { -0.1f, 0, 0.1f, 0, 2.9f, 1, 3.1f, 1 }, true },
        { "V", (int)VP.Right, new[] { 0f, 0, -0.2f, 0, 3, 1, 2.8f, 1 }, false },
    };

    /// <summary>
    /// The pivot travels as an int because the rows use two different enums; kind decides which one
    /// it is cast back to. The xy array holds four x, y pairs in vertex order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pivots))]
    public void Every_pivot_gives_its_four_vertices_relative_to_the_start_and_a_winding_that_faces_the_viewer(string kind, int pivot, float[] xy, bool normalOrder)
    {
        using var run = new NotationRun();
        var line = lineMeshController.Create("line", null);
        var material = Material.OpaqueBase.Clone();
        // Start and end differ in z on purpose. The node takes the start's z of -3, but the
        // vertices and FinalPos stay flat at z 0.
        var start = new Vector3(1, 2, -3);
        var end = new Vector3(4, 3, 0);
        if (kind == "H") line.createHorizontalLine(start, end, (HP)pivot, 0.2f, material);
        else line.createVerticalLine(start, end, (VP)pivot, 0.2f, material);

        var v = line.mesh!.Vertices;
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(xy[2 * k], v[k].X, 5);
            Assert.Equal(xy[2 * k + 1], v[k].Y, 5);
            Assert.Equal(0f, v[k].Z);
        }
        Assert.Equal(normalOrder ? Normal : Reversed, line.mesh.Triangles);
        Assert.Equal(start, line.Node.Position);
        Assert.Equal(new Vector3(3, 1, 0), line.FinalPos);
        // EndPoint is in the same space as the arguments, start plus FinalPos: (1, 2) + (3, 1) =
        // (4, 3).
        Assert.Equal(new Vector2(4, 3), line.EndPoint);
        Assert.Same(material, line.Node.Get<MeshRenderer>()!.Material);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, line.mesh.Uv);
    }

    /// <summary>
    /// With the pivot Down the thickness goes up. Drawn from left to right, 0, 2, 1 turns
    /// clockwise; from right to left the same order would turn the other way, so the reversed one
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(true, (int)HP.Down, false)]   // right to left: the other order keeps it facing the viewer
    [InlineData(false, (int)HP.Down, true)]
    [InlineData(false, (int)HP.Up, false)]
    public void A_horizontal_line_takes_its_triangle_order_from_its_direction(bool rightToLeft, int pivot, bool normalOrder)
    {
        using var run = new NotationRun();
        var line = lineMeshController.Create("line", null);
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(2, 0, 0);
        line.createHorizontalLine(rightToLeft ? b : a, rightToLeft ? a : b, (HP)pivot, 0.1f, Material.OpaqueBase);
        Assert.Equal(normalOrder ? Normal : Reversed, line.mesh!.Triangles);
        var v = line.mesh.Vertices;
        var t = line.mesh.Triangles;
        // Both triangles turn the same way, so the quad shows as one face.
        float Turn(int i) => (v[t[i + 1]].X - v[t[i]].X) * (v[t[i + 2]].Y - v[t[i]].Y) - (v[t[i + 1]].Y - v[t[i]].Y) * (v[t[i + 2]].X - v[t[i]].X);
        // Turn gives twice the signed area of a triangle, so equal signs mean equal winding.
        // Indices 0 and 3 are where the two triangles begin.
        Assert.Equal(Math.Sign(Turn(0)), Math.Sign(Turn(3)));
    }

    [Fact]
    public void A_line_of_zero_length_is_a_degenerate_quad_and_building_again_replaces_the_quad()
    {
        using var run = new NotationRun();
        var line = lineMeshController.Create("line", null);
        var p = new Vector3(1, 1, 0);
        // Start and end are the same point, so the quad has no area, yet it must still be built
        // with four vertices and without an error.
        line.createHorizontalLine(p, p, HP.Middle, 0.03f, Material.OpaqueBase);
        Assert.Equal(Vector3.Zero, line.FinalPos);
        Assert.Equal(4, line.mesh!.Vertices.Length);
        line.createVerticalLine(p, p + new Vector3(0, -1, 0), VP.Left, 0.04f, Material.OpaqueBase);
        // The second build has to reuse the renderer on the node and replace the mesh data; adding
        // to it would leave two renderers or eight vertices.
        Assert.Single(line.Node.GetAll<MeshRenderer>());
        Assert.Equal(4, line.mesh.Vertices.Length);
        Assert.Equal(0.04f, line.thickness);
        // The normals point to negative z, the side from which the lines are seen.
        Assert.All(line.mesh.Normals, n => Assert.True(n.Z < 0));
        run.App.Step();
        Assert.Empty(run.Errors);
    }
}

public sealed class NotationColorTests
{
    /// <summary>
    /// The test for opacity is exact: 0.999 already gives a blended material, and only 1 gives the
    /// opaque one.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.999f, true)]
    [InlineData(0f, true)]
    public void Materials_copy_the_faded_base_unless_the_alpha_is_exactly_one(float alpha, bool blended)
    {
        using var run = new NotationRun();
        var colour = new Color(0.2f, 0.3f, 0.4f, alpha);
        var m = MaterialNotationController.MaterialViaSimpleColor(colour);
        Assert.Equal(blended, m.Blended);
        Assert.Equal(colour, m.Color);
        var set = new MelodyColorProperties(colour);
        Assert.Equal(blended, set.mainMaterial.Blended);
        Assert.Equal(blended, set.restMaterial.Blended);
        Assert.Equal(blended, new StaveColorProperties(colour).timeMaterial.Blended);
        // The result must be a copy of either base material, because colouring the base itself
        // would change whatever else uses it.
        Assert.NotSame(ResourcesController.Materials.BasicColorMaterial, m);
        Assert.NotSame(ResourcesController.Materials.FadedColorMaterial, m);
    }

    [Fact]
    public void Two_sets_of_one_colour_share_no_material_and_recolouring_one_leaves_a_print_of_the_other_alone()
    {
        using var run = new NotationRun();
        var colour = new Color(0.1f, 0.1f, 0.1f);
        var a = new MelodyColorProperties(colour);
        var b = new MelodyColorProperties(colour);
        var all = Materials(a).Concat(Materials(b)).ToList();
        // Each set has ten materials, so two sets of the same colour must give 20 distinct
        // instances.
        Assert.Equal(20, all.Distinct().Count());
        Assert.Equal(7, new[] { new StaveColorProperties(colour) }.SelectMany(s => new[] { s.mainMaterial, s.clefMaterial, s.modifiersMaterial, s.timeMaterial, s.HorizontalLinesMaterial, s.VerticalLinesMaterial, s.MeasureCountPrefabMaterial }).Distinct().Count());

        var print = run.Print(NotationRun.Melody("0:4:4"));
        var head = print.NotePositionControllerListCh1[0].StaffList[0].Find<Renderer>()!;
        // This print uses set a, and the recolouring below changes set b. Since b shares nothing
        // with a, the head drawn here keeps its colour.
        var node = RareFunctions.DisplayNotation.DisplayMelody(NotationRun.Melody("0:4:4"), System.Numerics.Vector2.Zero, 0, new StaveColorProperties(colour), a);
        var other = node.Get<MelodyController>()!.NotePositionControllerListCh1[0].StaffList[0].Find<Renderer>()!;
        b.noteCircleMaterial.Color = new Color(1, 0, 0);
        Assert.Equal(colour, other.Material!.Color);
        Assert.Same(a.noteCircleMaterial, other.Material);
        // The first print was made without passing set a, so its head must hold a different
        // material instance.
        Assert.NotSame(other.Material, head.Material);
    }

    [Fact]
    public void The_per_material_constructors_give_each_material_its_own_colour_in_field_order()
    {
        using var run = new NotationRun();
        // The red values run from 0 to 0.8 and are all different, so two swapped constructor
        // arguments would show up.
        var c = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0, 0)).ToArray();
        var m = new MelodyColorProperties(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], c[8], 0.5f);
        // The constructor has no colour for mainMaterial, which comes first in Materials and is
        // therefore skipped. The remaining nine have to match the argument order.
        Assert.Equal(c, Materials(m).Skip(1).Select(x => x.Color).ToArray());
        // The last argument of 0.5 makes the materials blended, while the colours above are still
        // expected back as they were passed in.
        Assert.True(m.flagMaterial.Blended);
        var s = new StaveColorProperties(c[0], c[1], c[2], c[3], c[4], c[5], 1f);
        Assert.Equal(c.Take(6).ToArray(), new[] { s.clefMaterial, s.modifiersMaterial, s.timeMaterial, s.HorizontalLinesMaterial, s.VerticalLinesMaterial, s.MeasureCountPrefabMaterial }.Select(x => x.Color).ToArray());
        Assert.False(s.clefMaterial.Blended);
    }

    [Fact]
    public void The_black_sets_are_made_once_per_run_from_the_standard_black()
    {
        using var run = new NotationRun();
        var black = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
        // Asking twice in one run must give the same instance; other tests depend on this when
        // they compare a glyph's material with the black set by reference.
        Assert.Same(black, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor);
        Assert.Equal(new Color(0.08f, 0.1f, 0.12f, 1f), black.stemMaterial.Color);
        Assert.Equal(new Color(0.08f, 0.1f, 0.12f, 1f), oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.clefMaterial.Color);
    }

    /// <summary>
    /// The order is part of the contract here: mainMaterial first, then the nine in constructor
    /// order. A new material in the set has to be added in its place, and the count of 20 above
    /// changes with it.
    /// </summary>
    private static Material[] Materials(MelodyColorProperties m) => new[]
    {
        m.mainMaterial, m.noteCircleMaterial, m.stemMaterial, m.modifierMaterial, m.flagMaterial,
        m.tuplet3SignMaterial, m.slurMaterial, m.dotMaterial, m.additionalLineMaterial, m.restMaterial,
    };
}
