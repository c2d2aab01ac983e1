/*
 * Tests Bezier paths from their editable points to the sampled vertex path that answers lookups by
 * distance. A helper builds a path in a fresh world; reading its vertices then builds the samples,
 * and a build counter shows when that happens again. The tests cover measured length, clamped
 * lookups, tangent and normal frames on open, closed and flat paths, editing of points, bad data
 * and debug drawing. Shared shape tables run the same frame checks over several kinds of path.
 */
using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Paths;

public class BezierPathTests
{
    // A cubic's control length for a quarter circle of radius 1.
    private const float Kappa = 0.5522847f;

    /// <summary>
    /// The fields are filled before the vertices are first read, so the first build sees the
    /// complete data. Leaving out the controls gives an empty list, and the path then supplies
    /// control points of its own.
    /// </summary>
    private static BezierPath MakePath(Vector3[] anchors, Vector3[]? controls = null, bool closed = false, PathSpace space = PathSpace.Xyz)
    {
        var world = new World();
        BezierPath path = world.CreateObject("Path").AddComponent<BezierPath>();
        path.anchors = [.. anchors];
        path.controls = controls is null ? [] : [.. controls];
        path.closed = closed;
        path.space = space;
        return path;
    }

    /// <summary>
    /// Each control lies on the tangent at its end of the arc, r × Kappa away from the anchor:
    /// straight up from (r, 0) and straight right from (0, r).
    /// </summary>
    private static BezierPath QuarterCircle(float r) => MakePath(
        [new(r, 0, 0), new(0, r, 0)],
        [new(r, r * Kappa, 0), new(r * Kappa, r, 0)]);

    [Fact]
    public void A_straight_segment_and_a_quarter_circle_have_their_exact_lengths()
    {
        // The anchors differ by (3, 4, 0), so the exact length is 5.
        VertexPath straight = MakePath([new(1, 2, 3), new(4, 6, 3)]).Vertices;
        Assert.Equal(5f, straight.Length, 4);

        VertexPath arc = QuarterCircle(2f).Vertices;
        // A quarter of a circle of radius 2 is 2π × 2 / 4 = π. The tolerance allows for both the
        // cubic's approximation and the straight pieces between samples.
        Assert.True(MathF.Abs(arc.Length - MathF.PI) < 2e-3f, $"a quarter circle of radius 2 measured {arc.Length}, not π");
        // Vertices per unit of length are compared, as the two paths differ in length; the curve
        // must have more than twice the density.
        Assert.True(arc.NumPoints / arc.Length > 2f * straight.NumPoints / straight.Length, $"the curve ({arc.NumPoints} vertices) should be sampled more densely than the straight run ({straight.NumPoints})");
    }

    [Fact]
    public void Lookups_clamp_to_both_ends()
    {
        VertexPath v = QuarterCircle(1f).Vertices;
        Assert.Equal(new Vector3(1, 0, 0), v.GetPointAtDistance(-3f));
        // A distance that is not a number is answered as the start of the path.
        Assert.Equal(new Vector3(1, 0, 0), v.GetPointAtDistance(float.NaN));
        Assert.Equal(new Vector3(0, 1, 0), v.GetPointAtDistance(v.Length + 10f));
        Assert.Equal(v.GetTangentAtDistance(0f), v.GetTangentAtDistance(-1f));
        Assert.Equal(v.GetNormalAtDistance(v.Length), v.GetNormalAtDistance(v.Length * 3f));
        Assert.True(Vector3.Distance(v.GetTangentAtDistance(v.Length + 1f), new Vector3(-1, 0, 0)) < 1e-3f, "the arc ends heading along −x");
    }

    /// <summary>
    /// The flat rows keep one coordinate constant, z = 2 on the screen plane and y = 0 on the
    /// ground, so their normals can be checked for staying in the plane.
    /// </summary>
    public static TheoryData<string, PathSpace, bool> Shapes => new()
    {
        { "3D wiggle, open", PathSpace.Xyz, false },
        { "3D wiggle, closed", PathSpace.Xyz, true },
        { "screen plane", PathSpace.Xy, false },
        { "ground plane", PathSpace.Xz, true },
    };

