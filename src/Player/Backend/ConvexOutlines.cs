using System.Numerics;

namespace Fizzbottle.Player.Backend;

/// <summary>Outlines of convex shapes on the screen: the hull of projected corners, and where a row or column crosses it.</summary>
internal static class ConvexOutlines
{
    /// <summary>Andrew's monotone chain, counter-clockwise, into <paramref name="hull"/> (room for twice the points); sorts the points.</summary>
    public static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 p = points[i];
            int j = i - 1;
            for (; j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)); j--) points[j + 1] = points[j];
            points[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return k - 1;
    }

    /// <summary>Where the vertical line at <paramref name="x"/> crosses inside a convex polygon: lowest and highest y (empty when lo > hi).</summary>
    public static (float Lo, float Hi) Column(ReadOnlySpan<Vector2> polygon, float x) => Crossing(polygon, x, vertical: true);

    /// <summary>Where the row at <paramref name="y"/> crosses inside a convex polygon: leftmost and rightmost x (empty when lo > hi).</summary>
    public static (float Lo, float Hi) Row(ReadOnlySpan<Vector2> polygon, float y) => Crossing(polygon, y, vertical: false);

    private static (float Lo, float Hi) Crossing(ReadOnlySpan<Vector2> polygon, float at, bool vertical)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i], c = polygon[(i + 1) % polygon.Length];
            (float a0, float a1, float c0, float c1) = vertical ? (a.X, a.Y, c.X, c.Y) : (a.Y, a.X, c.Y, c.X);
            if ((a0 - at) * (c0 - at) > 0f || a0 == c0) continue;
            float v = a1 + (c1 - a1) * (at - a0) / (c0 - a0);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        return (lo, hi);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
