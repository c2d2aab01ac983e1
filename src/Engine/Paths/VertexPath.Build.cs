/*
 * Turns Bézier control points into the vertex arrays that the distance lookups search and
 * interpolate. Build walks each segment in small parameter steps and passes the samples it keeps
 * to Add, which appends position, tangent and running distance. Finish must come last, because the
 * fractions need the total length and the normals need the final tangents. All steps share the
 * arrays and count, and a rebuild overwrites them from index 0, so only entries below count are
 * valid.
 */
using System.Numerics;

namespace Fizzbottle.Engine;

public sealed partial class VertexPath
{
    private const float SameSpotDistance = 1e-6f;

    /// <summary>
    /// Samples the cubic segments of <paramref name="points"/> (anchors at 0, 3, 6, …). A vertex is
    /// placed at every anchor, and in between wherever the run since the last vertex would pass
    /// <paramref name="spacing"/> world units or the curve would turn by more than
    /// <paramref name="angleErrorDegrees"/>: curves get dense, straight runs cheap.
    /// </summary>
    internal void Build(ReadOnlySpan<Vector3> points, bool closed, PathSpace space, float spacing, float angleErrorDegrees, Vector3 up, float normalAngleDegrees)
    {
        Space = space;
        // A closed path shares its first anchor: 6 points make 2 segments, the last ending at
        // points[0] through the modulo below. An open path needs 7 points for the same 2.
        IsClosedLoop = closed && points.Length >= 3;
        Up = space switch
        {
            PathSpace.Xy => -Vector3.UnitZ,
            PathSpace.Xz => Vector3.UnitY,
            _ => MathX.NormalizeOrZero(up) is { } u && u != Vector3.Zero ? u : Vector3.UnitY,
        };
        count = 0;
        int segments = IsClosedLoop ? points.Length / 3 : (points.Length - 1) / 3;
        // The negated test also catches a NaN spacing. One vertex is still added, since Finish
        // reads distances[count - 1].
        if (segments < 1 || !(spacing > 0f))
        {
            Add(points.Length > 0 ? points[0] : Vector3.Zero, Vector3.UnitZ);
            Finish(space, normalAngleDegrees);
            return;
        }
        float cosLimit = MathF.Cos(MathX.Clamp(angleErrorDegrees, 0.01f, 90f) * MathX.Deg2Rad);
        Vector3 firstTangent = Direction(points[0], points[1], points[2], points[3 % points.Length], 0f, Vector3.UnitZ);
        Add(points[0], firstTangent);
        Vector3 lastTangent = firstTangent;
        float run = 0f;
        for (int s = 0; s < segments; s++)
        {
            Vector3 a = points[3 * s], b = points[3 * s + 1], c = points[3 * s + 2], d = points[(3 * s + 3) % points.Length];
            float estimate = (b - a).Length() + (c - b).Length() + (d - c).Length();
            // The control polygon is never shorter than its curve, so it gives a safe step count.
            // An estimate of 2 with spacing 0.5 gives 2 / 0.05 * 4 = 160 steps.
            int steps = (int)Math.Clamp(MathF.Ceiling(estimate / MathF.Min(spacing, 0.05f) * 4f), 16f, 4096f);
            Vector3 previous = a;
            for (int k = 1; k <= steps; k++)
            {
                float t = (float)k / steps;
                Vector3 q = Evaluate(a, b, c, d, t);
                Vector3 tangent = Direction(a, b, c, d, t, lastTangent);
                run += (q - previous).Length();
                previous = q;
                bool end = k == steps;
                // Both limits are measured from the last kept vertex, not the last sample, so slow
                // bends add up until they pass the angle. The segment's end skips this test, which
                // keeps its anchor.
                if (!end && run < spacing && Vector3.Dot(tangent, lastTangent) >= cosLimit) continue;
                if ((q - vertices[count - 1]).Length() <= SameSpotDistance)
                {
                    // The anchor already has a vertex here, so that vertex takes the segment's end
                    // tangent instead of gaining a twin at zero distance.
                    if (end) tangents[count - 1] = tangent;
                    continue;
                }
                Add(q, tangent);
                lastTangent = tangent;
                run = 0f;
            }
        }
        Finish(space, normalAngleDegrees);
    }

    private static Vector3 Evaluate(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return a * (u * u * u) + b * (3f * u * u * t) + c * (3f * u * t * t) + d * (t * t * t);
    }

    /// <summary>The unit derivative at t; where a control point sits on its anchor, the chord's direction.</summary>
    private static Vector3 Direction(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t, Vector3 fallback)
    {
        float u = 1f - t;
        Vector3 derivative = (b - a) * (3f * u * u) + (c - b) * (6f * u * t) + (d - c) * (3f * t * t);
        Vector3 dir = MathX.NormalizeOrZero(derivative);
        if (dir != Vector3.Zero) return dir;
        // With b on a, the derivative at t = 0 is zero and the curve leaves towards c; the same
        // holds for d - b at the other end.
        dir = MathX.NormalizeOrZero(t < 0.5f ? c - a : d - b);
        if (dir != Vector3.Zero) return dir;
        dir = MathX.NormalizeOrZero(d - a);
        return dir != Vector3.Zero ? dir : fallback;
    }

