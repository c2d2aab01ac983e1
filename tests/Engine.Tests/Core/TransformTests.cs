/*
 * Checks the transform hierarchy: rotation conventions, conversion between local and world
 * placement, reparenting, and walks and lookups by name. Each test builds a small tree in a fresh
 * World and compares the results with values worked out by hand. Vectors are compared through
 * Near, and rotations by the angle between them, because the same rotation can be written as
 * different numbers. The sign and order conventions fixed here are shared by MathX and Transform,
 * so a change to one has to be matched in the other.
 */
using System.Numerics;
using static Fizzbottle.Testing.Expect;

namespace Fizzbottle.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Unturned forward is +Z. A yaw of 90 takes it to +X and a pitch of 90 takes it down to -Y; a
    /// right-handed reading would flip these signs.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Forward_turns_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var obj = new World().CreateObject("O");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 0f, 270f)]
    [InlineData(89f, 10f, 10f)]
    [InlineData(300f, 359f, 1f)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        Quaternion q = MathX.FromEuler(x, y, z);
        Vector3 back = MathX.ToEuler(q);
        // The upper bound shuts out 360 itself, so a full turn must come back as 0.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        // Compares rotations, not the three numbers, since other angles may describe the same
        // turn. The pitch of 89 tests the conversion close to straight down, where yaw and roll
        // nearly merge.
        Assert.True(MathX.Angle(q, MathX.FromEuler(back)) < 0.01f, $"{back} is not the rotation of ({x}, {y}, {z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // A quaternion product applies its right-hand factor first, so this turns about Z, then X,
        // then Y, while FromEuler takes its arguments as x, y, z.
        Quaternion composed = MathX.AngleAxis(30f, Vector3.UnitY) * MathX.AngleAxis(20f, Vector3.UnitX) * MathX.AngleAxis(10f, Vector3.UnitZ);
        Assert.True(MathX.Angle(composed, MathX.FromEuler(20f, 30f, 10f)) < 0.01f);
    }

    [Fact]
    public void World_and_local_placement_round_trip_under_a_moved_turned_scaled_parent()
    {
        var world = new World();
        SceneObject parent = world.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject child = world.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then the offset: (0, 0, 1) doubles to (0, 0, 2), the
        // yaw of 90 turns it to (2, 0, 0), and adding (1, 2, 3) gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position has to undo the parent in reverse order: (4, 3, 2) from the
        // parent, turned back to (-2, 3, 4), halved to a local position of (-1, 1.5, 2).
        child.Transform.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), child.Transform.Position);
        Near(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(new Vector3(5, 5, 5)));

        // The parent's yaw of 90 must be cancelled in the local rotation for the world rotation to
        // read back as set.
        child.Transform.Rotation = MathX.FromEuler(0, 0, 45);
        Assert.True(MathX.Angle(MathX.FromEuler(0, 0, 45), child.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_placement_or_local_values(bool keepWorld)
    {
        var world = new World();
        SceneObject a = world.CreateObject("A");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject b = world.CreateObject("B");
        b.Transform.LocalPosition = new Vector3(1, 1, 1);
        Vector3 worldBefore = b.Transform.Position;

        b.Transform.SetParent(a.Transform, keepWorld);

        Assert.Equal(a.Transform, b.Transform.Parent);
        // Gaining a parent takes the object off the list of roots in both modes.
        Assert.DoesNotContain(b, world.Roots);
        if (keepWorld)
        {
            Near(worldBefore, b.Transform.Position);
            // World scale stays at one under a parent of scale two, so the local scale must have
            // become 0.5.
            Near(Vector3.One, b.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), b.Transform.LocalPosition);
            // The local values stay and the object moves: (1, 1, 1) doubles, turns by 45 degrees
            // and lands near (12.83, 2, 0).
            Near(a.Transform.TransformPoint(new Vector3(1, 1, 1)), b.Transform.Position);
        }
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_itself_or_a_descendant()
    {
        var world = new World();
        SceneObject a = world.CreateObject("A");
        SceneObject b = world.CreateObject("B", a.Transform);
        // B is already below A, so this would close a loop with no root.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Descendant_walks_are_depth_first_pre_order_and_can_skip_inactive_branches()
    {
        var world = new World();
        SceneObject root = world.CreateObject("R");
        SceneObject a = world.CreateObject("A", root.Transform);
        world.CreateObject("A1", a.Transform);
        SceneObject b = world.CreateObject("B", root.Transform);
        world.CreateObject("B1", b.Transform);
        b.SetActive(false);
        Assert.Equal(["R", "A", "A1", "B", "B1"], root.Transform.Descendants(includeSelf: true).Select(t => t.SceneObject.Name));
        // Switching off B also drops B1, which was never switched off itself. R is missing because
        // this call does not ask for the start transform.
        Assert.Equal(["A", "A1"], root.Transform.Descendants(includeInactive: false).Select(t => t.SceneObject.Name));
        Assert.Equal("R/B/B1", world.Find("R/B/B1")!.Path);
    }

    /// <summary>
    /// Steps match whole names of direct children: B1 alone fails because it is a grandchild, and
    /// B/B fails because B has no child B. An empty path has no steps and returns the start itself.
    /// </summary>
    [Theory]
    [InlineData("B/B1", "R/B/B1")]
    [InlineData("/B//B1/", "R/B/B1")]
    [InlineData("B", "R/B")]
    [InlineData("", "R")]
    [InlineData("B/B", null)]
    [InlineData("B1", null)]
    [InlineData("Bx/B1", null)]
    public void Find_walks_a_path_of_child_names_and_skips_empty_steps(string path, string? expected)
    {
        var world = new World();
        SceneObject root = world.CreateObject("R");
        SceneObject b = world.CreateObject("B", root.Transform);
        world.CreateObject("B1", b.Transform);
        world.CreateObject("Bx", root.Transform);
        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Path);
    }

    [Fact]
    public void Rotate_turns_about_the_own_axes()
    {
        var obj = new World().CreateObject("O");
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        obj.Transform.Rotate(Vector3.UnitX, 90f);
        // After the yaw the object's own X axis points along world -Z, so the turn tips forward
        // from +X to -Y. A turn about world X would leave forward at +X.
        Near(new Vector3(0, -1, 0), obj.Transform.Forward);
    }
}
