/*
 * Checks the object tree: whether an object counts as active, how positions, turns and scales pass
 * from parent to child, and how children are found. World values are derived through the parents,
 * so setting one on a child has to be converted back into local values. Vectors are compared
 * through Near, since rotations leave small rounding errors.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Allows a distance of 0.0001 between the points, and shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Active_in_hierarchy_follows_every_show_hide_and_move_to_another_parent_at_any_depth()
    {
        using var host = new HeadlessHost();
        var top = new GameObject("top");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        var elsewhere = new GameObject("elsewhere");
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        Assert.True(leaf.ActiveInHierarchy);

        top.SetActive(false);
        Assert.Equal((false, false), (middle.ActiveInHierarchy, leaf.ActiveInHierarchy));
        // Moving out of a hidden branch makes the leaf active at once, because its own flag was
        // never switched off.
        leaf.Transform.SetParent(elsewhere.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        elsewhere.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Without a parent, the leaf's own flag alone decides.
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        top.SetActive(true);
        middle.SetActive(false);
        Assert.Equal((true, false), (top.ActiveInHierarchy, middle.ActiveInHierarchy));
        host.RunFrame();
        // Running a frame must not change the answers. The leaf is a root by now, so hiding middle
        // does not touch it.
        Assert.Equal((true, false, true), (top.ActiveInHierarchy, middle.ActiveInHierarchy, leaf.ActiveInHierarchy));
    }

    [Fact]
    public void A_child_follows_its_parents_position_turn_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        // With worldPositionStays false the local values are kept and read relative to the new
        // parent.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn to the right about the up axis points forward (+Z) along +X.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);

        // Setting the world position runs that chain backwards: less the parent's position it is
        // (0, 4, 0), the turn about the up axis leaves it alone, and halving gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_place_in_the_world_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(-5, 0, 0);
        // The turn makes the check meaningful: the local position has to be worked out through the
        // inverse rotation, not just by subtracting.
        b.Rotation = Rotations.Euler(0, 0, 45);

        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        a.SetParent(null);
        Near(new Vector3(1, 2, 3), a.Position);
        // An object cannot become its own parent, which would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));
    }

    /// <summary>
    /// The case (0, 5, 0) looks straight up, where the up axis gives no help in finding the
    /// right-hand direction; the axes must still be perpendicular.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, -4, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(-1, 2, -7)]
    public void Looking_at_a_point_turns_the_forward_axis_to_it(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);

        t.LookAt(target);

        Near(Vector3.Normalize(target), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Right, t.Forward)) < 1e-4f);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_and_components_below()
    {
        using var host = new HeadlessHost();
        var ball = new GameObject("ball");
        var overlay = new GameObject("Overlay");
        overlay.Transform.SetParent(ball.Transform);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(overlay.Transform);
        var camera = glow.AddComponent<Camera>();

        Assert.Same(overlay.Transform, ball.Transform.Find("Overlay"));
        // A slash steps down one level for each name; a name that is not found gives null.
        Assert.Same(glow.Transform, ball.Transform.Find("Overlay/Glow"));
        Assert.Null(ball.Transform.Find("Missing"));
        Assert.Same(camera, ball.GetComponentInChildren<Camera>());
        // Hides the parent of the camera's object, not the object itself. The search goes by
        // activity in the hierarchy, so the camera is skipped unless inactive objects are asked
        // for.
        overlay.SetActive(false);
        Assert.Null(ball.GetComponentInChildren<Camera>());
        Assert.Same(camera, ball.GetComponentInChildren<Camera>(includeInactive: true));
    }
}
