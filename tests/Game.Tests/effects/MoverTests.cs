/*
 * Checks how MoveToPosition and HandArrive move an object frame by frame, and how the level check
 * reports effect settings. A fixture builds a level in code, loads it and steps one frame; a test
 * then starts a move with a single call, steps frames of a known length and reads the transform,
 * the recorded reach events or the log. Since frame lengths are given explicitly, expected
 * positions follow from plain arithmetic. The last test loads its scene from JSON in a world that
 * is not playing.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Effects;

public class MoverTests
{
    /// <summary>A level with a mover at the origin and two destinations: "A" at (4, 0, 0) scaled 3 and turned 90° about y, "B" at (0, 8, 0).</summary>
    private sealed class Moves : IDisposable
    {
        /// <summary>
        /// The move time goes to both destinations, but the curve goes to "A" alone; "B" is left
        /// without one.
        /// </summary>
        public Moves(float moveTime = 1f, Curve? curve = null)
        {
            T.AddLevel("L1", w =>
            {
                SceneObject a = w.CreateObject("A");
                a.Transform.Position = new Vector3(4f, 0f, 0f);
                a.Transform.LocalScale = new Vector3(3f);
                a.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
                w.CreateObject("B").Transform.Position = new Vector3(0f, 8f, 0f);
                MoveToPosition mover = w.CreateObject("Mover").AddComponent<MoveToPosition>();
                // "A" changes position, scale and rotation, while "B" below sets position only, so
                // a move to "B" leaves the other two as they are.
                mover.destinations.Add(new MoveToPosition.DestinationValue { destination = a.Transform, moveTime = moveTime, moveCurve = curve, changePosition = true, changeScale = true, changeRotation = true });
                mover.destinations.Add(new MoveToPosition.DestinationValue { destination = w.Find("B")!.Transform, moveTime = moveTime, changePosition = true });
                for (int i = 0; i < 2; i++)
                {
                    // The listener needs its own copy: a lambda captures the loop variable itself,
                    // which is 2 once the loop is over, so both events would report index 2.
                    int index = i;
                    var reached = new EventList();
                    reached.AddListener(() => Reached.Add((index, T.World.Time.FrameCount)));
                    mover.reachDestinationsEvents.Add(reached);
                }
            }).Load();
            // One frame passes before a test makes its call, so the mover's first-frame work is
            // behind it and the current frame already has a length of 0.1 s.
            T.Step(1, 0.1f);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, which is why the constructor can
        /// already use T and Reached.
        /// </summary>
        public TestWorld T { get; } = new();

        public List<(int Index, long Frame)> Reached { get; } = [];

        public MoveToPosition Mover => T.Get<MoveToPosition>("Mover");

        public Transform Object => Mover.Transform;

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_move_time_of_zero_or_less_reaches_in_the_frame_of_the_call_without_moving(float moveTime)
    {
        using var s = new Moves(moveTime);
        s.Mover.MoveToDestination(0);
        // No frame is stepped between the call and this line, so an equal frame number shows the
        // event fired inside the call.
        Assert.Equal([(0, s.T.World.Time.FrameCount)], s.Reached);
        Assert.Equal(Vector3.Zero, s.Object.Position);
        Assert.Equal(Vector3.One, s.Object.LocalScale);
    }

    [Fact]
    public void A_move_follows_its_curve_to_the_last_step_below_its_time_then_fires_its_reach_event()
    {
        using var s = new Moves(0.5f);
        // The call's own step counts its frame's 0.1 s, so the frames after it apply 0.2, 0.4, 0.6, 0.8.
        s.Mover.MoveToDestination(0);
        // With a time of 0.5 s each 0.1 s adds 0.2 to the factor. After four frames it is 0.8, so
        // X is 4 × 0.8 = 3.2 and the scale is 1 + 2 × 0.8 = 2.6.
        s.T.Step(4, 0.1f);
        Assert.Equal(4f * 0.8f, s.Object.Position.X, 4);
        Assert.Equal(1f + 2f * 0.8f, s.Object.LocalScale.X, 4);
        Assert.Empty(s.Reached);

        // The fifth frame brings the counter to the full 0.5 s, which is no longer below the time,
        // so the event fires and nothing more is applied.
        s.T.Step(1, 0.1f);
        Assert.Equal([(0, s.T.World.Time.FrameCount)], s.Reached);
        // The last step applies the factor of the last counter below the time, not the destination's exact values.
        Assert.Equal(4f * 0.8f, s.Object.Position.X, 4);
        // A factor of 0.8 leaves about a fifth of the 90° turn, near 18°; the wide range does not
        // depend on the exact way the rotation is blended.
        Assert.InRange(MathX.Angle(s.Object.Rotation, MathX.FromEuler(0f, 90f, 0f)), 1f, 30f);
    }

    [Fact]
    public void A_curve_leaving_zero_to_one_is_clamped_so_the_move_never_overshoots()
    {
        // The curve's value is −1 + 4t: below 0 until t = 0.25 and above 1 after t = 0.5.
        // Unclamped, X would run from −4 towards 12.
        using var s = new Moves(1f, Curve.Linear(0f, -1f, 1f, 3f));
        s.Mover.MoveToDestination(0);
        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            // The position is read before the step, so the first sample shows what the call itself
            // did, and twelve samples reach past the 1 s move.
            xs.Add(s.Object.Position.X);
            s.T.Step(1, 0.1f);
        }
        Assert.All(xs, x => Assert.InRange(x, 0f, 4f));
        Assert.Contains(0f, xs);
        // A move without a curve would stop at a factor of 0.9, X = 3.6. This curve is above 1
        // well before the end, so X has to arrive at 4 exactly.
        Assert.Contains(4f, xs);
    }

    [Fact]
    public void A_new_move_starts_from_where_the_object_is_and_the_replaced_move_never_reaches()
    {
        using var s = new Moves(1f);
        s.Mover.MoveToDestination(0);
        // Five frames of a 1 s move give a factor of 0.5, so X is about 2 here.
        s.T.Step(5, 0.1f);
        Vector3 halfway = s.Object.Position;

        s.Mover.MoveToDestination(1);
        // The second move applies a factor of 0 in its own call, so the object must not jump.
        Assert.Equal(halfway, s.Object.Position);
        // Thirty frames are 3 s, long enough for the first move to have reported too if it were
        // still running.
        s.T.Step(30, 0.1f);

        Assert.Equal([1], s.Reached.Select(r => r.Index));
        // The last factor below the time is 0.9, so a tenth of the starting X remains (2 × 0.1 =
        // 0.2) and Y gets to 7.2 of 8.
        Assert.Equal(halfway.X * (1f - 0.9f), s.Object.Position.X, 3);
        Assert.Equal(8f * 0.9f, s.Object.Position.Y, 3);
    }

    [Fact]
    public void A_pause_holds_the_move_and_it_ends_that_much_later()
    {
        // Returns the frame in which the move to "B" ended. Each run has a new world with the same
        // steps before the pause, so the frame numbers of two runs can be compared.
        long Finish(float pauseSeconds)
        {
            using var s = new Moves(1f);
            s.Mover.MoveToDestination(1);
            s.T.Step(3, 0.1f);
            LevelManager.Instance.StartPause();
            float y = s.Object.Position.Y;
            // Frames go on being counted during the pause. 2 s at 0.1 s is 20 frames; rounding
            // keeps a quotient just under a whole number from losing one.
            s.T.Step((int)MathF.Round(pauseSeconds / 0.1f), 0.1f);
            Assert.Equal(y, s.Object.Position.Y);
            LevelManager.Instance.StopPause();
            s.T.Step(40, 0.1f);
            // Single also fails the test if the move reached twice or not at all.
            return s.Reached.Single().Frame;
        }

        // The run with 0 s pauses and resumes with no frame between, which makes it the baseline;
        // 2 s of pause must add exactly 20 frames.
        Assert.Equal(Finish(0f) + 20, Finish(2f));
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void An_index_outside_the_destinations_logs_an_error_and_a_move_in_progress_goes_on(int index, int keep)
    {
        using var s = new Moves(0.5f);
        s.Mover.MoveToDestination(1);
        // Keeping 2 removes nothing, so −1 and 2 are out of range by themselves. Keeping 0 empties
        // the list during the move, which makes index 0 invalid as well.
        s.Mover.destinations.RemoveRange(keep, s.Mover.destinations.Count - keep);

        s.Mover.MoveToDestination(index);
        s.T.Step(10, 0.1f);

        Assert.Contains("Error on Mover", s.T.Log.Errors);
        // The running move still reports index 1, even in the case where its destination has left
        // the list.
        Assert.Equal([1], s.Reached.Select(r => r.Index));
    }

    [Theory]
    [InlineData(2f, 3f, 4f, 2f, 3f, 4f)]
    [InlineData(0f, 0f, 0f, 1.5f, 1.5f, 1.5f)]
    // Within the game's vector equality of (0, 0, 0): the authored scale stays.
    [InlineData(1e-6f, 0f, 0f, 1.5f, 1.5f, 1.5f)]
    public void A_start_scale_other_than_zero_becomes_the_local_scale_on_the_first_frame(float x, float y, float z, float ex, float ey, float ez)
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject mover = w.CreateObject("Mover");
            mover.Transform.LocalScale = new Vector3(1.5f);
            TestWorld.SetLevelData(mover.AddComponent<MoveToPosition>(), "startScale", new Vector3(x, y, z));
        }).Load();
        Transform self = t.World.Find("Mover")!.Transform;
        // Loading alone must not apply the start scale; that waits for the first frame.
        Assert.Equal(new Vector3(1.5f), self.LocalScale);

        t.Step();

        Assert.Equal(new Vector3(ex, ey, ez), self.LocalScale);
    }

    /// <summary>
    /// The hand's authored place (0, 1, 0) is where the slide ends and startPos is where it begins.
    /// Frames of 1/16 s are exact in binary, so positions can be compared without a tolerance.
    /// </summary>
    private static TestWorld HandScene(float arrivalTime)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject hand = w.CreateObject("Hand");
            hand.Transform.Position = new Vector3(0f, 1f, 0f);
            HandArrive arrive = hand.AddComponent<HandArrive>();
            arrive.arrivalTime = arrivalTime;
            TestWorld.SetLevelData(arrive, "startPos", new Vector3(5f, 1f, 0f));
        }).Load();
        t.Step(1, 0.0625f);
        return t;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_slide_of_zero_seconds_or_less_puts_the_hand_in_its_place_at_once_instead_of_nowhere(float arrivalTime)
    {
        using TestWorld t = HandScene(arrivalTime);
        t.Get<HandArrive>("Hand").Arrive();
        // The hand stood at its start, X = 5, before the call; no frame is stepped, so Arrive
        // itself must have moved it.
        Assert.Equal(new Vector3(0f, 1f, 0f), t.World.Find("Hand")!.Transform.Position);
    }

    [Fact]
    public void The_hand_waits_at_its_start_from_the_first_frame_and_its_slide_ends_a_frame_after_passing_its_time()
    {
        using TestWorld t = HandScene(0.25f);
        Transform hand = t.World.Find("Hand")!.Transform;
        Assert.Equal(new Vector3(5f, 1f, 0f), hand.Position);

        // The level is paused on purpose before the slide starts, to show that the slide runs on
        // regardless.
        LevelManager.Instance.StartPause();
        t.Get<HandArrive>("Hand").Arrive();
        // A frame is a quarter of the 0.25 s slide, so X falls by 5 / 4 = 1.25 a step from this
        // first sample.
        var xs = new List<float> { hand.Position.X };
        // The slide runs as a routine, so the loop takes one sample a frame until the slide has
        // ended, and the number of samples is part of the result.
        while (t.World.Routines.Count > 0)
        {
            t.Step(1, 0.0625f);
            xs.Add(hand.Position.X);
        }

        // Steps at 0, 1/16 … 4/16 s whatever the pause; past the time it waits one frame more, then ends.
        Assert.Equal([5f, 3.75f, 2.5f, 1.25f, 0f, 0f, 0f], xs);
    }

    [Fact]
    public void Editing_keeps_one_reach_event_list_per_destination_and_the_level_check_warns_about_the_effects_own_mistakes()
    {
        // "Mover" has too few event lists (1 for 3) and "Short" too many (2 for 0). Freeze and
        // SquishAnim leave their times unset, and "Sound" has neither a clip nor an AudioManager
        // in the scene.
        const string scene = """
            {"objects": [
              {"name": "Level", "components": [{"type": "LevelManager"}]},
              {"name": "Mover", "components": [{"type": "MoveToPosition",
                "destinations": [{"destination": "Level", "moveTime": 1}, {"destination": "Level", "moveTime": 2}, {"destination": "Level", "moveTime": 3}],
                "reachDestinationsEvents": [[{"target": "Level", "component": "LevelManager", "operation": "StartPause"}]]}]},
              {"name": "Short", "components": [{"type": "MoveToPosition", "reachDestinationsEvents": [[], []]}]},
              {"name": "Hand", "components": [{"type": "HandArrive", "arrivalTime": 0}]},
              {"name": "Effects", "components": [{"type": "Freeze"}, {"type": "SquishAnim"}, {"type": "Sinwobble", "sinTime": 1}, {"type": "MixLiquid", "mixTime": -1}]},
              {"name": "Sound", "components": [{"type": "AudioSource"}, {"type": "AudioSourceAddOn"}]}
            ]}
            """;
        var world = new World { IsPlaying = false };
        SceneLoadResult result = SceneLoader.LoadFromString(world, scene, "level.json", new LoadOptions { Types = GameContent.Types });
        Assert.True(result.Succeeded, string.Join("\n", result.Problems.All));

        // Each call fills a new list from the same load result, so the second call reports what
        // the step has left in the world.
        List<string> Warnings()
        {
            var problems = new ProblemList();
            LevelCheck.Run(result, "level.json", GameContent.Types, problems);
            return problems.Warnings.Select(p => p.Message).ToList();
        }

        // The order counts here, not just the content. Sinwobble, with its time of 1, has no
        // entry.
        Assert.Equal(
        [
            "MoveToPosition on Mover: reachDestinationsEvents has 1 entries for 3 destinations; the edit verb makes them match",
            "MoveToPosition on Short: reachDestinationsEvents has 2 entries for 0 destinations; the edit verb makes them match",
            "HandArrive on Hand: arrivalTime is 0; it must be above 0, or the hand jumps to its place at once",
            "Freeze on Effects: freezeTime is 0; it must be above 0, or the effect jumps to its end at once",
            "SquishAnim on Effects: crushtime is 0; it must be above 0, or the effect jumps to its end at once",
            "MixLiquid on Effects: mixTime is -1; it must be above 0, or the effect jumps to its end at once",
            "AudioSourceAddOn on Sound: its audio source has no clip, so it plays nothing",
            "AudioSourceAddOn on Sound: the scene has no AudioManager, so this sound template plays nothing",
        ], Warnings());

        world.Step(0.1f);

        var mover = world.Find("Mover")!.GetComponent<MoveToPosition>()!;
        Assert.Equal(3, mover.reachDestinationsEvents.Count);
        // Growing the list must keep the entry that was there, with its StartPause call, and add
        // empty ones after it.
        Assert.Single(mover.reachDestinationsEvents[0]!.Calls);
        Assert.Equal(0, mover.reachDestinationsEvents[2]!.Count);
        Assert.Empty(world.Find("Short")!.GetComponent<MoveToPosition>()!.reachDestinationsEvents);
        Assert.DoesNotContain(Warnings(), w => w.Contains("reachDestinationsEvents", StringComparison.Ordinal));
    }
}
