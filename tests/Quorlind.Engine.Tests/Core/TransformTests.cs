/*
 * Checks node positions against values worked out by hand, under parents whose scale is uneven or
 * zero on one axis. Nodes are built in a running headless app, and results are compared within a
 * small tolerance because rotation in floats is inexact.
 */
using System.Numerics;

namespace Quorlind.Engine.Tests;

public sealed class TransformTests
{
    [Fact]
    public void A_turned_child_under_a_stretched_parent_lands_where_the_matrices_put_it()
    {
        using var app = Hosts.Start();
        var parent = Scene.CreateNode("parent");
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = Scene.CreateNode("child", parent);
        child.RotateLocal(Vector3.UnitZ, 90);
        var grandchild = Scene.CreateNode("grandchild", child);
        grandchild.LocalPosition = new Vector3(1, 0, 0);

        // The quarter turn takes (1, 0, 0) to (0, 1, 0), and the parent then stretches only x,
        // which is 0. Stretching before turning would give (0, 2, 0).
        AssertNear(new Vector3(0, 1, 0), grandchild.Position);
        AssertNear(Vector3.Transform(Vector3.Zero, grandchild.WorldMatrix), grandchild.Position);
        AssertNear(new Vector3(1, 0, 0), child.InverseTransformPoint(grandchild.Position));

        grandchild.Position = new Vector3(4, 3, 0);
        AssertNear(new Vector3(4, 3, 0), grandchild.Position);
    }

    [Fact]
    public void A_flat_z_scale_keeps_points_in_the_plane_and_does_not_fail()
    {
        using var app = Hosts.Start();
        var chip = Scene.CreateNode("chip");
        chip.LocalScale = new Vector3(1, 1, 0);
        chip.LocalPosition = new Vector3(5, 5, 0);
        var local = chip.InverseTransformPoint(new Vector3(6, 7, 3));
        // The offset is (1, 2, 3), but a z scale of 0 cannot be divided out, so local z comes back
        // as 0.
        AssertNear(new Vector3(1, 2, 0), local);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
