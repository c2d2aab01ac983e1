namespace Fizzbottle.Player.Backend;

/// <summary>
/// A coarse picture of what the frame's solid copies certainly hide: the screen in square cells,
/// each holding the farthest depth up to which something solid covers the whole cell. A copy whose
/// every cell is covered nearer than its own nearest point cannot show a single sample.
/// </summary>
internal sealed class OcclusionGrid
{
    /// <summary>The side of a cell in pixels.</summary>
    public const int CellPixels = 4;

    private float[] covered = [];
    private int columns, rows;

    /// <summary>Discs added since the last <see cref="Reset"/>.</summary>
    public int Discs { get; private set; }

    /// <summary>An empty grid over a <paramref name="width"/> × <paramref name="height"/> pixel picture.</summary>
    public void Reset(int width, int height)
    {
        columns = Math.Max(1, (width + CellPixels - 1) / CellPixels);
        rows = Math.Max(1, (height + CellPixels - 1) / CellPixels);
        if (covered.Length < columns * rows) covered = new float[columns * rows];
        Array.Fill(covered, float.PositiveInfinity, 0, columns * rows);
        Discs = 0;
    }

    /// <summary>
    /// Something solid covers the disc of <paramref name="radius"/> pixels around (<paramref name="x"/>,
    /// <paramref name="y"/>) nearer than <paramref name="depth"/>: every cell wholly inside it takes that depth.
    /// </summary>
    public void AddDisc(float x, float y, float radius, float depth)
    {
        if (!(radius > CellPixels * 0.5f) || !float.IsFinite(x) || !float.IsFinite(y) || !(depth >= 0f)) return;
        Discs++;
        int c0 = Math.Max(0, (int)MathF.Ceiling((x - radius) / CellPixels)), c1 = Math.Min(columns, (int)MathF.Floor((x + radius) / CellPixels));
        int r0 = Math.Max(0, (int)MathF.Ceiling((y - radius) / CellPixels)), r1 = Math.Min(rows, (int)MathF.Floor((y + radius) / CellPixels));
        float rr = radius * radius;
        for (int r = r0; r < r1; r++)
        {
            // A cell lies inside when its corners farthest from the centre do: on this row, those
            // within the half-width the row's farther edge leaves.
            float dy = MathF.Max(MathF.Abs(r * CellPixels - y), MathF.Abs((r + 1) * CellPixels - y));
            if (dy * dy >= rr) continue;
            float half = MathF.Sqrt(rr - dy * dy);
            int from = Math.Max(c0, (int)MathF.Ceiling((x - half) / CellPixels)), to = Math.Min(c1, (int)MathF.Floor((x + half) / CellPixels));
            Fill(r, from, to, depth);
        }
    }

    private void Fill(int row, int from, int to, float depth)
    {
        Span<float> cells = covered.AsSpan(row * columns, columns);
        for (int c = from; c < to; c++)
        {
            if (depth < cells[c]) cells[c] = depth;
        }
    }

    /// <summary>
    /// Something solid covers the convex <paramref name="polygon"/> (pixels, either winding) nearer
    /// than <paramref name="depth"/>: every cell wholly inside it takes that depth.
    /// </summary>
    public void AddConvex(ReadOnlySpan<System.Numerics.Vector2> polygon, float depth)
    {
        if (polygon.Length < 3 || !(depth >= 0f)) return;
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (System.Numerics.Vector2 p in polygon)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
        }
        Discs++;
        int r0 = Math.Max(0, (int)MathF.Ceiling(bottom / CellPixels)), r1 = Math.Min(rows, (int)MathF.Floor(top / CellPixels));
        for (int r = r0; r < r1; r++)
        {
            // A cell lies inside a convex shape when its four corners do: both its edges' spans hold it.
            (float lo0, float hi0) = ConvexOutlines.Row(polygon, r * CellPixels);
            (float lo1, float hi1) = ConvexOutlines.Row(polygon, (r + 1) * CellPixels);
            Fill(r, Math.Max(0, (int)MathF.Ceiling(MathF.Max(lo0, lo1) / CellPixels)), Math.Min(columns, (int)MathF.Floor(MathF.Min(hi0, hi1) / CellPixels)), depth);
        }
    }

    /// <summary>
    /// True when every cell that both the pixel rectangle and the disc of <paramref name="radius"/>
    /// round (<paramref name="x"/>, <paramref name="y"/>) touch is covered nearer than
    /// <paramref name="nearest"/>; the parts off the picture are never drawn and do not count.
    /// </summary>
    public bool Hides(float minX, float minY, float maxX, float maxY, float x, float y, float radius, float nearest)
    {
        if (Discs == 0 || !(minX <= maxX) || !(minY <= maxY) || !(radius >= 0f)) return false;
        int c0 = Math.Max(0, (int)MathF.Floor(minX / CellPixels)), c1 = Math.Min(columns - 1, (int)MathF.Floor(maxX / CellPixels));
        int r0 = Math.Max(0, (int)MathF.Floor(minY / CellPixels)), r1 = Math.Min(rows - 1, (int)MathF.Floor(maxY / CellPixels));
        if (c0 > c1 || r0 > r1) return false;
        float rr = radius * radius;
        for (int r = r0; r <= r1; r++)
        {
            // The cell's point nearest the centre decides whether the disc reaches it.
            float dy = MathF.Max(0f, MathF.Max(r * CellPixels - y, y - (r + 1) * CellPixels));
            for (int c = c0; c <= c1; c++)
            {
                float dx = MathF.Max(0f, MathF.Max(c * CellPixels - x, x - (c + 1) * CellPixels));
                if (dx * dx + dy * dy > rr) continue;
                if (!(covered[r * columns + c] < nearest)) return false;
            }
        }
        return true;
    }
}
