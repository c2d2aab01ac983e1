/*
 * Fills the points array from anchors and controls, and draws the path in the debug overlay.
 * EnsurePoints does its work once, then returns early until ReloadPoints clears pointsRead; it
 * copies the given control points or has MakeSmoothControls derive them. DrawInOverlay reads
 * Vertices first, whose getter calls EnsurePoints, so the points it then loops over are ready.
 */
using System.Numerics;

namespace Fizzbottle.Engine;

public sealed partial class BezierPath
{
    private static readonly Color CentreLineColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color AnchorColor = new(0.2f, 0.9f, 1f, 1f);
    private static readonly Color ControlColor = new(1f, 0.4f, 0.8f, 1f);
    private static readonly Color NormalColor = new(0.4f, 1f, 0.4f, 1f);

    private void EnsurePoints()
    {
        if (pointsRead) return;
        pointsRead = true;
        bool usable = anchors.Count >= 2 && anchors.TrueForAll(IsFinite) && controls.TrueForAll(IsFinite);
        if (!usable)
        {
            // Bad data still gives a path: one point, length 0, every lookup at the start.
            Vector3 start = anchors.Find(IsFinite);
            points = [anchors.Exists(IsFinite) ? start : Vector3.Zero];
            return;
        }
        int n = anchors.Count;
        int count = closed ? 3 * n : 3 * n - 2;
        if (points.Length != count) points = new Vector3[count];
        for (int a = 0; a < n; a++) points[3 * a] = anchors[a];
        int segments = closed ? n : n - 1;
        // Given control points are used only in the exact number, such as 6 for four anchors on an
        // open path or 8 on a closed one; with another count, zero included, they are derived.
        if (controls.Count == 2 * segments)
        {
            int k = 0;
            for (int i = 0; i < count; i++)
            {
                if (!IsAnchor(i)) points[i] = controls[k++];
            }
        }
        else
        {
            MakeSmoothControls(n);
        }
    }

    /// <summary>Control points along the direction from each anchor's previous to its next neighbour.</summary>
    private void MakeSmoothControls(int n)
    {
        int count = points.Length;
        for (int a = 0; a < n; a++)
        {
            bool hasPrev = closed || a > 0;
            bool hasNext = closed || a < n - 1;
            Vector3 anchor = points[3 * a];
            Vector3 prev = hasPrev ? points[3 * ((a - 1 + n) % n)] : anchor;
            Vector3 next = hasNext ? points[3 * ((a + 1) % n)] : anchor;
            // Adding unit directions gives both neighbours equal weight however far away they are.
            // Where the path doubles straight back the sum is zero, so the line from prev to next
            // is used; if those coincide too, the control points land on the anchor.
            Vector3 dir = MathX.NormalizeOrZero(MathX.NormalizeOrZero(anchor - prev) + MathX.NormalizeOrZero(next - anchor));
            if (dir == Vector3.Zero) dir = MathX.NormalizeOrZero(next - prev);
            // The index wraps for the first anchor of a closed path: with 12 points, anchor 0
            // places point 11.
            if (hasPrev) points[(3 * a - 1 + count) % count] = anchor - dir * (anchor - prev).Length() * autoControlLength;
            if (hasNext) points[3 * a + 1] = anchor + dir * (next - anchor).Length() * autoControlLength;
        }
        if (closed) return;
        // An open path's end control points aim at the neighbouring control, so the ends run straight out.
        points[1] = points[0] + (points[2] - points[0]) * 0.5f;
        points[count - 2] = points[count - 1] + (points[count - 3] - points[count - 1]) * 0.5f;
    }

    private void DrawInOverlay()
    {
        VertexPath path = Vertices;
        for (int i = 0; i + 1 < path.NumPoints; i++)
        {
            Debug.Ray(path.GetVertex(i), path.GetVertex(i + 1) - path.GetVertex(i), CentreLineColor);
        }
        float scale = MathF.Max(0.02f, path.Length * 0.01f);
        for (int i = 0; i < points.Length; i++)
        {
            if (IsAnchor(i))
            {
                Debug.Sphere(points[i], scale * 1.5f, AnchorColor);
                continue;
            }
            Debug.Sphere(points[i], scale, ControlColor);
            // A control with remainder 1 belongs to the anchor before it, the other kind to the
            // one after, which wraps on a closed path: of 12 points, 11 goes with 0.
            int anchor = i % 3 == 1 ? i - 1 : (i + 1) % points.Length;
            Debug.Ray(points[anchor], points[i] - points[anchor], ControlColor);
        }
        const int Normals = 12;
        // The inclusive bound draws 13 normals, one at each end; a path of length 0 gets none.
        for (int k = 0; k <= Normals && path.Length > 0f; k++)
        {
            float d = path.Length * k / Normals;
            Debug.Ray(path.GetPointAtDistance(d), path.GetNormalAtDistance(d) * scale * 8f, NormalColor);
        }
    }
}
