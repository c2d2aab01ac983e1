using System.Globalization;

namespace Fizzbottle.Player;

/// <summary>Reads the player's flags; every mistake gives one clear sentence.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: Fizzbottle.Player [options]
          --scene INDEX|NAME     start in this scene of the build list
          --headless             run without a window (needs --frames or --input)
          --frames N             run N frames, then exit
          --frame-time SECONDS   step every frame by this time (deterministic)
          --screenshot FILE      save a PNG after the last frame (default 30 frames)
          --input FILE           replay a recorded input file
          --record FILE          record this play's input to a file (with --input: the replay, then the mouse)
          --mute                 no sound
          --size WxH             window or screen size in pixels (default 540x960)
          --content DIR          the content folder
          --autoplay             the bot plays the levels (through the same input as a finger)
          --seed N               the bot's seed (default 1): the same seed plays the same way
          --hash-every N         print the scene's state hash every N frames
          --frame-stats FILE     write each frame's timings and bytes to FILE; print a summary at exit
          --uncapped             no frame-rate cap and no vertical sync (for measuring)
          --msaa 0|4             anti-aliasing samples in the window (default 4)
          --help                 this text
        """;

    /// <summary>Parses <paramref name="args"/>; on a mistake returns none and says why in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (flag)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--scene":
                    if (Value() is not { } scene) return Fail(out error, "--scene needs a scene index or name");
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, "--frames needs a whole number of frames, 1 or more");
                    o = o with { Frames = frames };
                    break;
                case "--frame-time":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        return Fail(out error, "--frame-time needs seconds above 0 and at most 1, such as 0.016667");
                    o = o with { FrameTime = dt };
                    break;
                case "--screenshot":
                    if (Value() is not { } shot) return Fail(out error, "--screenshot needs a file name");
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--input":
                    if (Value() is not { } input) return Fail(out error, "--input needs a recorded input file");
                    o = o with { InputPath = input };
                    break;
                case "--record":
                    if (Value() is not { } record) return Fail(out error, "--record needs a file name");
                    o = o with { RecordPath = record };
                    break;
                case "--content":
                    if (Value() is not { } content) return Fail(out error, "--content needs a folder");
                    o = o with { ContentPath = content };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int w, out int h)) return Fail(out error, "--size needs WIDTHxHEIGHT in pixels, each 16 to 8192, such as 540x960");
                    o = o with { Width = w, Height = h };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--seed":
                    if (!ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        return Fail(out error, "--seed needs a whole number, 0 or more");
                    o = o with { Seed = seed };
                    break;
                case "--hash-every":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1)
                        return Fail(out error, "--hash-every needs a whole number of frames, 1 or more");
                    o = o with { HashEvery = every };
                    break;
                case "--frame-stats":
                    if (Value() is not { } stats) return Fail(out error, "--frame-stats needs a file name");
                    o = o with { FrameStatsPath = stats };
                    break;
                case "--uncapped":
                    o = o with { Uncapped = true };
                    break;
                case "--msaa":
                    string? samples = Value();
                    if (samples is not ("0" or "4")) return Fail(out error, "--msaa needs 0 (off) or 4 samples");
                    o = o with { Msaa = samples == "4" };
                    break;
                default:
                    return Fail(out error, flag.StartsWith('-') ? $"unknown flag {flag}" : $"unexpected argument {flag}");
            }
        }
        if (o.Headless && o.ScreenshotPath is not null) return Fail(out error, "--screenshot needs a window; leave out --headless");
        if (o.Headless && o.Frames is null && o.InputPath is null) return Fail(out error, "--headless needs --frames N (or an --input recording to run through)");
        if (o.Autoplay && o.InputPath is not null) return Fail(out error, "--autoplay and --input both choose the input; pick one");
        if (o.Seed is not null && !o.Autoplay) return Fail(out error, "--seed is the bot's: add --autoplay");
        if (o.InputPath is not null && o.RecordPath is not null && Path.GetFullPath(o.InputPath) == Path.GetFullPath(o.RecordPath))
            return Fail(out error, "--record would overwrite the --input file being replayed");
        return o;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }

    private static PlayerOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
