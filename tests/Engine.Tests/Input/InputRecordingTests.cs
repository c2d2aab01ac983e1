/*
 * Checks that input can be recorded, saved as JSON and replayed with the same result, and that bad
 * recordings are refused with a useful message. Play drives a world from any input source while a
 * PointerWatcher writes down what a component sees each frame, so two plays can be compared line
 * by line. A recorder wraps another source and stores each frame it passes on; a RecordedInput
 * plays those frames back along with their frame times. Other tests cover what happens after the
 * last recorded frame.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Input;

public class InputRecordingTests
{
    private sealed class PointerWatcher : Component
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Frame time is part of the line, so a replay with the right input but the wrong timing
        /// also fails the comparison.
        /// </summary>
        protected override void OnFrame() =>
            Seen.Add($"{Time.FrameCount}:{Time.DeltaTime}:{Input.PointerPosition}:{Input.PointerPressed}{Input.PointerHeld}{Input.PointerReleased}:{Input.IsKeyDown(Key.Space)}");
    }

    private static (List<string> Seen, World World) Play(IInputSource source, Func<int, float> frameTime, int frames, Action<float>? beforeStep = null)
    {
        var world = new World();
        world.Input.Source = source;
        var watcher = world.CreateObject("Watcher").AddComponent<PointerWatcher>();
        for (int i = 0; i < frames; i++)
        {
            float dt = frameTime(i);
            // Runs before the step because the source is sampled with no frame time passed to it;
            // the recorder has to be told dt first or it would store the wrong one with the frame.
            beforeStep?.Invoke(dt);
            world.Step(dt);
        }
        return (watcher.Seen, world);
    }

    [Fact]
    public void A_recorded_play_replays_frame_for_frame_after_a_round_trip_through_json()
    {
        var script = new ScriptedInput()
            .Hold(2)
            .Drag(new Vector2(100, 200), new Vector2(300, 240), 5)
            .KeyDown(Key.Space).Hold(2).KeyUp(Key.Space)
            .Frame(new InputFrame(new Vector2(50, 60), false, KeySet.Empty, PointerTapped: true))
            .Hold(3);
        var recording = new InputRecording { Scene = "Showcase", ScreenWidth = 540, ScreenHeight = 960 };
        var recorder = new InputRecorder(script, recording);
        // Cycles through 0.01, 0.015, 0.02 and 0.025 s, so a replay at a fixed rate could not
        // match.
        float Uneven(int i) => 0.01f + (i % 4) * 0.005f;
        (List<string> original, _) = Play(recorder, Uneven, 18, dt => recorder.FrameTime = dt);

        InputRecording loaded = InputRecording.FromJson(recording.ToJson());
        Assert.Equal("Showcase", loaded.Scene);
        Assert.Equal(18, loaded.Frames.Count);
        var replay = new RecordedInput(loaded);
        (List<string> replayed, _) = Play(replay, _ => replay.NextFrameTime(1f / 60f), 18);

        Assert.Equal(original, replayed);
        // These two checks prove the script did produce a press and a held key, since two empty
        // plays would also be equal.
        Assert.Contains(original, s => s.EndsWith(":TrueTrueFalse:False", StringComparison.Ordinal));
        Assert.Contains(original, s => s.EndsWith(":True", StringComparison.Ordinal));
        Assert.True(replay.Finished);
    }

    [Fact]
    public void Past_the_end_the_pointer_is_let_go_where_it_was()
    {
        var rec = new InputRecording();
        rec.Add(0.02f, new InputFrame(new Vector2(10, 20), true, KeySet.Empty.With(Key.A)));
        var replay = new RecordedInput(rec);
        replay.Sample(1);
        // The recording holds one frame, so this sample is past its end: the position stays, but
        // the button and the keys are released so nothing remains held for ever.
        InputFrame after = replay.Sample(2);
        Assert.Equal(new Vector2(10, 20), after.Pointer);
        Assert.False(after.PointerDown);
        Assert.True(after.Keys.IsEmpty);
        Assert.Equal(0.5f, replay.NextFrameTime(0.5f));
    }

    [Fact]
    public void Past_the_end_a_following_source_takes_over_and_a_recorder_keeps_both()
    {
        var rec = new InputRecording();
        rec.Add(0.02f, new InputFrame(new Vector2(10, 20), true, KeySet.Empty));
        var live = new ScriptedInput();
        live.Press(new Vector2(300, 400)).Hold(1);
        var recorder = new InputRecorder(new RecordedInput(rec, live), new InputRecording());

        // The first sample uses up the recording and the next two come from the live source. The
        // recorder sits outside both, so it stores all three.
        InputFrame[] seen = [recorder.Sample(1), recorder.Sample(2), recorder.Sample(3)];

        Assert.Equal([new Vector2(10, 20), new Vector2(300, 400), new Vector2(300, 400)], seen.Select(f => f.Pointer));
        Assert.All(seen, f => Assert.True(f.PointerDown));
        Assert.Equal(3, recorder.Recording.Frames.Count);
    }

    /// <summary>
    /// The keys "7" and "Space, Enter" are there because .NET enum parsing accepts numbers and
    /// comma lists, so key names need a stricter check. "tapp" shows that a misspelt property is an
    /// error and not skipped, and the text null is valid JSON that yields no object.
    /// </summary>
    [Theory]
    [InlineData("{ \"frames\": [ { \"dt\": 0.02, \"keys\": [\"Hyper\"] } ] }", "unknown key \"Hyper\"")]
    [InlineData("{ \"frames\": [ { \"dt\": -1 } ] }", "frame 0 has the frame time -1")]
    [InlineData("{ \"screenWidth\": 0 }", "screen size 0")]
    [InlineData("{ \"frames\": [ { \"dt\": 0.02, } ", "line")]
    [InlineData("null", "holds no recording")]
    [InlineData("{ \"frames\": [ null ] }", "frame 0 is null")]
    [InlineData("{ \"frames\": [ { \"dt\": 0.02, \"keys\": [\"7\"] } ] }", "unknown key \"7\"")]
    [InlineData("{ \"frames\": [ { \"dt\": 0.02, \"keys\": [\"Space, Enter\"] } ] }", "unknown key")]
    [InlineData("{ \"frames\": [ { \"dt\": 0.02, \"tapp\": true } ] }", "tapp")]
    [InlineData("{ \"screenWidth\": 100000, \"screenHeight\": 960 }", "screen size 100000")]
    public void Malformed_recordings_say_what_is_wrong(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => InputRecording.FromJson(json, "play.json"));
        // The name passed to FromJson starts each message, so the reader knows which file to mend.
        Assert.StartsWith("play.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// The file type has to be checked before reading: /dev/zero never ends, so reading it to the
    /// end would never return.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "a pipe or a device")]
    [InlineData("/tmp", "it is a folder")]
    [InlineData("/no/such/recording.json", "no such file")]
    public void A_recording_that_is_no_regular_file_is_refused_without_reading_it(string path, string expected)
    {
        // The paths are Linux ones; on other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;

        var ex = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));

        Assert.Contains(expected, ex.Message);
    }
}
