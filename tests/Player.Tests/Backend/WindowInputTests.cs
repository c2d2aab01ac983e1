using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowInputTests
{
    [WindowFact(NeedsXdotool = true)]
    public void Real_pointer_events_reach_the_game_with_the_origin_at_the_bottom_left()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-input").FullName;
        try
        {
            string record = Path.Combine(dir, "play.json");
            // A press, a drag and a release, each step held for several frames (a plain click fits in one poll and is lost).
            string script = $"""
                {PlayerProcess.PlayerCommand} --frames 240 --size 400x800 --record '{record}' --content '{PlayerProcess.ContentFolder}' &
                P=$!
                W=$(xdotool search --sync --name '^Fizzbottle$' | head -1)
                sleep 0.5
                xdotool mousemove --window $W 100 200
                sleep 0.2
                xdotool mousedown 1
                sleep 0.3
                xdotool mousemove --window $W 300 600
                sleep 0.3
                xdotool mouseup 1
                wait $P
                """;
            (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            InputRecording rec = InputRecording.Load(record);
            Assert.Equal((400, 800), (rec.ScreenWidth, rec.ScreenHeight));
            Assert.Equal(240, rec.Frames.Count);
            List<InputFrame> held = rec.Frames.Select(f => f.Input).Where(f => f.PointerDown).ToList();
            Assert.True(held.Count >= 5, $"the button was seen down in {held.Count} frames");
            Assert.Equal(new Vector2(100, 600), held[0].Pointer);
            Assert.Equal(new Vector2(300, 200), held[^1].Pointer);
            Assert.False(rec.Frames[^1].Input.PointerDown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
