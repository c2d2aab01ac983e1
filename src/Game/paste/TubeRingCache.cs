using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Remembers what each ring of a tube's last build was made from (centre, start direction, axis),
/// so a tube rebuilt every frame copies the rings that did not change instead of turning each
/// point again: a trail that grew by a point keeps its rings where they were, and one that slid
/// along by a point finds them one ring further on. The builder keeps its vertex array between
/// builds and writes the rings in order, lowest first, so the rings ahead are still the last build's.
/// </summary>
public sealed class TubeRingCache
{
    private (Vector3 Centre, Vector3 Start, Vector3 Axis)[] made = [];
    private int[] from = [];
    private int count, previous;
    private Vector3[]? vertices;
    private int edgeCount = -1;
    private float radius = float.NaN;
    private (float Sin, float Cos)[] turns = [];
    private float turnsFor = float.NaN;

    /// <summary>Makes room for <paramref name="rings"/> rings, so builds up to that length make no new arrays.</summary>
    public void Reserve(int rings)
    {
        TubeTopology.EnsureCapacity(ref made, rings);
        TubeTopology.EnsureCapacity(ref from, rings);
    }

    /// <summary>How many rings the build before the last one had (0 when the last build forgot them all).</summary>
    public int PreviousRings => previous;

    /// <summary>Which ring of the build before the last one ring <paramref name="ring"/> of the last build was copied from, or −1 when it was turned anew.</summary>
    public int SourceOf(int ring) => from[ring];

    /// <summary>Starts a build of <paramref name="rings"/> rings into <paramref name="into"/>; a new array, ring size or radius forgets every ring.</summary>
    public void Begin(Vector3[] into, int rings, int points, float ringRadius)
    {
        (Vector3, Vector3, Vector3)[] before = made;
        TubeTopology.EnsureCapacity(ref made, rings);
        TubeTopology.EnsureCapacity(ref from, rings);
        if (made != before || into != vertices || points != edgeCount || !(ringRadius == radius)) count = 0;
        previous = count;
        vertices = into;
        edgeCount = points;
        radius = ringRadius;
    }

    /// <summary>Writes ring <paramref name="ring"/> as <see cref="TubeTopology.FillRing"/> does, from the last build where it can.</summary>
    public void FillRing(int ring, Vector3 centre, Vector3 start, Vector3 axis, float stepDegrees)
    {
        Vector3[] v = vertices!;
        int c = edgeCount;
        int same = -1;
        for (int j = ring; j <= ring + 1 && j < count; j++)
        {
            (Vector3 madeCentre, Vector3 madeStart, Vector3 madeAxis) = made[j];
            if (madeCentre == centre && madeStart == start && madeAxis == axis)
            {
                same = j;
                break;
            }
        }
        if (same > ring) v.AsSpan(same * c, c).CopyTo(v.AsSpan(ring * c, c));
        else if (same < 0) Turn(v.AsSpan(ring * c, c), centre, start, axis, stepDegrees);
        made[ring] = (centre, start, axis);
        from[ring] = same;
    }

    /// <summary>
    /// The ring as <see cref="TubeTopology.FillRing"/> makes it, to the bit, with each point's
    /// half-angle sine and cosine worked out once for all rings of the same step.
    /// </summary>
    private void Turn(Span<Vector3> ring, Vector3 centre, Vector3 start, Vector3 axis, float stepDegrees)
    {
        if (turnsFor != stepDegrees || turns.Length < ring.Length)
        {
            TubeTopology.EnsureCapacity(ref turns, ring.Length);
            for (int i = 0; i < ring.Length; i++) turns[i] = float.SinCos(stepDegrees * i * MathX.Deg2Rad * 0.5f);
            turnsFor = stepDegrees;
        }
        Vector3 n = MathX.NormalizeOrZero(axis);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        for (int i = 0; i < ring.Length; i++)
        {
            Vector3 dir = i == 0 ? start : Vector3.Transform(start, new Quaternion(n * turns[i].Sin, turns[i].Cos));
            ring[i] = centre + dir * radius;
        }
    }

    /// <summary>Ends the build at <paramref name="rings"/> rings; with a cap, the last ring's last point became the cap's centre and that ring is not reused.</summary>
    public void End(int rings, bool cap)
    {
        count = rings;
        if (cap && rings > 0) made[rings - 1].Axis = new Vector3(float.NaN);
    }
}
