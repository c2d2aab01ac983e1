/*
 * Fixes what the command line accepts and says. CommandLine.Parse returns either options and no
 * error, or null and one sentence; Program.Run, called in this process with string writers, shows
 * the help texts, exit codes and usage lines of the verbs. Options are compared as a whole, so a
 * flag that also disturbed another field would fail.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Player.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("unknown flag --frames2", "--frames2")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames")]
    [InlineData("--frame-time needs seconds", "--frame-time", "-0.1")]
    [InlineData("--frame-time needs seconds", "--frame-time", "abc")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x960")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size")]
    [InlineData("--scene needs a scene index or name", "--scene")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("unexpected argument level1", "level1")]
    [InlineData("--autoplay and --input both choose the input", "--autoplay", "--input", "a.json")]
    [InlineData("--seed is the bot's", "--seed", "4")]
    [InlineData("--seed needs a whole number", "--autoplay", "--seed", "-4")]
    [InlineData("--hash-every needs a whole number", "--hash-every", "0")]
    [InlineData("--frame-stats needs a file name", "--frame-stats")]
    [InlineData("--msaa needs 0 (off) or 4", "--msaa", "2")]
    [InlineData("--msaa needs 0 (off) or 4", "--msaa")]
    [InlineData("unknown flag --fames (did you mean --frames?)", "--fames", "3")]
    [InlineData("unknown flag --hedless (did you mean --headless?)", "--hedless")]
    [InlineData("unexpected argument chek (did you mean check?)", "chek")]
    [InlineData("--scene needs a scene index or name", "--scene", "--mute")]
    [InlineData("--frames needs a whole number", "--frames", "3", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0", "--frames", "3")]
    [InlineData("unexpected argument 720x1280", "--size", "540x960", "720x1280")]
    [InlineData("unexpected argument check", "--mute", "check")]
    [InlineData("unexpected argument @flags.txt", "@flags.txt")]
    [InlineData("unexpected argument --frames\0", "--", "--frames")]
    public void Bad_command_lines_get_one_clear_sentence(string expected, params string[] args)
    {
        // A refused command line gives no options at all, so a caller has to test for null before
        // using them.
        Assert.Null(CommandLine.Parse(args, out string? error));
        // A trailing NUL in the expectation means: this sentence and nothing after it.
        if (expected.EndsWith('\0')) Assert.Equal(expected[..^1], error);
        else Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Every_flag_is_read()
    {
        // The scene stays text even when it is a number, since an index and a name share the flag,
        // while --size is split: 720x1280 fills Width and Height.
        PlayerOptions? o = CommandLine.Parse(
            ["--scene", "2", "--headless", "--frames", "12", "--frame-time", "0.02", "--input", "in.json", "--record", "out.json", "--mute", "--size", "720x1280", "--content", "c"],
            out string? error);
        Assert.Null(error);
        // These flags need a command line of their own, because --autoplay and --input exclude
        // each other.
        Assert.Equal(new PlayerOptions { Autoplay = true, Seed = 7, HashEvery = 30 }, CommandLine.Parse(["--autoplay", "--seed", "7", "--hash-every", "30"], out _));
        Assert.Equal(new PlayerOptions
        {
            Scene = "2", Headless = true, Frames = 12, FrameTime = 0.02f, InputPath = "in.json", RecordPath = "out.json",
            Mute = true, Width = 720, Height = 1280, ContentPath = "c",
        }, o);
    }

    [Fact]
    public void The_measuring_flags_are_read_and_anti_aliasing_is_on_unless_turned_off()
    {
        // The empty command line shows that anti-aliasing is on by default; hence the expected
        // options below must say Msaa = false for --msaa 0.
        Assert.True(CommandLine.Parse([], out _)!.Msaa);
        PlayerOptions? o = CommandLine.Parse(["--frame-stats", "f.txt", "--uncapped", "--msaa", "0", "--plain-draws"], out string? error);
        Assert.Null(error);
        Assert.Equal(new PlayerOptions { FrameStatsPath = "f.txt", Uncapped = true, Msaa = false, PlainDraws = true }, o);
        Assert.True(CommandLine.Parse(["--msaa", "4"], out _)!.Msaa);
    }

    [Fact]
    public void A_flag_given_twice_keeps_its_last_value_and_a_default_is_not_a_given_flag()
    {
        // Both spellings, "--frames 3" and "--frames=5", feed the same option, so the later 5
        // wins.
        Assert.Equal(new PlayerOptions { Frames = 5, Width = 720, Height = 1280 }, CommandLine.Parse(["--frames", "3", "--frames=5", "--size", "720x1280"], out _));
        // The help shows defaults for --size and --seed, yet leaving them out still means "the recording's size" and "no seed".
        Assert.Equal(new PlayerOptions(), CommandLine.Parse([], out _));
    }

    /// <summary>
    /// Each row pairs the words before --help with texts the help must hold; the empty row is the
    /// player itself. The defaults are read from the constants, so a changed constant must show up
    /// in the help as well.
    /// </summary>
    public static TheoryData<string[], string[]> HelpOfEachVerb => new()
    {
        { [], ["Usage:", "Fizzbottle.Player [command] [options]", "--frames <N>", $"--size <WxH>", $"[default: {Screen.DefaultWidth}x{Screen.DefaultHeight}]", $"[default: {PlayerOptions.DefaultSeed}]",
            $"(default {PlayerOptions.DefaultScreenshotFrames} frames)", "--msaa <0|4>", "check", "schema", "edit"] },
        { ["check"], ["Fizzbottle.Player check [<files>...] [options]", "--content <DIR>"] },
        { ["schema"], ["Fizzbottle.Player schema [options]", "--out <FILE>"] },
        { ["edit"], ["Fizzbottle.Player edit [<FILE>] [options]", "--call <OBJECT-PATH:Component.Operation>", "--dry-run", "--content <DIR>"] },
    };

    [Theory]
    [MemberData(nameof(HelpOfEachVerb))]
    public void Help_is_generated_for_the_player_and_each_verb_and_runs_nothing(string[] verb, string[] expected)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // Appending --help to the verb must be enough: no files, --call or other required
        // arguments are given, yet the exit code is success.
        int code = Program.Run([.. verb, "--help"], output, errors);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Empty(errors.ToString());
        Assert.All(expected, text => Assert.Contains(text, output.ToString()));
        // A run logs lines marked [info], so their absence shows that nothing was played.
        Assert.DoesNotContain("[info]", output.ToString());
        // --headless belongs to the player alone. The length test leaves out the player's own
        // help, which may list it.
        if (verb.Length > 0) Assert.DoesNotContain("--headless", output.ToString());
    }

    /// <summary>
    /// Every expected text starts with the verb, then the mistake, then how to call it. Only the
    /// beginning of the line is compared, so the rest of the usage may grow without touching these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("check: unknown flag --contnt (did you mean --content?); usage: check [--content DIR] [scene files]", "check", "--contnt", "x")]
    [InlineData("check: --content needs a folder; usage: check", "check", "--content")]
    [InlineData("schema: --out needs a file name; usage: schema [--out FILE]", "schema", "--out")]
    [InlineData("schema: unexpected argument extra; usage: schema [--out FILE]", "schema", "extra")]
    [InlineData("edit: name the FILE and at least one --call; usage: edit FILE", "edit", "scenes/Level1.json")]
    [InlineData("edit: unexpected argument b; usage: edit FILE", "edit", "a", "b", "--call", "A:B.C")]
    [InlineData("edit: --call needs OBJECT-PATH:Component.Operation; usage: edit FILE", "edit", "a", "--call")]
    [InlineData("edit: unknown flag --dryrun (did you mean --dry-run?); usage: edit FILE", "edit", "--dryrun", "a", "--call", "A:B.C")]
    public void A_verbs_usage_mistake_is_one_line_of_its_own_and_exit_code_2(string expected, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(args, output, errors);

        // The mistake is told on the normal output with the usage exit code, and the error stream
        // stays empty.
        Assert.Equal(ExitCodes.Usage, code);
        // Dropping empty entries removes the piece after the final line break, so Single fails
        // only when a second line with text was printed.
        string line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
        Assert.Empty(errors.ToString());
    }
}
