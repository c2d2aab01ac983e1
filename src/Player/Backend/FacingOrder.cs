using System.Numerics;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// A closed mesh part's triangles, ordered once for each direction an eye may see it from: a copy
/// seen from that direction draws only a prefix of that order, and the triangles left after it
/// face away from every eye in that direction (by a margin), so the GPU would cull them anyway,
/// only after it had shaded their corners and set them up. Directions are cells of a cube round
/// the part's centre, each a cone; each order also has a few eye distances, since a concave part
/// hides more of itself from far than from near.
/// </summary>
internal sealed class FacingOrder
{
    /// <summary>Each cube face is split into this many cells a side, of equal angle.</summary>
    internal const int Cells = 3;

    /// <summary>The eye directions, each with an order of its own.</summary>
    internal const int Directions = 6 * Cells * Cells;

    // Eye distances from the centre, in radii of the part, from which each level's prefix holds.
    private static readonly float[] Levels = [0f, 4f, 16f];

    // How much is kept in hand: in angle (radians), and in the eye's distance from a culled
    // triangle's plane (per radius and per unit of distance beyond the level).
    private const float Margin = 1e-3f;

    /// <summary>What <see cref="KeyFor"/> answers when the part's own order is to be drawn, whole.</summary>
    public const int Whole = -1;

    private static readonly Vector3[] Axis = new Vector3[Directions];
    private static readonly float[] CosSpread = new float[Directions], SinSpread = new float[Directions];

