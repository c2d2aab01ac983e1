using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The smooth normals of a tube laid out by <see cref="TubeTopology"/>, to the bit what
/// <see cref="Mesh.RecalculateNormals"/> gives, worked out ring by ring: a ring whose two
/// neighbours came from the last build with it, in the same order, keeps its normals from that
/// build (a trail that grew or slid by a point); only the rings around a change are summed again.
/// A ring's sum takes its faces in the order the whole-mesh sum meets them, so it rounds the same.
/// </summary>
public sealed class TubeNormals
{
    private Vector3[] normals = [];
    private Vector3[] faces = [];
    private bool[] fresh = [];
    private (int Rings, int EdgeCount, bool Cap) last = (0, -1, false);

    /// <summary>Makes room for <paramref name="rings"/> rings of <paramref name="edgeCount"/> points.</summary>
    public void Reserve(int rings, int edgeCount)
    {
        Vector3[] before = normals;
        TubeTopology.EnsureCapacity(ref normals, TubeTopology.VertexCount(rings, edgeCount));
        // A new array holds none of the last build's normals.
        if (normals != before) last = (0, -1, false);
        TubeTopology.EnsureCapacity(ref faces, Math.Max(0, 2 * rings * (edgeCount - 1)));
        TubeTopology.EnsureCapacity(ref fresh, rings);
    }

    /// <summary>
    /// The normals of the tube in <paramref name="vertices"/> (<paramref name="rings"/> rings of
    /// <paramref name="edgeCount"/> points, capped or not), just built through <paramref name="cache"/>.
    /// </summary>
    public ReadOnlySpan<Vector3> Build(ReadOnlySpan<Vector3> vertices, TubeRingCache cache, int rings, int edgeCount, bool cap)
    {
        int c = edgeCount;
        int vertexCount = TubeTopology.VertexCount(rings, c);
        Reserve(rings, c);
        if (c < 2)
        {
            // No triangles: every normal is zero.
            normals.AsSpan(0, vertexCount).Clear();
            last = (rings, c, cap);
            return normals.AsSpan(0, vertexCount);
        }
        facesFor = -1;
        // The ring cache and these normals must speak of the same build before this one.
        int before = last.EdgeCount == c && last.Rings == cache.PreviousRings ? last.Rings : 0;
        for (int r = 0; r < rings; r++) fresh[r] = Source(cache, r, rings, before, cap) < 0;
        for (int r = 0; r < rings; r++)
        {
            if (!fresh[r])
            {
                int s = cache.SourceOf(r);
                // Lowest ring first, and a ring only ever comes from the same place or one further on.
                if (s != r) normals.AsSpan(s * c, c).CopyTo(normals.AsSpan(r * c, c));
                continue;
            }
            FacesOfBand(vertices, r - 1, rings, c, cap);
            FacesOfBand(vertices, r, rings, c, cap);
            SumRing(r, rings, c, cap);
        }
        last = (rings, c, cap);
        return normals.AsSpan(0, vertexCount);
    }

    /// <summary>The ring of the build before this one whose normals ring <paramref name="r"/> keeps, or −1 when its faces changed.</summary>
    private int Source(TubeRingCache cache, int r, int rings, int before, bool cap)
    {
        if (before == 0) return -1;
        int s = cache.SourceOf(r);
        if (s < 0) return -1;
        bool lowerSame = r == 0 ? s == 0 : s > 0 && cache.SourceOf(r - 1) == s - 1;
        bool upperSame = r == rings - 1
            ? s == before - 1 && cap == last.Cap
            : s + 1 < before && cache.SourceOf(r + 1) == s + 1;
        return lowerSame && upperSame ? s : -1;
    }

    // The faces of band b (rings b and b + 1), two a step, in the order the triangles are laid out;
    // band rings − 1 holds the cap's fan. Bands are asked for lowest first, and one worked out for a
    // ring serves the ring above it too.
    private int facesFor = -1;

    private void FacesOfBand(ReadOnlySpan<Vector3> v, int b, int rings, int c, bool cap)
    {
        if (b <= facesFor) return;
        facesFor = b;
        Span<Vector3> f = faces.AsSpan(2 * b * (c - 1), 2 * (c - 1));
        if (b < rings - 1)
        {
            for (int j = 0; j <= c - 2; j++)
            {
                int p = b * c + j;
                int w = j < c - 2 ? p + 1 : b * c;
                f[2 * j] = Face(v, p + c, p, w + c);
                f[2 * j + 1] = Face(v, p, w, w + c);
            }
        }
        else if (cap)
        {
            int count = rings * c;
            for (int j = 0; j <= c - 2; j++) f[j] = Face(v, count - c + j, j == c - 2 ? count - c : count - c + j + 1, count - 1);
        }
    }

    // Clockwise seen from the front in our left-handed world, as the mesh's own sum takes it.
    private static Vector3 Face(ReadOnlySpan<Vector3> v, int a, int b, int c) => Vector3.Cross(v[b] - v[a], v[c] - v[a]);

    private void SumRing(int r, int rings, int c, bool cap)
    {
        Span<Vector3> n = normals.AsSpan(r * c, c);
        n.Clear();
        if (r > 0)
        {
            // The band below: its triangles (v + c, v, w + c) and (v, w, w + c) touch this ring at v + c and w + c.
            int b = r - 1;
            ReadOnlySpan<Vector3> f = faces.AsSpan(2 * b * (c - 1), 2 * (c - 1));
            for (int j = 0; j <= c - 2; j++)
            {
                int w = j < c - 2 ? j + 1 : 0;
                n[j] += f[2 * j];
                n[w] += f[2 * j];
                n[w] += f[2 * j + 1];
            }
        }
        if (r < rings - 1)
        {
            // The band above touches this ring at v and w.
            ReadOnlySpan<Vector3> f = faces.AsSpan(2 * r * (c - 1), 2 * (c - 1));
            for (int j = 0; j <= c - 2; j++)
            {
                int w = j < c - 2 ? j + 1 : 0;
                n[j] += f[2 * j];
                n[j] += f[2 * j + 1];
                n[w] += f[2 * j + 1];
            }
        }
        else if (cap)
        {
            ReadOnlySpan<Vector3> f = faces.AsSpan(2 * r * (c - 1), c - 1);
            for (int j = 0; j <= c - 2; j++)
            {
                int next = j == c - 2 ? 0 : j + 1;
                n[j] += f[j];
                n[next] += f[j];
                n[c - 1] += f[j];
            }
        }
        for (int i = 0; i < c; i++) n[i] = MathX.NormalizeOrZero(n[i]);
    }
}
