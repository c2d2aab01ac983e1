/*
 * Checks how ClosedMeshes decides that a sub mesh is a closed surface with one consistent winding.
 * Shapes are built by name, some with their triangle list edited to break exactly one property,
 * and passed to IsClosed with a frame number. That number matters because a changed mesh counts as
 * open until it has been left alone for some frames.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public class ClosedMeshesTests
{
    /// <summary>
    /// A box has 36 indices, three per triangle: the first 6 make the "quad", dropping 3 leaves a
    /// hole, and swapping the first two corners turns one triangle's winding round. The open cup's
    /// profile has a floor and a wall but no lid.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => MeshFactory.Box(Vector3.One),
        "sphere" => MeshFactory.Sphere(0.5f, 20, 14),
        "capsule" => MeshFactory.Capsule(0.07f, 0.21f, 18, 5),
        "cylinder" => MeshFactory.Cylinder(0.5f, 1f),
        "torus" => MeshFactory.Torus(1f, 0.25f),
        "open cup" => MeshFactory.Lathe([new(0f, 0f), new(0.5f, 0f), new(0.5f, 1f)]),
        "quad" => Edited(MeshFactory.Box(Vector3.One), t => t[..6]),
        "box less a triangle" => Edited(MeshFactory.Box(Vector3.One), t => t[3..]),
        "box with a triangle flipped" => Edited(MeshFactory.Box(Vector3.One), t => [t[1], t[0], .. t[2..]]),
        "box with a face twice" => Edited(MeshFactory.Box(Vector3.One), t => [.. t, .. t[..3]]),
        // Thousands of vertices and edges, so the tables fill and their slots collide.
        "fine sphere" => MeshFactory.Sphere(0.5f, 140, 70),
        "fine sphere less its last triangle" => Edited(MeshFactory.Sphere(0.5f, 140, 70), t => t[..^3]),
        "fine sphere with its last triangle flipped" => Edited(MeshFactory.Sphere(0.5f, 140, 70), t => [.. t[..^3], t[^2], t[^3], t[^1]]),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Changes the given mesh in place and returns it. The indices are copied to an array first, so
    /// the edit can slice them before they are replaced.
    /// </summary>
    private static Mesh Edited(Mesh mesh, Func<int[], int[]> triangles)
    {
        mesh.SetTriangles(triangles(mesh.GetTriangles().ToArray()));
        return mesh;
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("cylinder", true)]
    [InlineData("torus", true)]
    [InlineData("open cup", false)]
    [InlineData("quad", false)]
    [InlineData("box less a triangle", false)]
    [InlineData("box with a triangle flipped", false)]
    [InlineData("box with a face twice", false)]
    [InlineData("fine sphere", true)]
    [InlineData("fine sphere less its last triangle", false)]
    [InlineData("fine sphere with its last triangle flipped", false)]
    public void Only_a_surface_closed_all_round_and_wound_one_way_counts_as_closed(string shape, bool closed)
    {
        Assert.True(new ClosedMeshes().IsClosed(Shape(shape), 0, frame: 1) == closed, $"{shape} should {(closed ? "" : "not ")}count as closed");
    }

    [Fact]
    public void Each_sub_mesh_is_judged_alone_so_half_of_a_closed_box_is_open()
    {
        Mesh box = MeshFactory.Box(Vector3.One);
        int[] all = box.GetTriangles().ToArray();
        // Each sub mesh gets 18 indices, 6 of the 12 triangles. The indices were copied beforehand
        // because this call replaces the list they came from.
        box.SetTriangles(all.AsSpan(0, 18), 0);
        box.SetTriangles(all.AsSpan(18), 1);
        var closed = new ClosedMeshes();
        Assert.False(closed.IsClosed(box, 0, 1));
        Assert.False(closed.IsClosed(box, 1, 1));
        // Sub mesh 2 does not exist and has to give false rather than throw.
        Assert.False(closed.IsClosed(box, 2, 1));
    }

    [Fact]
    public void A_mesh_that_changes_counts_as_open_until_it_has_stood_still_for_a_while()
    {
        Mesh box = MeshFactory.Box(Vector3.One);
        var closed = new ClosedMeshes();
        Assert.True(closed.IsClosed(box, 0, 1));
        int[] triangles = box.GetTriangles().ToArray();
        long frame = 2;
        // Rebuilt every frame, like a growing tube: never looked over.
        for (; frame < 100; frame++)
        {
            // The same indices are set again, so setting them counts as a change even when the
            // content is equal.
            box.SetTriangles(triangles);
            Assert.False(closed.IsClosed(box, 0, frame), $"frame {frame}, the mesh changed this frame");
        }
        // Then still: closed again once it has settled, and open at once when it opens.
        while (!closed.IsClosed(box, 0, frame)) Assert.True(++frame < 200, "the settled box never counted as closed again");
        box.SetTriangles(triangles.AsSpan(3));
        // The box settled within 100 frames above, so these 199 frames outlast the waiting time
        // and also cover the verdict given after it.
        for (long f = frame + 1; f < frame + 200; f++) Assert.False(closed.IsClosed(box, 0, f), $"frame {f}: the opened box counts as closed");
    }
}