    private static BezierPath Shape(PathSpace space, bool closed)
    {
        Vector3[] anchors = space switch
        {
            PathSpace.Xy => [new(0, 0, 2), new(1, 1, 2), new(2, -1, 2), new(3, 0.5f, 2)],
            PathSpace.Xz => [new(0, 0, 0), new(2, 0, 1), new(1, 0, 3), new(-1, 0, 1.5f)],
            _ => [new(0, 0, 0), new(1, 1, 0.5f), new(2, 0, 2), new(1, -1, 3), new(-0.5f, 0.5f, 1.5f)],
        };
        return MakePath(anchors, closed: closed, space: space);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tangents_and_normals_are_unit_and_square_and_times_rise_from_0_to_1(string name, PathSpace space, bool closed)
    {
        VertexPath v = Shape(space, closed).Vertices;
        Assert.True(v.Length > 1f, name);
        Assert.Equal(closed, v.IsClosedLoop);
        // The 201 evenly spaced distances fall mostly between vertices, so interpolated frames are
        // tested and not just the stored ones.
        for (int k = 0; k <= 200; k++)
        {
            float d = v.Length * k / 200f;
            Vector3 t = v.GetTangentAtDistance(d), n = v.GetNormalAtDistance(d);
            Assert.True(MathF.Abs(t.Length() - 1f) < 1e-4f && MathF.Abs(n.Length() - 1f) < 1e-4f, $"{name}: not unit at {d}");
            Assert.True(MathF.Abs(Vector3.Dot(t, n)) < 1e-3f, $"{name}: tangent and normal not square at {d}");
            if (space == PathSpace.Xz) Assert.True(MathF.Abs(n.Y) < 1e-4f, $"{name}: a ground path's normal leaves the ground at {d}");
            if (space == PathSpace.Xy) Assert.True(MathF.Abs(n.Z) < 1e-4f, $"{name}: a screen path's normal leaves the plane at {d}");
        }
        ReadOnlySpan<float> times = v.Times;
        Assert.Equal(0f, times[0]);
        Assert.Equal(1f, times[^1]);
        // Times must rise strictly: two equal neighbours, as from a doubled vertex, would fail.
        for (int i = 1; i < times.Length; i++) Assert.True(times[i] > times[i - 1], $"{name}: time {i} does not rise");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_frame_at_a_distance_is_the_point_tangent_and_normal_asked_for_one_by_one(string name, PathSpace space, bool closed)
    {
        VertexPath v = Shape(space, closed).Vertices;
        // Before the start, on every vertex and between them, at the end and past it.
        var at = new List<float> { -1f, 0f, v.Length, v.Length * 2f };
        ReadOnlySpan<float> times = v.Times;
        for (int k = 0; k <= 300; k++) at.Add(v.Length * k / 300f);
        // A time is a fraction of the whole length, so multiplying by the length gives the
        // distance of that vertex, where a lookup passes from one segment to the next.
        for (int i = 0; i < times.Length; i++) at.Add(v.Length * times[i]);
        foreach (float d in at)
        {
            v.GetFrameAtDistance(d, out Vector3 point, out Vector3 tangent, out Vector3 normal);
            // The comparisons are exact, with no tolerance, so the combined lookup has to reach
            // bit-for-bit equal values; a shortcut with different rounding would fail.
            Assert.True(point == v.GetPointAtDistance(d), $"{name}: point at {d}");
            Assert.True(tangent == v.GetTangentAtDistance(d), $"{name}: tangent at {d}");
            Assert.True(normal == v.GetNormalAtDistance(d), $"{name}: normal at {d}");
        }
    }

    [Fact]
    public void Rotation_minimising_normals_do_not_twist_on_a_helix()
    {
        // One turn of a helix: a frame that twists would turn its normal against the curve's own turning.
        var anchors = new Vector3[9];
        // Nine anchors 45 degrees apart make one full turn, each 0.15 higher than the one before.
        for (int i = 0; i < anchors.Length; i++)
        {
            float a = i * MathF.PI / 4f;
            anchors[i] = new Vector3(MathF.Cos(a), i * 0.15f, MathF.Sin(a));
        }
        VertexPath v = MakePath(anchors).Vertices;
        float worst = 0f;
        for (int i = 0; i + 1 < v.NumPoints; i++)
        {
            // Between neighbours the normal may only change as much as the tangent does.
            float turn = Vector3.Distance(v.GetTangent(i), v.GetTangent(i + 1));
            float normalChange = Vector3.Distance(v.GetNormal(i), v.GetNormal(i + 1));
            // The normal may change by up to 1.5 times the tangent's change before it counts as
            // twist, and the worst excess over the whole path is kept.
            worst = MathF.Max(worst, normalChange - turn * 1.5f);
        }
        Assert.True(worst < 1e-3f, $"normals twisted by {worst} more than the curve turned");
    }

    [Theory]
    [InlineData("3D wiggle", PathSpace.Xyz)]
    [InlineData("ground plane", PathSpace.Xz)]
    public void A_closed_loop_joins_smoothly(string name, PathSpace space)
    {
        // Distance 0 and the full length are the same place on a loop, so point, tangent and
        // normal must agree there; a frame carried around the loop without correction could come
        // back turned.
        VertexPath v = Shape(space, closed: true).Vertices;
        Assert.True(Vector3.Distance(v.GetPointAtDistance(0f), v.GetPointAtDistance(v.Length)) < 1e-5f, $"{name}: the loop does not close");
        Assert.True(Vector3.Distance(v.GetTangentAtDistance(0f), v.GetTangentAtDistance(v.Length)) < 1e-3f, $"{name}: the loop has a kink at its start");
        Assert.True(Vector3.Distance(v.GetNormalAtDistance(0f), v.GetNormalAtDistance(v.Length)) < 1e-3f, $"{name}: the loop's normals do not meet");
    }

    [Fact]
    public void Moving_an_anchor_carries_its_control_points_and_rebuilds_only_on_a_change()
    {
        BezierPath path = MakePath([new(0, 0, 0), new(2, 0, 0), new(4, 1, 0)]);
        // Three anchors and two controls for each of the two segments make 7 points. Anchors are
        // at 0, 3 and 6, with controls at 1, 2, 4 and 5.
        Assert.Equal(7, path.NumPoints);
        Vector3 before2 = path.GetPoint(2), before4 = path.GetPoint(4), before1 = path.GetPoint(1);
        // Reading the vertices forces the first build, so the count taken next is a settled
        // baseline.
        _ = path.Vertices;
        int builds = path.BuildCount;

        // Writing every point back with its own value must not mark the path as changed.
        for (int i = 0; i < path.NumPoints; i++) path.SetPoint(i, path.GetPoint(i));
        _ = path.Vertices;
        Assert.Equal(builds, path.BuildCount);

        // The start value is no valid index, so the check below fails if the event is never
        // raised.
        int moved = -1;
        path.PointMoved += i => moved = i;
        var offset = new Vector3(0, 1, 0.5f);
        path.SetPoint(3, path.GetPoint(3) + offset);
        Assert.Equal(3, moved);
        // Points 2 and 4 are the controls on either side of anchor 3 and move by the same offset,
        // while point 1 belongs to anchor 0 and stays.
        Assert.Equal(before2 + offset, path.GetPoint(2));
        Assert.Equal(before4 + offset, path.GetPoint(4));
        Assert.Equal(before1, path.GetPoint(1));
        Assert.Equal(new Vector3(2, 1, 0.5f), path.anchors[1]);
        // The control list leaves out the anchors and so holds points 1, 2, 4 and 5; point 4 is at
        // index 2.
        Assert.Equal(path.GetPoint(4), path.controls[2]);
        Assert.True(Vector3.Distance(path.Vertices.GetPointAtDistance(path.Vertices.Distances[^1] * 0.5f), new Vector3(2, 1, 0.5f)) < 1f);
        // The edit costs a single rebuild, although the vertices were read more than once after
        // it.
        Assert.Equal(builds + 1, path.BuildCount);
    }

    [Fact]
    public void An_aligned_control_point_turns_its_partner_into_line()
    {
        BezierPath path = MakePath([new(0, 0, 0), new(2, 0, 0), new(4, 0, 0)]);
        path.controlMode = BezierPath.ControlMode.Aligned;
        float partnerLength = (path.GetPoint(4) - path.GetPoint(3)).Length();
        // Point 2 goes straight below the anchor at (2, 0, 0), so its partner must swing straight
        // above it while keeping its own distance from the anchor.
        path.SetPoint(2, new Vector3(2, -1, 0));
        Assert.True(Vector3.Distance(path.GetPoint(4), new Vector3(2, partnerLength, 0)) < 1e-5f, $"partner at {path.GetPoint(4)}");
    }

    public static TheoryData<string, Vector3[], string> BadData => new()
    {
        { "one anchor", [new(1, 2, 3)], "has 1 anchor(s); a path needs at least two" },
        { "a point that is not finite", [new(1, 2, 3), new(float.NaN, 0, 0)], "anchor 1 of BezierPath on Path is not a finite point" },
        { "all at one place", [new(1, 2, 3), new(1, 2, 3)], "has length 0" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_a_located_error_and_at_run_time_a_path_of_length_0(string name, Vector3[] anchors, string message)
    {
        // JSON has no literal for NaN, so that coordinate is written as a string.
        string list = string.Join(", ", anchors.Select(a => float.IsNaN(a.X) ? "[\"NaN\", 0, 0]" : $"[{a.X}, {a.Y}, {a.Z}]"));
        string json = $$"""{"objects": [{"name": "Path", "components": [{"type": "BezierPath", "anchors": [{{list}}]}]}]}""";
        SceneLoadResult result = SceneLoader.LoadFromString(new World(), json, "path.json");
        // For the NaN row the loader may refuse the string itself with other words, so the test
        // asks for an error located in the component and does not compare the message.
        bool nanRejected = anchors.Any(a => float.IsNaN(a.X));
        Assert.True(result.Problems.Errors.Any(p => p.JsonPath.StartsWith("$.objects[0].components[0]", StringComparison.Ordinal) && (nanRejected || p.Message.Contains(message, StringComparison.Ordinal))),
            $"{name}: {string.Join(" | ", result.Problems.All)}");

        BezierPath path = MakePath(anchors);
        VertexPath v = path.Vertices;
        Assert.Equal(0f, v.Length);
        // In each row the first anchor is finite, so a path of length 0 answers every distance
        // with that anchor.
        Vector3 start = float.IsFinite(anchors[0].X) ? anchors[0] : Vector3.Zero;
        foreach (float d in new[] { -1f, 0f, 0.5f, 10f })
        {
            Assert.Equal(start, v.GetPointAtDistance(d));
            Vector3 t = v.GetTangentAtDistance(d), n = v.GetNormalAtDistance(d);
            // A NaN or infinity in any component carries through the sum, so one check covers both
            // vectors.
            Assert.True(float.IsFinite(t.X + t.Y + t.Z + n.X + n.Y + n.Z), $"{name}: NaN at {d}");
        }
    }

    [Fact]
    public void The_path_draws_in_the_overlay_only_while_it_is_shown()
    {
        BezierPath path = QuarterCircle(1f);
        World world = path.World;
        world.Step(1f / 60f);
        // The overlay is still hidden in this step, so the path must add no shapes to it.
        Assert.Empty(world.Debug.Shapes);
        world.Debug.Visible = true;
        world.Step(1f / 60f);
        // Once shown, the path must draw a sphere at its first anchor and another shape starting
        // at its first vertex.
        Assert.Contains(world.Debug.Shapes, s => s.IsSphere && s.Origin == new Vector3(1, 0, 0));
        Assert.Contains(world.Debug.Shapes, s => !s.IsSphere && s.Origin == path.Vertices.GetVertex(0));
    }
}
