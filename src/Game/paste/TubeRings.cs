using System.Numerics;

namespace Fizzbottle.Game;

/// <summary>
/// The rings of a tube's last build by ring number, as the tube makers show them. Every ring array
/// made is kept for reuse, so a tube that shrinks and grows again (or one reserved at load) makes
/// no new arrays while it plays.
/// </summary>
internal sealed class TubeRings
{
    private readonly Dictionary<int, Vector3[]> shown = [];
    private readonly List<Vector3[]> made = [];

    /// <summary>The rings of the last build, by ring number.</summary>
    public IReadOnlyDictionary<int, Vector3[]> Shown => shown;

    /// <summary>Makes room for <paramref name="rings"/> rings of <paramref name="edgeCount"/> points ahead of the builds.</summary>
    public void Reserve(int rings, int edgeCount)
    {
        if (edgeCount < 1) return;
        shown.EnsureCapacity(rings);
        made.EnsureCapacity(rings);
        for (int j = 0; j < rings; j++) Spare(j, edgeCount);
    }

    /// <summary>Ring <paramref name="ring"/> of <paramref name="edgeCount"/> points, shown from now on, to be filled.</summary>
    public Vector3[] Take(int ring, int edgeCount)
    {
        Vector3[] r = Spare(ring, edgeCount);
        shown[ring] = r;
        return r;
    }

    /// <summary>Stops showing the rings from <paramref name="ring"/> on (their arrays are kept).</summary>
    public void HideFrom(int ring)
    {
        for (int j = ring; shown.Remove(j); j++) { }
    }

    private Vector3[] Spare(int ring, int edgeCount)
    {
        while (made.Count <= ring) made.Add([]);
        if (made[ring].Length != edgeCount) made[ring] = new Vector3[edgeCount];
        return made[ring];
    }
}