    static FacingOrder()
    {
        Span<Vector3> corner = stackalloc Vector3[4];
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < Cells; i++)
            {
                for (int j = 0; j < Cells; j++)
                {
                    int d = (face * Cells + i) * Cells + j;
                    for (int c = 0; c < 4; c++) corner[c] = Vector3.Normalize(OnFace(face, CellAngle(i + (c & 1)), CellAngle(j + (c >> 1))));
                    Vector3 axis = Vector3.Normalize(corner[0] + corner[1] + corner[2] + corner[3]);
                    // The cell's edges are great arcs, so no point of it lies farther from the axis than a corner.
                    float spread = 0f;
                    for (int c = 0; c < 4; c++) spread = MathF.Max(spread, MathF.Acos(Math.Clamp(Vector3.Dot(axis, corner[c]), -1f, 1f)));
                    spread += Margin;
                    Axis[d] = axis;
                    CosSpread[d] = MathF.Cos(spread);
                    SinSpread[d] = MathF.Sin(spread);
                }
            }
        }
    }

    private static float CellAngle(int edge) => -MathF.PI / 4f + edge * (MathF.PI / 2f) / Cells;

    // A point of the cube face (x = ±1, y = ±1 or z = ±1) at the given angles along its two other axes.
    private static Vector3 OnFace(int face, float alongA, float alongB)
    {
        int major = face >> 1;
        float sign = (face & 1) == 0 ? 1f : -1f;
        Span<float> v = stackalloc float[3];
        v[major] = sign;
        v[(major + 1) % 3] = MathF.Tan(alongA);
        v[(major + 2) % 3] = MathF.Tan(alongB);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>The direction cell that holds <paramref name="unit"/> (a unit vector), or <see cref="Whole"/> if rounding put it outside.</summary>
    internal static int Direction(Vector3 unit)
    {
        float ax = MathF.Abs(unit.X), ay = MathF.Abs(unit.Y), az = MathF.Abs(unit.Z);
        int major = ax >= ay && ax >= az ? 0 : ay >= az ? 1 : 2;
        float m = major == 0 ? unit.X : major == 1 ? unit.Y : unit.Z;
        float a = major == 0 ? unit.Y : major == 1 ? unit.Z : unit.X;
        float b = major == 0 ? unit.Z : major == 1 ? unit.X : unit.Y;
        if (!(MathF.Abs(m) > 0f)) return Whole;
        int face = major * 2 + (m >= 0f ? 0 : 1);
        int d = (face * Cells + Cell(a / MathF.Abs(m))) * Cells + Cell(b / MathF.Abs(m));
        return Vector3.Dot(unit, Axis[d]) >= CosSpread[d] ? d : Whole;
    }

    private static int Cell(float slope) =>
        Math.Clamp((int)MathF.Floor((MathF.Atan(slope) + MathF.PI / 4f) / (MathF.PI / 2f) * Cells), 0, Cells - 1);

    private readonly int[] kept;

    private FacingOrder(Vector3 centre, float radius, int triangles, int sign, ushort[] orders, int[] kept)
    {
        Centre = centre;
        Radius = radius;
        Triangles = triangles;
        Sign = sign;
        Orders = orders;
        this.kept = kept;
    }

    public Vector3 Centre { get; }

    public float Radius { get; }

    /// <summary>Triangles of the part.</summary>
    public int Triangles { get; }

    /// <summary>The faces the order was made for (see <see cref="Build"/>).</summary>
    public int Sign { get; }

    /// <summary>Every direction's order, one after another, each as long as the part's own.</summary>
    public ushort[] Orders { get; }

    /// <summary>Keys <see cref="KeyFor"/> may answer: 0 up to this, end excluded.</summary>
    public static int Keys => Directions * Levels.Length;

    /// <summary>
    /// Orders the triangles of a part (vertex indices, three a triangle) for every direction. A
    /// triangle counts as culled, for an eye at e, when <paramref name="sign"/> × the dot product of
    /// (b − a) × (c − a) with (e − a) is above zero; that is the face the renderer culls, brought
    /// into the part's own space. Null when the part has no triangles or its vertices do not fit 16 bits.
    /// </summary>
    public static FacingOrder? Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int sign)
    {
        int count = triangles.Length / 3;
        if (count == 0 || vertices.Length > ushort.MaxValue + 1) return null;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length) return null;
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Vector3 centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (int i in triangles) radius = MathF.Max(radius, Vector3.Distance(vertices[i], centre));
        if (!(radius > 0f) || !float.IsFinite(radius)) return null;

        int levels = Levels.Length;
        // For every triangle and direction: the first level from which it counts as culled (levels: never).
        var firstCulled = new byte[count * Directions];
        for (int t = 0; t < count; t++)
        {
            Vector3 a = vertices[triangles[3 * t]], b = vertices[triangles[3 * t + 1]], c = vertices[triangles[3 * t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a) * sign;
            float length = n.Length();
            Span<byte> row = firstCulled.AsSpan(t * Directions, Directions);
            // A triangle folded flat has no facing to go by: always drawn.
            if (!(length > 1e-12f * radius * radius))
            {
                row.Fill((byte)levels);
                continue;
            }
            n /= length;
            // How far the centre lies on the culled side of the triangle's plane.
            float offset = Vector3.Dot(n, centre - a);
            for (int d = 0; d < Directions; d++)
            {
                float cos = Vector3.Dot(n, Axis[d]);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                // The least the eye's direction can run along the normal inside this cone: cos(angle + spread).
                float least = cos * CosSpread[d] - sin * SinSpread[d];
                byte first = (byte)levels;
                if (least >= Margin)
                {
                    for (int l = 0; l < levels; l++)
                    {
                        // An eye at least this far off, in any direction of the cone, is this far behind the plane.
                        float from = Levels[l] * radius;
                        if (offset + from * least >= Margin * radius)
                        {
                            first = (byte)l;
                            break;
                        }
                    }
                }
                row[d] = first;
            }
        }

        var orders = new ushort[count * 3 * Directions];
        var kept = new int[Directions * levels];
        Span<int> start = stackalloc int[levels + 1];
        for (int d = 0; d < Directions; d++)
        {
            // Never culled first, then those culled only from far, the ones culled from anywhere last;
            // each in the part's own order, which keeps shared corners close for the vertex cache.
            start.Clear();
            for (int t = 0; t < count; t++) start[levels - firstCulled[t * Directions + d]]++;
            int at = 0;
            for (int g = 0; g <= levels; g++)
            {
                int n = start[g];
                start[g] = at;
                at += n;
            }
            for (int l = 0; l < levels; l++) kept[d * levels + l] = start[levels - l];
            Span<ushort> section = orders.AsSpan(d * count * 3, count * 3);
            for (int t = 0; t < count; t++)
            {
                int slot = start[levels - firstCulled[t * Directions + d]]++;
                section[3 * slot] = (ushort)triangles[3 * t];
                section[3 * slot + 1] = (ushort)triangles[3 * t + 1];
                section[3 * slot + 2] = (ushort)triangles[3 * t + 2];
            }
        }
        return new FacingOrder(centre, radius, count, sign, orders, kept);
    }

    /// <summary>
    /// Which prefix to draw for an eye at <paramref name="eye"/> in the part's own space, when the
    /// renderer culls the faces of <paramref name="sign"/>: a key for <see cref="IndexOffset"/> and
    /// <see cref="IndexCount"/>, or <see cref="Whole"/> when nothing can be left out.
    /// </summary>
    public int KeyFor(Vector3 eye, int sign)
    {
        if (sign != Sign) return Whole;
        Vector3 away = eye - Centre;
        float distance = away.Length();
        if (!(distance > 1e-4f * Radius) || !float.IsFinite(distance)) return Whole;
        int d = Direction(away / distance);
        if (d == Whole) return Whole;
        int levels = Levels.Length, l = levels - 1;
        while (l > 0 && distance < Levels[l] * Radius) l--;
        // Copies whose prefixes are the same share a key, and so a draw.
        while (l > 0 && kept[d * levels + l] == kept[d * levels + l - 1]) l--;
        int key = d * levels + l;
        return kept[key] == Triangles ? Whole : key;
    }

    /// <summary>Where the key's prefix starts, in indices, when <see cref="Orders"/> follow the part's own indices.</summary>
    public int IndexOffset(int key) => key == Whole ? 0 : Triangles * 3 * (1 + key / Levels.Length);

    /// <summary>Indices to draw for the key.</summary>
    public int IndexCount(int key) => key == Whole ? Triangles * 3 : kept[key] * 3;
}