    private void Add(Vector3 position, Vector3 tangent)
    {
        if (count == vertices.Length)
        {
            // The arrays grow together so one index fits them all: from 1 to 16, then 32.
            int capacity = Math.Max(16, count * 2);
            Array.Resize(ref vertices, capacity);
            Array.Resize(ref tangents, capacity);
            Array.Resize(ref normals, capacity);
            Array.Resize(ref distances, capacity);
            Array.Resize(ref times, capacity);
        }
        vertices[count] = position;
        tangents[count] = tangent;
        // Sums straight chords rather than arc length, matching the linear interpolation of the
        // lookups.
        distances[count] = count == 0 ? 0f : distances[count - 1] + (position - vertices[count - 1]).Length();
        count++;
    }

    private void Finish(PathSpace space, float normalAngleDegrees)
    {
        Length = distances[count - 1];
        for (int i = 0; i < count; i++) times[i] = Length > 0f ? distances[i] / Length : 0f;
        if (Length > 0f) times[count - 1] = 1f;
        if (space == PathSpace.Xyz) MakeRotationMinimisingNormals(normalAngleDegrees);
        else MakePlaneNormals();
    }

    private void MakePlaneNormals()
    {
        Vector3 fallback = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            // Travel along +x gives −y in the xy plane and −z in the xz plane. A tangent parallel
            // to Up has no cross product, so the previous normal is reused.
            Vector3 n = MathX.NormalizeOrZero(Vector3.Cross(Up, tangents[i]));
            normals[i] = n == Vector3.Zero ? fallback : n;
            fallback = normals[i];
        }
    }

    /// <summary>Normals carried along by double reflection, so they do not twist; a closed loop's leftover twist is spread evenly.</summary>
    private void MakeRotationMinimisingNormals(float normalAngleDegrees)
    {
        Vector3 first = MathX.NormalizeOrZero(Vector3.Cross(Up, tangents[0]));
        if (first == Vector3.Zero) first = MathX.NormalizeOrZero(Vector3.Cross(Vector3.UnitZ, tangents[0]));
        // A unit tangent cannot be parallel to both z and x, so this last try succeeds.
        if (first == Vector3.Zero) first = MathX.NormalizeOrZero(Vector3.Cross(Vector3.UnitX, tangents[0]));
        normals[0] = first;
        for (int i = 0; i + 1 < count; i++)
        {
            Vector3 v1 = vertices[i + 1] - vertices[i];
            float c1 = Vector3.Dot(v1, v1);
            if (c1 < 1e-12f)
            {
                normals[i + 1] = normals[i];
                continue;
            }
            // The first reflection swaps the two vertices and the second turns the reflected
            // tangent onto the next one. On a straight run along x, a y normal passes both
            // unchanged.
            Vector3 rL = normals[i] - (2f / c1) * Vector3.Dot(v1, normals[i]) * v1;
            Vector3 tL = tangents[i] - (2f / c1) * Vector3.Dot(v1, tangents[i]) * v1;
            Vector3 v2 = tangents[i + 1] - tL;
            float c2 = Vector3.Dot(v2, v2);
            // A tiny c2 means the tangents already agree, and dividing by it would blow up.
            Vector3 r = c2 < 1e-12f ? rL : rL - (2f / c2) * Vector3.Dot(v2, rL) * v2;
            // Keep it square to the tangent against rounding drift.
            r = MathX.NormalizeOrZero(r - tangents[i + 1] * Vector3.Dot(r, tangents[i + 1]));
            normals[i + 1] = r == Vector3.Zero ? normals[i] : r;
        }
        float twist = 0f;
        if (IsClosedLoop && Length > 0f)
        {
            Vector3 end = normals[count - 1], start = normals[0];
            // The signed angle about the start tangent that brings the last normal onto the first.
            twist = MathF.Atan2(Vector3.Dot(Vector3.Cross(end, start), tangents[0]), Vector3.Dot(end, start)) * MathX.Rad2Deg;
        }
        if (twist == 0f && normalAngleDegrees == 0f) return;
        for (int i = 0; i < count; i++)
        {
            // With a leftover of 30°, the start turns by 0°, the halfway point by 15° and the end
            // by 30°, which closes the seam; the caller's angle is added equally everywhere.
            float degrees = normalAngleDegrees + twist * times[i];
            normals[i] = Vector3.Normalize(Vector3.Transform(normals[i], MathX.AngleAxis(degrees, tangents[i])));
        }
    }
}
