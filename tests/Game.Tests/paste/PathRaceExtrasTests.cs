/*
 * Checks how a path race picks its riders from the extras that a bottle has dropped, and how they
 * then follow the trail. Scene prepares three hidden race extras and the bottle, Drop hands extras
 * to that bottle, and only then does a test call StartPathRace, which matches the two by id. After
 * that the riders sit on trail points counted back from the head.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Paste;

public class PathRaceExtrasTests
{
    /// <summary>Race extras R7a, R3 and R7b (kinds 7, 3, 7), switched off, plus an empty entry; a bottle that dropped <paramref name="drops"/>.</summary>
    private static RaceScene Scene(uint[]? drops, bool bottleSet = true) => new(r =>
    {
        World w = r.World;
        // These objects come from the build callback below, which therefore has to run before this
        // one.
        r.extrasToAdd = [w.Find("R7a")!.GetComponent<ExtrasPathRace>(), null, w.Find("R3")!.GetComponent<ExtrasPathRace>(), w.Find("R7b")!.GetComponent<ExtrasPathRace>()];
        r.minRange = 3;
        r.maxRange = 6;
        BottlePouring bottle = w.CreateObject("Bottle").AddComponent<BottlePouring>();
        // When this is skipped the bottle still exists and takes drops, but the level manager does
        // not lead to it, so the race collects nothing.
        if (bottleSet) w.Find("LevelManager")!.GetComponent<LevelManager>()!.bottlePouring = bottle;
    }, build: w =>
    {
        foreach ((string name, uint id) in new[] { ("R7a", 7u), ("R3", 3u), ("R7b", 7u) })
        {
            SceneObject o = w.CreateObject(name);
            // The size an extra must grow back to after popping up from zero.
            o.Transform.LocalScale = new Vector3(0.5f);
            o.AddComponent<ExtrasPathRace>().id = id;
            o.SetActive(false);
        }
    });

    private static void Drop(RaceScene s, uint[] kinds)
    {
        BottlePouring bottle = s.T.Get<BottlePouring>("Bottle");
        foreach (uint id in kinds)
        {
            Extras e = s.T.World.CreateObject("Extra").AddComponent<Extras>();
            e.id = id;
            bottle.AssignFallingExtra(e);
        }
    }

    public static TheoryData<uint[]?, bool, string[]> Collections => new()
    {
        { [7u, 3u, 7u, 5u], true, ["R7a", "R3"] },
        { [3u], true, ["R3"] },
        { [5u], true, [] },
        { null, true, [] },
        { [7u, 3u], false, [] },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void Starting_collects_the_first_race_extra_of_each_dropped_kind_in_order(uint[]? drops, bool bottleSet, string[] expected)
    {
        using RaceScene s = Scene(drops, bottleSet);
        if (drops is not null) Drop(s, drops);

        s.Race.StartPathRace();

        Assert.Equal(expected, s.Race.ExtrasInPaste.Select(e => e.SceneObject.Name));
        Assert.Equal(expected, s.Race.ShownExtras.Select(e => e.SceneObject.Name));
        Assert.False(s.T.World.Find("R7b")!.ActiveSelf, "a second race extra of a kind stays hidden");
    }

    [Fact]
    public void Shown_extras_pop_up_and_ride_their_trail_point_behind_the_head()
    {
        using RaceScene s = Scene([7u, 3u]);
        Drop(s, [7u, 3u]);
        s.Race.StartPathRace();
        ExtrasPathRace[] shown = [.. s.Race.ShownExtras];
        // Read before the first frame after the start: the extras begin at scale zero and grow
        // from there.
        Assert.All(shown, e => Assert.Equal(Vector3.Zero, e.Transform.LocalScale));
        Assert.All(shown, e => Assert.InRange(e.posOnPathPoint, 3, 6));

        // Forty frames let the growth finish and lay enough trail; a position of 6 needs at least
        // seven points.
        s.HoldAt(2f, 40);

        IReadOnlyList<Vector3> trail = s.Race.CurrentPositions;
        foreach (ExtrasPathRace e in shown)
        {
            Assert.True(e.SceneObject.ActiveInHierarchy);
            Assert.Equal(new Vector3(0.5f), e.Transform.LocalScale);
            // The newest point is last, so a position of 3 means the fourth point from the end.
            Assert.Equal(trail[trail.Count - 1 - e.posOnPathPoint], e.Transform.Position);
        }
    }
}
