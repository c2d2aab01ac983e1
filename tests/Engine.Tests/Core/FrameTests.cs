/*
 * Tests how World.Step and World.Run turn real time into fixed steps, and how input and clocks
 * advance by frame. StepCounter is a world system that records the length of each fixed step.
 * Input tests play a ScriptedInput one frame per Step and read the pressed, held and released
 * flags after each one.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Tests.Core;

public class FrameTests
{
    private sealed class StepCounter : WorldSystem
    {
        public readonly List<float> steps = [];

        protected internal override void FixedStep(float stepSeconds) => steps.Add(stepSeconds);
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one second of real time. At scale 0.5 that is 0.5 s of game time
    /// in steps of 0.01 s, so 50 steps; at scale 2 it is 2 s in steps of 0.04 s, again 50; at scale
    /// 0 game time stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.01f, 50)]
    [InlineData(2f, 0.04f, 50)]
    [InlineData(0f, 0.02f, 0)]
    public void Fixed_steps_keep_50_a_second_of_unscaled_time_when_the_step_follows_the_scale(float scale, float step, int expected)
    {
        var world = new World();
        var counter = world.GetSystem<StepCounter>();
        world.Time.TimeScale = scale;
        world.Time.FixedDeltaTime = step;
        world.Run(60, 1f / 60f);
        // Rounding in the summed frame times can move one step across the end of the run.
        Assert.InRange(counter.steps.Count, expected - 1, expected + 1);
        Assert.All(counter.steps, s => Assert.Equal(step, s));
    }

    [Fact]
    public void A_stalled_frame_is_capped_and_physics_takes_at_most_8_steps()
    {
        var world = new World();
        var counter = world.GetSystem<StepCounter>();
        // A short step makes even the capped frame long enough to ask for more steps than the
        // limit: 8 steps cover just 0.04 s.
        world.Time.FixedDeltaTime = 0.005f;
        world.Step(5f);
        Assert.Equal(GameTime.MaxFrameTime, world.Time.UnscaledDeltaTime);
        Assert.Equal(World.MaxFixedStepsPerFrame, counter.steps.Count);
    }

    [Fact]
    public void Pointer_presses_releases_and_one_poll_clicks_are_seen_once_each()
    {
        var world = new World();
        var input = new ScriptedInput();
        world.Input.Source = input;
        var at = new Vector2(10, 20);
        // The tapped frame reports the pointer as up but tapped, a click that began and ended
        // between two polls. It must read as pressed and released in one frame without being held.
        input.Press(at).Hold(1).Release().Frame(new InputFrame(at, false, KeySet.Empty, PointerTapped: true)).Hold(1);
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < 6; i++)
        {
            world.Step(0.02f);
            seen.Add((world.Input.PointerPressed, world.Input.PointerHeld, world.Input.PointerReleased));
        }
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (true, false, true), (false, false, false), (false, false, false)], seen);
        Assert.Equal(at, world.Input.PointerPosition);
    }

    [Fact]
    public void Keys_report_the_frames_they_go_down_and_up()
    {
        var world = new World();
        var input = new ScriptedInput();
        world.Input.Source = input;
        // Pressed is true on the first step alone, down is still true on the second, and released
        // comes on the third.
        input.KeyDown(Key.Space).Hold(1).KeyUp(Key.Space);
        world.Step(0.02f);
        Assert.True(world.Input.IsKeyPressed(Key.Space));
        world.Step(0.02f);
        Assert.False(world.Input.IsKeyPressed(Key.Space));
        Assert.True(world.Input.IsKeyDown(Key.Space));
        world.Step(0.02f);
        Assert.True(world.Input.IsKeyReleased(Key.Space));
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_clocks_and_logs()
    {
        var a = new World();
        var b = new World();
        var logA = new LogRecorder();
        a.Log.AddSink(logA);
        // Only world a runs and only b logs, so b's frame count must stay 0 and a's recorder
        // empty.
        a.Run(3, 0.02f);
        b.Log.Info("only b");
        Assert.Equal(3, a.Time.FrameCount);
        Assert.Equal(0, b.Time.FrameCount);
        Assert.Empty(logA.Entries);
    }
}
