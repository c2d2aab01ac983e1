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
    public void Bad_command_lines_get_one_clear_sentence(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Every_flag_is_read()
    {
        PlayerOptions? o = CommandLine.Parse(
            ["--scene", "2", "--headless", "--frames", "12", "--frame-time", "0.02", "--input", "in.json", "--record", "out.json", "--mute", "--size", "720x1280", "--content", "c"],
            out string? error);
        Assert.Null(error);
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
        Assert.True(CommandLine.Parse([], out _)!.Msaa);
        PlayerOptions? o = CommandLine.Parse(["--frame-stats", "f.txt", "--uncapped", "--msaa", "0"], out string? error);
        Assert.Null(error);
        Assert.Equal(new PlayerOptions { FrameStatsPath = "f.txt", Uncapped = true, Msaa = false }, o);
        Assert.True(CommandLine.Parse(["--msaa", "4"], out _)!.Msaa);
    }
}
