using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class SolidCoresTests
{
    // Balls that stick out of a copy would let the renderer skip what shows past its outline;
    // balls far smaller than the shape would hide nothing.
    [Theory]
    [InlineData("box", 0.9f)]
    [InlineData("flat box", 0.9f)]
    [InlineData("pearl", 0.95f)]
    [InlineData("coarse pearl", 0.6f)]
    [InlineData("mallow", 0.9f)]
    [InlineData("cylinder", 0.9f)]
    [InlineData("cone", 0.3f)]
    public void A_convex_mesh_holds_its_balls_and_they_fill_its_thickness(string shape, float leastShare)
    {
        Mesh mesh = TestShapes.Named(shape);
        ReadOnlySpan<Vector4> balls = new SolidCores().Of(mesh, 0);
        Assert.NotEqual(0, balls.Length);
        Vector3 size = mesh.Bounds.Size;
        float thickness = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f, largest = 0f;
        foreach (Vector4 ball in balls)
        {
            largest = MathF.Max(largest, ball.W);
            // Points all over each ball lie inside the mesh: a ray from each crosses its surface an odd number of times.
            for (int i = 0; i < 200; i++)
            {
                Vector3 p = ball.AsVector3() + Spread(i) * ball.W;
                Assert.True(Inside(mesh, p), $"{shape}: ({p.X:F4}, {p.Y:F4}, {p.Z:F4}) on a ball of radius {ball.W:F4} lies outside the mesh");
            }
        }
        Assert.True(largest >= leastShare * thickness, $"{shape}: the largest ball ({largest:F4}) is under {leastShare} of the mesh's half thickness ({thickness:F4})");
        // Long shapes get balls along their length, not one in the middle.
        if (shape is "mallow" or "flat box") Assert.True(balls.Length >= 2, $"{shape}: {balls.Length} balls");
    }

    [Theory]
    [InlineData("torus")]
    [InlineData("bottle")]
    public void A_mesh_that_is_not_convex_has_no_balls(string shape) => Assert.Equal(0, new SolidCores().Of(TestShapes.Named(shape), 0).Length);

    [Fact]
    public void The_reach_holds_every_vertex_and_an_edited_mesh_is_looked_over_again()
    {
        var cores = new SolidCores();
        Mesh mesh = TestShapes.Named("mallow");
        float reach = cores.Reach(mesh, 0);
        float farthest = 0f;
        foreach (Vector3 v in mesh.Vertices) farthest = MathF.Max(farthest, Vector3.Distance(v, mesh.Bounds.Center));
        Assert.Equal(farthest, reach, 5);

        // Pulled into a dent, the mesh is no longer convex; made larger, it reaches farther.
        Vector3[] dented = mesh.Vertices.ToArray();
        dented[dented.Length / 2] *= 0.5f;
        mesh.SetVertices(dented);
        Assert.Equal(0, cores.Of(mesh, 1).Length);
        mesh.SetVertices([.. dented.Select(v => v * 2f)]);
        Assert.True(cores.Reach(mesh, 2) > 1.5f * reach);
    }

    private static Vector3 Spread(int i)
    {
        // Evenly over a sphere (a golden-angle spiral), and its poles.
        float y = 1f - 2f * (i + 0.5f) / 200f, r = MathF.Sqrt(1f - y * y), a = i * 2.39996323f;
        return i switch { 0 => Vector3.UnitY, 1 => -Vector3.UnitY, _ => new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)) };
    }

    private static bool Inside(Mesh mesh, Vector3 p)
    {
        // An odd direction, so the ray meets no edge or vertex exactly.
        Vector3 dir = Vector3.Normalize(new Vector3(0.3127f, 0.8713f, 0.3791f));
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<int> t = mesh.GetTriangles();
        int crossings = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], e1 = v[t[i + 1]] - a, e2 = v[t[i + 2]] - a;
            Vector3 h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-12f) continue;
            Vector3 s = p - a;
            float u = Vector3.Dot(s, h) / det;
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            if (w < 0f || u + w > 1f) continue;
            if (Vector3.Dot(e2, q) / det > 0f) crossings++;
        }
        return crossings % 2 == 1;
    }
}
