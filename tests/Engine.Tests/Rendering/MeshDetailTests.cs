/*
 * Checks the coarser versions a Mesh carries: their count, order, caching and stated error, and
 * when a mesh has none. To test an error, FarthestFrom samples points on one mesh,
 * DistanceToSurface searches the other mesh's triangles, and ClosestOnTriangle finds the nearest
 * point on a single triangle. Most shapes come from MeshFactoryTests.Make, so changing one there
 * changes what is measured here.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Tests.Rendering;

public class MeshDetailTests
{
    public static TheoryData<string> Shapes => ["sphere", "cylinder", "capsule", "cone", "torus", "bottle", "pearl", "mallow"];

    private static Mesh Make(string name) => name switch
    {
        "pearl" => MeshFactory.Sphere(0.075f, 20, 14),
        "mallow" => MeshFactory.Capsule(0.07f, 0.21f, 18, 5),
        _ => MeshFactoryTests.Make(name),
    };

    // Each coarser version must keep within its stated error of the full mesh (else it shows a
    // larger step on screen than the renderer allows for), and the error must not be so loose
    // that the version is never used where it could be.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Coarser_versions_have_fewer_triangles_and_stay_within_their_error_of_the_full_mesh(string name)
    {
        Mesh full = Make(name);
        Assert.InRange(full.CoarserCount, 2, 8);
        int triangles = full.IndexCount / 3;
        // Starts at 0, so the first version's error must be above zero too.
        float error = 0f;
        for (int i = 0; i < full.CoarserCount; i++)
        {
            Mesh coarse = full.Coarser(i);
            // Asking twice must return the same instance, and a coarser version carries no further
            // versions of its own.
            Assert.Same(coarse, full.Coarser(i));
            Assert.Equal(0, coarse.CoarserCount);
            Assert.True(coarse.IndexCount / 3 < triangles, $"{name} version {i}: {coarse.IndexCount / 3} triangles, not fewer than {triangles}");
            Assert.True(full.CoarserError(i) > error, $"{name} version {i}: error {full.CoarserError(i)} does not grow");
            triangles = coarse.IndexCount / 3;
            error = full.CoarserError(i);

            // Measured both ways, because one direction can miss a part that the other mesh lacks.
            // For a stated error of 0.01 the gap must lie between 0.004 and 0.0101.
            float apart = MathF.Max(FarthestFrom(full, coarse), FarthestFrom(coarse, full));
            Assert.True(apart <= error * 1.01f, $"{name} version {i}: surfaces {apart} apart, more than its error {error}");
            Assert.True(apart >= error * 0.4f, $"{name} version {i}: surfaces only {apart} apart against an error of {error}");
            // Shaders read the bounds' height (the liquid's level): it must not move by more than the error.
            Assert.InRange(coarse.Bounds.Min.Y - full.Bounds.Min.Y, -error, error);
            Assert.InRange(coarse.Bounds.Max.Y - full.Bounds.Max.Y, -error, error);
        }
    }

    [Fact]
    public void An_edited_mesh_and_a_box_have_no_coarser_versions()
    {
        Assert.Equal(0, MeshFactory.Box(Vector3.One).CoarserCount);
        Mesh sphere = MeshFactory.Sphere(1f);
        Assert.True(sphere.CoarserCount > 0);
        Assert.Equal(0, new Mesh(sphere).CoarserCount);
        // Writing back identical vertices still counts as an edit and drops the versions.
        sphere.SetVertices(sphere.Vertices);
        Assert.Equal(0, sphere.CoarserCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Coarser(0));
    }

    [Fact]
    public void Coarser_versions_must_grow_in_error()
    {
        var mesh = new Mesh();
        Func<Mesh> any = () => new Mesh();
        // Errors must be positive and rising: a falling pair, a zero and a NaN are refused in
        // turn.
        Assert.Throws<ArgumentException>(() => mesh.SetCoarserVersions([(0.2f, any), (0.1f, any)]));
        Assert.Throws<ArgumentException>(() => mesh.SetCoarserVersions([(0f, any)]));
        Assert.Throws<ArgumentException>(() => mesh.SetCoarserVersions([(float.NaN, any)]));
        mesh.SetCoarserVersions([(0.1f, any), (0.2f, any)]);
        Assert.Equal(2, mesh.CoarserCount);
    }

    /// <summary>The farthest any vertex of <paramref name="from"/>, or any triangle's middle, lies from the surface of <paramref name="to"/>.</summary>
    private static float FarthestFrom(Mesh from, Mesh to)
    {
        ReadOnlySpan<Vector3> v = from.Vertices;
        ReadOnlySpan<int> t = from.GetTriangles();
        var points = new List<Vector3>(v.ToArray());
        // A flat triangle can stray from a curved surface between its corners, so its centroid and
        // the midpoint of its first edge are sampled too. The result is a maximum over samples,
        // not an exact one.
        for (int i = 0; i < t.Length; i += 3)
        {
            points.Add((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f);
            points.Add((v[t[i]] + v[t[i + 1]]) * 0.5f);
        }
        float farthest = 0f;
        foreach (Vector3 p in points) farthest = MathF.Max(farthest, DistanceToSurface(p, to));
        return farthest;
    }

    private static float DistanceToSurface(Vector3 p, Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<int> t = mesh.GetTriangles();
        // Trying each triangle costs points times triangles over a whole comparison. A mesh
        // without triangles would yield float.MaxValue.
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i += 3) best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]])));
        return best;
    }

    // The closest point of a triangle, by the regions of its corners and edges.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // d1 and d2 measure p along ab and ac from a; when neither is positive, corner a is
        // nearest.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // With a = (0, 0, 0), b = (2, 0, 0), c = (0, 2, 0) and p = (1, -1, 0), d1 = 2, d3 = -2 and
        // vc = -8, so p lies beyond edge ab and the result is halfway along it, (1, 0, 0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // No corner or edge claimed p, so its projection falls inside. In the same triangle p =
        // (0.5, 0.5, 1) gives va = 8, vb = 4 and vc = 4, hence corner weights 0.5, 0.25 and 0.25
        // and the point (0.5, 0.5, 0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
