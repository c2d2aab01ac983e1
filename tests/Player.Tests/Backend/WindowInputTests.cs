/*
 * Checks that real pointer events reach the game at the right place and do the right thing there.
 * Both tests first step a World in process to read where a control sits, and turn that into window
 * pixels. An xdotool script then works the pointer over the player's window while the player
 * records its input to a file. That recording is loaded, checked, and replayed through a new
 * World, whose objects show what the press or drag did. Positions are in pixels, so the layout,
 * the window and the replay must share one screen size.
 */
using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowInputTests
{
    private const int Width = 400, Height = 800;
    private const string SliderPath = "UI/Level Panel/Level Slider";

    /// <summary>The showcase as the player builds it, on a screen of the test's size.</summary>
    private static World Showcase(IInputSource input)
    {
        var world = new World { Input = { Source = input } };
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        // A problem in the content fails here, before it can surface as a missing object or a
        // slider in the wrong place.
        Assert.Empty(project.Problems.All);
        project.Register(world);
        world.LoadScene(world.Scenes.IndexOf("Showcase"));
        return world;
    }

    /// <summary>A script that plays <paramref name="scene"/> in a window while recording, and runs <paramref name="finger"/> (xdotool lines, the window in $W) once it shows.</summary>
    private static string PlayerWithFinger(string scene, int width, int height, int frames, string record, string finger) => $"""
        {PlayerProcess.PlayerCommand} --scene {scene} --frames {frames} --size {width}x{height} --mute --record '{record}' --content '{PlayerProcess.ContentFolder}' &
        P=$!
        W=$(xdotool search --sync --name '^Fizzbottle( - .*)?$' | head -1)
        sleep 0.5
        {finger}
        wait $P
        """;

    /// <summary>
    /// Covers the whole path of a drag: the recorded pointer positions are compared with the pixels
    /// sent, then the replay shows that the slider and the liquid took them up.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void Real_pointer_events_drag_the_showcase_slider_with_the_origin_at_the_bottom_left()
    {
        // Where the slider sits on this screen, from the scene file itself.
        World layout = Showcase(new ScriptedInput());
        // The rectangle and the starting value are read after one step, so the scene has had a
        // frame to run first.
        layout.Step(1f / 60f);
        ScreenRect rect = layout.Find(SliderPath)!.GetComponent<RectTransform>()!.ScreenRect;
        float startValue = layout.Find(SliderPath)!.GetComponent<Slider>()!.Value;
        // xdotool counts from the top-left; the game from the bottom-left.
        int y = Height - (int)(rect.Y + rect.Height / 2f);
        // Cut to whole pixels for xdotool. The expected value below is worked out from toX, not
        // from 0.15, so the cut does not count as an error: with X 50.5 and width 299, toX is 95
        // and the share is 44.5 / 299 = 0.149.
        int fromX = (int)(rect.X + rect.Width * 0.5f), toX = (int)(rect.X + rect.Width * 0.15f);

        string dir = Directory.CreateTempSubdirectory("fizzbottle-input").FullName;
        try
        {
            string record = Path.Combine(dir, "play.json");
            // A press, a drag and a release, each step held for several frames (a plain click fits in one poll and is lost).
            string script = PlayerWithFinger("Showcase", Width, Height, 240, record, string.Create(CultureInfo.InvariantCulture, $"""
                xdotool mousemove --window $W {fromX} {y}
                sleep 0.2
                xdotool mousedown 1
                sleep 0.3
                xdotool mousemove --window $W {toX} {y}
                sleep 0.3
                xdotool mouseup 1
                """));
            (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);
            // The script ends with wait $P, so its status is the player's own.
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            InputRecording rec = InputRecording.Load(record);
            Assert.Equal((Width, Height), (rec.ScreenWidth, rec.ScreenHeight));
            Assert.Equal("Showcase", rec.Scene);
            Assert.Equal(240, rec.Frames.Count);
            // Frames with the button down, in order: the first holds the press and the last the
            // end of the drag. The count check below also keeps held[0] from failing on an empty
            // list.
            List<InputFrame> held = rec.Frames.Select(f => f.Input).Where(f => f.PointerDown).ToList();
            Assert.True(held.Count >= 5, $"the button was seen down in {held.Count} frames");
            // Height - y undoes the flip: a centre 100.7 up gives y = 700 on the 800-pixel screen,
            // and 100 is expected back.
            Assert.Equal(new Vector2(fromX, Height - y), held[0].Pointer);
            Assert.Equal(new Vector2(toX, Height - y), held[^1].Pointer);
            Assert.False(rec.Frames[^1].Input.PointerDown);

            // The recorded frames replayed through the same scene: the slider followed the finger, and the juice with it.
            var replay = new RecordedInput(rec);
            World world = Showcase(replay);
            Slider slider = world.Find(SliderPath)!.GetComponent<Slider>()!;
            while (!replay.Finished) world.Step(replay.NextFrameTime(1f / 60f));
            // The value runs linearly from minValue at the rectangle's left edge to maxValue at
            // its right.
            float expected = MathX.Lerp(slider.minValue, slider.maxValue, (toX - rect.X) / rect.Width);
            Assert.True(MathF.Abs(slider.Value - expected) < 0.01f, $"slider at {slider.Value}, expected {expected} (started at {startValue})");
            // Without this, a slider that never moved could pass if it had started near the
            // expected value.
            Assert.True(MathF.Abs(slider.Value - startValue) > 0.2f, $"the slider stayed at {slider.Value}");
            MeshRenderer liquid = world.Find("Bottle/Liquid")!.GetComponent<MeshRenderer>()!;
            // Compared exactly, because the slider's value must reach the material property
            // unscaled.
            Assert.Equal(slider.Value, liquid.GetDrawnFloat(liquid.sharedMaterial, "_LiquidLevel"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_real_press_on_the_pause_button_pauses_without_starting_the_level()
    {
        const int W = 540, H = 960;
        var layout = new World();
        layout.Screen.Width = W;
        layout.Screen.Height = H;
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        project.Register(layout);
        layout.LoadScene(layout.Scenes.IndexOf("Level1"));
        layout.Step(1f / 60f);
        Vector2 button = layout.Find("Level/UI/Pause Button")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        int x = (int)button.X, y = H - (int)button.Y;

        string dir = Directory.CreateTempSubdirectory("fizzbottle-press").FullName;
        try
        {
            string record = Path.Combine(dir, "play.json");
            string script = PlayerWithFinger("Level1", W, H, 150, record, string.Create(CultureInfo.InvariantCulture, $"""
                xdotool mousemove --window $W {x} {y}
                sleep 0.2
                xdotool mousedown 1
                sleep 0.25
                xdotool mouseup 1
                """));
            (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            InputRecording rec = InputRecording.Load(record);
            // Tells a press that was never recorded from one that was recorded but missed the
            // button.
            Assert.Contains(rec.Frames, f => f.Input.PointerDown);

            var replay = new RecordedInput(rec);
            var world = new World { Input = { Source = replay } };
            // Taken from the recording, so its pointer positions fall on the same pixels as in the
            // window.
            world.Screen.Width = rec.ScreenWidth;
            world.Screen.Height = rec.ScreenHeight;
            project.Register(world);
            world.LoadScene(world.Scenes.IndexOf("Level1"));
            while (!replay.Finished) world.Step(replay.NextFrameTime(1f / 60f));
            Assert.True(world.Find("Level/UI/Paused")!.ActiveInHierarchy, "the press did not pause");
            // The start card still showing, and PowderStage still inactive, are the signs that the
            // level has not begun.
            Assert.True(world.Find("Level/UI/Start Card")!.ActiveInHierarchy, "the press on pause also started the level");
            Assert.False(world.Find("PowderStage")!.ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
