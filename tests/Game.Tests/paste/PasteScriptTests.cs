/*
 * Drives a PasteScript through its fill value and checks where the tube's front, the extras riding
 * in it and the path markers end up. Most tests build a PasteScene, set one or more fills and read
 * positions straight afterwards. The scene's path first runs 10 units along X, so a fill of 40
 * puts the front at x = 4. Mesh.Version and Path.BuildCount serve as rebuild counters: an
 * unchanged number means nothing was built again. The marker tool is tested apart, in a world that
 * is not playing.
 */
using System.Numerics;
using Fizzbottle.Engine;
using static Fizzbottle.Testing.Expect;

namespace Fizzbottle.Game.Tests.Paste;

public class PasteScriptTests
{
    [Fact]
    public void The_fill_value_is_clamped_zero_hides_the_tube_and_coming_back_shows_and_rebuilds_it()
    {
        using var s = new PasteScene();
        s.Paste.Enable();
        s.Fill(150f);
        Near(new Vector3(10, 0, 0), s.Front, "above 100 the paste reaches the end");
        // Kept as a mark: 150 and a second 150 both clamp to 100, so the next fill must not raise
        // it.
        int full = s.Mesh!.Version;

        s.Fill(150f);
        Assert.Equal(full, s.Mesh.Version);

        s.Fill(-20f);
        Assert.False(s.MeshParent.ActiveSelf, "below 0 the tube's parent is hidden");
        // Only the parent is switched off. The mesh keeps its last build, so the version still
        // equals that of the full fill.
        Assert.Equal(full, s.Mesh.Version);

        s.Fill(40f);
        Assert.True(s.MeshParent.ActiveSelf);
        Near(new Vector3(4, 0, 0), s.Front, "back at 40 the tube is rebuilt to 40%");
    }

    [Fact]
    public void A_moved_marker_rebuilds_at_the_same_fill_and_a_still_paste_does_not_rebuild_the_path()
    {
        using var s = new PasteScene();
        s.Paste.Enable();
        s.Fill(100f);
        int version = s.Mesh!.Version;
        int builds = s.Path.BuildCount;
        // Five idle frames must raise neither counter, because no marker has moved and the fill is
        // the same.
        s.T.Step(5);
        Assert.Equal(version, s.Mesh.Version);
        Assert.Equal(builds, s.Path.BuildCount);

        // The path has points 0 to 3. This marker drives point 3 and the second handle marker
        // drives point 2, so moving the end must not drag that handle along.
        PathPoint end = s.Paste.anchorPoints![1]!;
        end.Transform.Position = new Vector3(10, 4, 0);
        s.T.Step();
        Assert.NotEqual(version, s.Mesh.Version);
        Near(new Vector3(10, 4, 0), s.Front, "the tube ends at the moved marker");
        Near(s.Paste.handlePoints![1]!.Transform.Position, s.Path.GetPoint(2), "the handle keeps its own marker");

        // A marker numbered past the path (the path lost points since the tool ran) drives nothing.
        s.Paste.handlePoints![0]!.index = 99;
        s.T.Step();
        Assert.Empty(s.T.Log.Errors);
    }

    [Fact]
    public void A_disabled_paste_stands_still_and_catches_up_when_enabled()
    {
        using var s = new PasteScene();
        s.Fill(60f);
        // Before the first enable there may be no mesh or an empty one; both count as 0 vertices
        // here.
        Assert.Equal(0, s.Mesh?.VertexCount ?? 0);
        s.Paste.Enable();
        s.T.Step();
        Near(new Vector3(6, 0, 0), s.Front, "enabled");
        s.Paste.Disable();
        // The fill set while the paste is off is not lost: the front waits at 6 and goes to 9 once
        // it is enabled again.
        s.Fill(90f);
        Near(new Vector3(6, 0, 0), s.Front, "disabled");
        s.Paste.Enable();
        s.T.Step();
        Near(new Vector3(9, 0, 0), s.Front, "caught up");
    }

    [Fact]
    public void Extras_join_past_their_distance_and_ride_that_far_behind_the_front_with_a_fixed_offset()
    {
        using var s = new PasteScene();
        // Distances 2 and 6 from the path's start; the third entry is empty, the fourth has no recorded start.
        Transform?[] extras = s.PutExtras([new Vector3(0, 2, 0), new Vector3(0, 0, 6), null, new Vector3(3, 3, 3)], starts: 3);
        s.Paste.Enable();
        s.Fill(50f);
        Vector3 first = extras[0]!.Position;
        // At 50 the filled length is 5, so an extra that started 2 away rides at 5 - 2 = 3. What
        // remains after taking that point away is its own offset, which has no part along the
        // path.
        Vector3 offset = first - new Vector3(3, 0, 0);
        Assert.Equal(0f, offset.X, 4);
        float radius = offset.Length();
        // With a tube radius of 0.5 the offset must lie between 0.1 and 0.25; the 1e-5 allows for
        // rounding.
        Assert.True(radius >= 0.5f * 0.2f - 1e-5f && radius <= 0.5f * 0.5f + 1e-5f, $"offset {radius} is outside 20–50% of the tube radius");
        // Its distance of 6 is still beyond the filled 5, so it has not joined yet.
        Assert.Equal(new Vector3(0, 0, 6), extras[1]!.Position);
        Assert.Equal(new Vector3(3, 3, 3), extras[3]!.Position);

        s.Fill(100f);
        Near(new Vector3(8, 0, 0) + offset, extras[0]!.Position, "the first extra rides 2 behind the front");
        // The second extra has joined by now and rides at 10 - 6 = 4.
        Vector3 second = extras[1]!.Position - new Vector3(4, 0, 0);
        Assert.Equal(0f, second.X, 4);

        s.Fill(60f);
        Near(new Vector3(4, 0, 0) + offset, extras[0]!.Position, "lowering the fill keeps the offset");
        Assert.Empty(s.T.Log.Errors);
    }

