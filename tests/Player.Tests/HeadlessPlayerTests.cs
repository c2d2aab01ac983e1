/*
 * Checks what the player prints, returns and writes when it runs without a window: replays, the
 * choice of scene, broken or missing content and frame stats. Most tests go through Run, which
 * calls Program.Run in this process and hands back the exit code and both streams. Two start a
 * child process instead, because they change environment variables. Tests that write files use a
 * temp folder of their own and delete it in a finally block.
 */
using Fizzbottle.Engine;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

public class HeadlessPlayerTests
{
    /// <summary>
    /// Each call gets fresh writers, so a test that runs the player twice never finds text of the
    /// first run in the second.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Headless_runs_the_showcase_without_loading_the_native_library()
    {
        // A child process, so audio tests that open the device in this process cannot hide a fault;
        // the dynamic loader names every library it maps when LD_DEBUG asks it to.
        (int code, string output, string errors) = PlayerProcess.Run(
            ["--headless", "--frames", "20", "--content", PlayerProcess.ContentFolder],
            underXvfb: false,
            adjust: psi => { if (OperatingSystem.IsLinux()) psi.Environment["LD_DEBUG"] = "libs"; });
        Assert.True(code == 0, errors);
        Assert.Contains("[info] Ran 20 frames headless", output);
        if (OperatingSystem.IsLinux())
        {
            // The runtime's own library must appear in the trace first: if the loader had written
            // nothing, the missing raylib below would prove nothing.
            Assert.Contains("libcoreclr", errors);
            Assert.DoesNotContain("raylib", errors, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_headless_recording_replays_and_a_broken_one_is_refused()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-replay").FullName;
        try
        {
            var rec = new InputRecording { Scene = "Showcase", ScreenWidth = 300, ScreenHeight = 600 };
            // Seven frames of 0.02 s: the pointer moves from x = 0 to 60 at y = 20, and the flag
            // is true for i = 2, 3 and 4, so the recording holds its rise, its hold and its fall.
            for (int i = 0; i < 7; i++) rec.Add(0.02f, new InputFrame(new System.Numerics.Vector2(10 * i, 20), i is > 1 and < 5, KeySet.Empty));
            string input = Path.Combine(dir, "in.json"), again = Path.Combine(dir, "again.json");
            rec.Save(input);
            (int code, string output, string errors) = Run("--headless", "--input", input, "--record", again, "--content", PlayerProcess.ContentFolder);
            Assert.True(code == 0, errors);
            // No --frames was given, so the 7 comes from the length of the recording.
            Assert.Contains("Ran 7 frames headless", output);
            // Recording a replay gives the same file back: the frames went through unchanged.
            Assert.Equal(rec.ToJson(), InputRecording.Load(again).ToJson());

            // This is well-formed JSON with text where the frame's time should be a number, so the
            // refusal comes from reading it as a recording.
            File.WriteAllText(input, "{ \"frames\": [ { \"dt\": \"fast\" } ] }");
            (code, _, errors) = Run("--headless", "--input", input, "--content", PlayerProcess.ContentFolder);
            Assert.Equal(1, code);
            Assert.Contains("cannot replay", errors);
            // The message has to name the file, so that the user knows which one to mend.
            Assert.Contains("in.json", errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Indices count from 0 through the build list and on into the extra scenes: 2 is Level3, and
    /// 5, just past the five levels, is Showcase. A null scene leaves the flag out and gets the
    /// first of the build list. The last row leaves out --content too.
    /// </summary>
    [Theory]
    [InlineData("Example", "Example", true)]
    [InlineData("2", "Level3", true)]
    [InlineData("5", "Showcase", true)]
    [InlineData(null, "Level1", true)]
    [InlineData(null, "Level1", false)]
    public void The_player_plays_the_build_list_of_content_and_the_scene_flag_picks_one(string? scene, string expected, bool namesContent)
    {
        // Without --content the player finds the content folder above the working folder by itself.
        string[] pick = [.. scene is null ? [] : new[] { "--scene", scene }, .. namesContent ? new[] { "--content", PlayerProcess.ContentFolder } : []];
        (int code, string text, string errors) = Run(["--headless", "--frames", "2", .. pick]);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[error]", text);
        Assert.Contains("Ran 2 frames headless", text);
        // The recording names the scene that played.
        string dir = Directory.CreateTempSubdirectory("fizzbottle-scene").FullName;
        try
        {
            string record = Path.Combine(dir, "r.json");
            (code, _, errors) = Run(["--headless", "--frames", "1", "--record", record, .. pick]);
            Assert.True(code == 0, errors);
            Assert.Equal(expected, InputRecording.Load(record).Scene);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Problems_of_the_content_are_printed_with_their_place_and_the_rest_still_plays()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-content").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "project.json"), """{"buildList": ["scenes/A.json"], "assets": ["a.json"]}""");
            File.WriteAllText(Path.Combine(dir, "a.json"), "{\"assets\": {\n  \"Wobbly\": {\"kind\": \"material\", \"shader\": \"glas\"}\n}}");
            // A misspelt field is reported at its value: the 40 starts in column 79 of this single
            // line.
            File.WriteAllText(Path.Combine(dir, "scenes", "A.json"), """{"objects": [{"name": "Cam", "components": [{"type": "Camera", "fieldOfVeiw": 40}]}]}""");

            (int code, string output, string errors) = Run("--headless", "--frames", "3", "--content", dir);

            // Faults in the content are printed but do not fail the run, so the exit code stays 0.
            Assert.True(code == 0, errors);
            Assert.Contains("[error] a.json:2:13: error: asset \"Wobbly\" could not be made: unknown shader \"glas\" (did you mean \"glass\"?)", output);
            Assert.Contains("[error] scenes/A.json:1:79: error: Camera has no level-data field \"fieldOfVeiw\" (did you mean \"fieldOfView\"?)", output);
            Assert.Contains("Ran 3 frames headless", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("no-such-folder", "the content folder no-such-folder does not exist")]
    public void A_missing_content_folder_is_reported(string folder, string expected)
    {
        (int code, _, string errors) = Run("--headless", "--frames", "1", "--content", folder);
        // A folder that cannot be found gives exit code 1, whereas an unknown scene in the next
        // test gives 2, as a usage mistake does.
        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
    }

    /// <summary>
    /// Five levels take 0 to 4 and two extra scenes 5 and 6, so 7 is the first index past the end.
    /// Both messages list the scenes of the real content, so adding or renaming one there means
    /// changing these rows.
    /// </summary>
    [Theory]
    [InlineData("7", "scene index 7 is not a scene: 0 to 4 are the build list, 5 to 6 the extra scenes")]
    [InlineData("Lobby", "scene Lobby is neither in the build list (Level1, Level2, Level3, Level4, Level5) nor an extra scene (Showcase, Example)")]
    public void An_unknown_scene_is_reported_with_the_choices(string scene, string expected)
    {
        (int code, _, string errors) = Run("--headless", "--frames", "1", "--scene", scene, "--content", PlayerProcess.ContentFolder);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
    }

    [Fact]
    public void Without_a_display_the_window_mode_says_how_to_go_on()
    {
        (int code, string output, string errors) = PlayerProcess.Run(["--frames", "1", "--content", PlayerProcess.ContentFolder], underXvfb: false, psi =>
        {
            // Both variables go, for X11 and for Wayland, or a developer's own desktop would let
            // the window open. Only the child's environment is changed.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("run with --headless, or start a display", errors);
    }

    [Fact]
    public void Frame_stats_write_a_line_a_frame_and_a_summary_and_an_unwritable_file_is_refused()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-stats").FullName;
        try
        {
            string file = Path.Combine(dir, "frames.txt");
            (int code, string output, string errors) = Run("--headless", "--frames", "25", "--scene", "Showcase", "--frame-stats", file, "--content", PlayerProcess.ContentFolder);
            Assert.True(code == 0, errors);
            string[] lines = File.ReadAllLines(file);
            Assert.Equal("# frame logic_ms physics_ms draw_ms present_ms bytes", lines[0]);
            // One heading and 25 frames make 26 lines, so lines[i] belongs to frame i and the
            // numbering starts at 1.
            Assert.Equal(26, lines.Length);
            for (int i = 1; i < lines.Length; i++)
            {
                string[] cells = lines[i].Split(' ');
                Assert.True(cells.Length == 6, $"line {i} has {cells.Length} cells: {lines[i]}");
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
                // Cells 1 to 4 are the four times, read as fractions, and cell 5 is the bytes, a
                // whole number. Only the sign is tested, as the values depend on the machine.
                Assert.All(cells[1..5], c => Assert.True(double.Parse(c, System.Globalization.CultureInfo.InvariantCulture) >= 0, lines[i]));
                Assert.True(long.Parse(cells[5], System.Globalization.CultureInfo.InvariantCulture) >= 0, lines[i]);
            }
            Assert.Contains("[info] Frame stats: 25 frames; median ", output);

            (code, _, errors) = Run("--headless", "--frames", "1", "--frame-stats", Path.Combine(dir, "missing", "frames.txt"), "--content", PlayerProcess.ContentFolder);
            // The folder "missing" is never created, so the file cannot be opened, and the player
            // must fail rather than run without its stats.
            Assert.Equal(1, code);
            Assert.Contains("cannot write the frame stats", errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
