using System.Collections;

namespace Fizzbottle.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> log = [];

        public IEnumerator Waits(float seconds)
        {
            log.Add($"start@{Time.FrameCount}");
            yield return new WaitSeconds(seconds);
            log.Add($"end@{Time.FrameCount}");
        }

        /// <summary>
        /// Has no end of its own, so only a stop, a deactivation or the end of the test keeps it
        /// from logging another f line.
        /// </summary>
        public IEnumerator Frames()
        {
            for (int i = 0; ; i++)
            {
                log.Add($"f{i}@{Time.FrameCount}");
                yield return null;
            }
        }

        private IEnumerator Hidden(string word)
        {
            log.Add(word);
            yield break;
        }

        protected override void OnFrame() => log.Add($"frame@{Time.FrameCount}");
    }

    /// <summary>
    /// The runner is created inside the world's setup callback and handed out through the captured
    /// variable, so r! relies on the constructor having run that callback.
    /// </summary>
    private static (TestWorld, Runner) Make()
    {
        Runner? r = null;
        var tw = new TestWorld(w => r = w.CreateObject("R").AddComponent<Runner>());
        return (tw, r!);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_later_steps_after_the_frame_hooks()
    {
        var (tw, r) = Make();
        r.StartRoutine(r.Frames());
        Assert.Equal(["f0@0"], r.log);
        tw.Step(2);
        Assert.Equal(["f0@0", "frame@1", "f1@1", "frame@2", "f2@2"], r.log);
    }

    /// <summary>
    /// The expected frame is the first at which scaled time covers the wait: 0.05 s at 0.02 s a
    /// frame is 2.5 frames, so frame 3, and half speed turns 50 frames into 100. A wait of zero
    /// still gives up one frame. The five extra steps would reveal a second end entry.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.02f, 50)]
    [InlineData(1f, 0.5f, 0.02f, 100)]
    [InlineData(0f, 1f, 0.02f, 1)]
    [InlineData(0.05f, 1f, 0.02f, 3)]
    public void Seconds_waits_count_scaled_time(float seconds, float timeScale, float frameTime, int expectedFrame)
    {
        var (tw, r) = Make();
        tw.World.Time.TimeScale = timeScale;
        r.StartRoutine(r.Waits(seconds));
        tw.Step(expectedFrame + 5, frameTime);
        Assert.Equal(["start@0", $"end@{expectedFrame}"], r.log.Where(l => !l.StartsWith("frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Stopped_routine_never_resumes_and_stop_all_ends_every_routine_of_the_component()
    {
        var (tw, r) = Make();
        Routine a = r.StartRoutine(r.Frames());
        r.StartRoutine(r.Frames());
        r.StopRoutine(a);
        Assert.False(a.IsRunning);
        tw.Step();
        // Both routines logged f0 inside their start calls, before the stop, so two entries are
        // right even though one routine is already over. The single f1 below then belongs to the
        // survivor.
        Assert.Equal(2, r.log.Count(l => l.StartsWith("f0", StringComparison.Ordinal)));
        Assert.Single(r.log, l => l.StartsWith("f1", StringComparison.Ordinal));
        r.StopAllRoutines();
        tw.Step();
        Assert.DoesNotContain(r.log, l => l.StartsWith("f2", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var (tw, r) = Make();
        Routine routine = r.StartRoutine(r.Frames());
        r.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        // Activating the object again brings back its frame hook but not the routine, so no f1
        // appears in the log.
        r.SceneObject.SetActive(true);
        tw.Step(2);
        Assert.Equal(["f0@0", "frame@1", "frame@2"], r.log);
    }

    [Fact]
    public void Routines_start_by_name_with_one_argument_including_private_ones()
    {
        var (tw, r) = Make();
        r.StartRoutine("Hidden", "hello");
        Routine wait = r.StartRoutine("Waits", 0.04f);
        Assert.True(wait.IsRunning);
        Assert.Equal(["hello", "start@0"], r.log);

        // An unknown name and an argument of the wrong type, an int for a string, are each logged
        // as an error instead of thrown to the caller.
        r.StartRoutine("Missing");
        r.StartRoutine("Hidden", 12);
        Assert.Equal(2, tw.Log.Errors.Count());
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var (tw, r) = Make();
        static IEnumerator Boom()
        {
            // Yielding first moves the throw out of the start call and into a later resume by the
            // engine, which has to catch it.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        Routine routine = r.StartRoutine(Boom());
        tw.Step(3);
        Assert.False(routine.IsRunning);
        // The exception text has no capital R, so that letter must come from what the log adds
        // around it; the object is named R.
        Assert.Single(tw.Log.Errors, e => e.Contains("routine broke") && e.Contains('R'));
        // The failure ends the routine alone: the component's frame hook still runs in all three
        // frames.
        Assert.Equal(3, r.log.Count(l => l.StartsWith("frame", StringComparison.Ordinal)));
    }
}