    [Fact]
    public void An_extra_exactly_at_the_filled_length_stays_where_it_is()
    {
        using var s = new PasteScene();
        Transform?[] extras = s.PutExtras([new Vector3(0, 5, 0)]);
        s.Paste.Enable();
        // The filled length is 5, the same as the extra's distance. Joining needs the front to be
        // strictly past it.
        s.Fill(50f);
        Assert.Equal(new Vector3(0, 5, 0), extras[0]!.Position);
    }

    [Fact]
    public void The_marker_tool_numbers_anchors_and_handles_of_open_and_closed_paths()
    {
        var world = new World { IsPlaying = false };
        SceneObject paste = world.CreateObject("Paste");
        BezierPath path = world.CreateObject("Path", paste.Transform).AddComponent<BezierPath>();
        PasteScript script = paste.AddComponent<PasteScript>();
        Assert.Equal("Error: pathCreator is null", script.SetAllHandleAndAnchorPoints());
        script.pathCreator = path;

        // Two anchors make one curve of four points: anchors at 0 and 3, handles at 1 and 2
        // between them.
        path.anchors = [Vector3.Zero, new Vector3(3, 0, 0)];
        Assert.Equal("Set Points Successfully", script.SetAllHandleAndAnchorPoints());
        Assert.Equal(["Anchor 1", "Anchor 2"], script.anchorPoints!.Select(p => p!.Name));
        Assert.Equal([0, 3], script.anchorPoints!.Select(p => p!.index));
        Assert.Equal(["handle 1", "handle 2"], script.handlePoints!.Select(p => p!.Name));
        Assert.Equal([1, 2], script.handlePoints!.Select(p => p!.index));
        Assert.Equal(path.GetPoint(2), script.handlePoints![1]!.Transform.Position);

        path.anchors = [Vector3.Zero, new Vector3(3, 0, 0)];
        // Closing adds a second curve back to the first anchor. That makes six points, with
        // handles 4 and 5 on the new curve.
        path.closed = true;
        path.ReloadPoints();
        script.SetAllHandleAndAnchorPoints();
        Assert.Equal([0, 3], script.AnchorsIndexs!);
        Assert.Equal([1, 2, 4, 5], script.HandlesIndexs!);
        Assert.Equal(["handle 1", "handle 2", "handle 3", "handle 4"], script.handlePoints!.Select(p => p!.Name));
        // Two anchors and four handles. The four markers of the first run must be gone, or the
        // count would be 10.
        Assert.Equal(6, paste.Transform.Descendants().Count(t => t.SceneObject.GetComponent<PathPoint>() is not null));

        // A level keeps its paste under a stage that waits switched off; the tool still replaces its markers there.
        SceneObject stage = world.CreateObject("Stage");
        paste.Transform.SetParent(stage.Transform);
        stage.SetActive(false);
        script.SetAllHandleAndAnchorPoints();
        Assert.Equal(6, paste.Transform.Descendants().Count(t => t.SceneObject.GetComponent<PathPoint>() is not null));
    }

    [Fact]
    public void Missing_references_are_reported_once_at_creation()
    {
        using var t = new TestWorld();
        t.AddLevel("L", w => w.CreateObject("Paste").AddComponent<PasteScript>().Enable()).Load();
        // Three frames, so that a check repeated in each frame would show up as further entries.
        t.Step(3);
        Assert.Equal(["pathCreator is null on Paste", "pathMeshCreator is null on Paste"], t.Log.Errors.Where(e => e.EndsWith("on Paste", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_front_rides_the_paste_and_reports_it_full_once()
    {
        using var s = new PasteScene();
        PasteFront front = s.T.World.CreateObject("Front").AddComponent<PasteFront>();
        front.paste = s.Paste;
        PasteFront halfway = s.T.World.CreateObject("Halfway").AddComponent<PasteFront>();
        halfway.paste = s.Paste;
        halfway.weight = 0.5f;
        // With two fronts reporting, the one message expected below would come twice.
        halfway.reportFull = false;
        int fired = 0;
        front.filledEvent.AddListener(() => fired++);
        s.Paste.Enable();
        s.Fill(50f);
        Near(new Vector3(5, 0, 0), front.Transform.Position, "the front");
        Near(new Vector3(2.5f, 0, 0), halfway.Transform.Position, "half way to the front");
        s.Fill(100f);
        // Staying at 100 is not a new filling, so the event and the message must not repeat.
        s.Fill(100f);
        Assert.Equal(1, fired);
        Assert.Equal(["Paste is full"], s.T.Log.Messages.Where(m => m.StartsWith("Paste", StringComparison.Ordinal)));
    }
}
