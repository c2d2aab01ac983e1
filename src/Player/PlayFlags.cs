/*
 * Declares the flags of a play, and turns a parsed command line into player options. The same
 * instance must both add its flags to the command and read the result, because values are looked
 * up by the option objects held in its fields. Each flag checks its own text during parsing, where
 * a null from its reader becomes that flag's error sentence. Reading comes after parsing has
 * succeeded, and then checks only how the flags combine. The caller gets either options or one
 * mistake, never both.
 */
using System.CommandLine;
using System.Globalization;
using Fizzbottle.Engine;

namespace Fizzbottle.Player;

/// <summary>The flags of a play (the program without a verb) and how they become <see cref="PlayerOptions"/>.</summary>
internal sealed class PlayFlags
{
    private readonly Option<string?> scene = Flag.Text("--scene", "INDEX|NAME", "start in this scene of the build list", "--scene needs a scene index or name");
    private readonly Option<bool> headless = Flag.Switch("--headless", "run without a window (needs --frames or --input)");
    /// <summary>
    /// The number style admits a leading sign, so the lower bound is what turns away 0 and negative
    /// counts.
    /// </summary>
    private readonly Option<int?> frames = Flag.Value<int>("--frames", "N", "run N frames, then exit", "--frames needs a whole number of frames, 1 or more",
        text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null);
    /// <summary>
    /// The range test also refuses "NaN" and "Infinity", which parse as floats. The invariant
    /// culture makes the decimal mark a point on every machine, so "0,5" is a mistake.
    /// </summary>
    private readonly Option<float?> frameTime = Flag.Value<float>("--frame-time", "SECONDS", "step every frame by this time (deterministic)", "--frame-time needs seconds above 0 and at most 1, such as 0.016667",
        text => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0f && dt <= 1f ? dt : null);
    private readonly Option<string?> screenshot = Flag.Text("--screenshot", "FILE", $"save a PNG after the last frame (default {PlayerOptions.DefaultScreenshotFrames} frames)", "--screenshot needs a file name");
    private readonly Option<string?> input = Flag.Text("--input", "FILE", "replay a recorded input file", "--input needs a recorded input file");
    private readonly Option<string?> record = Flag.Text("--record", "FILE", "record this play's input to a file (with --input: the replay, then the mouse)", "--record needs a file name");
    private readonly Option<bool> mute = Flag.Switch("--mute", "no sound");
    /// <summary>
    /// The default size is here for the help text. Read passes a size on only if the flag was
    /// given, so the rest of the player can tell a chosen size from none.
    /// </summary>
    private readonly Option<ScreenSize?> size = Flag.Value<ScreenSize>("--size", "WxH", "window or screen size in pixels", "--size needs WIDTHxHEIGHT in pixels, each 16 to 8192, such as 540x960",
        ScreenSize.Read, new ScreenSize(Screen.DefaultWidth, Screen.DefaultHeight));
    private readonly Option<string?> content = Flag.ContentFolder("the content folder (else found in the working or the program's folder or above)");
    private readonly Option<bool> autoplay = Flag.Switch("--autoplay", "the bot plays the levels (through the same input as a finger)");
    /// <summary>
    /// Digits only: a sign or space is refused, as is a number too large for 64 bits, while 0 is a
    /// valid seed.
    /// </summary>
    private readonly Option<ulong?> seed = Flag.Value<ulong>("--seed", "N", "the bot's seed: the same seed plays the same way", "--seed needs a whole number, 0 or more",
        text => ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n) ? n : null, PlayerOptions.DefaultSeed);
    private readonly Option<int?> hashEvery = Flag.Value<int>("--hash-every", "N", "print the scene's state hash every N frames", "--hash-every needs a whole number of frames, 1 or more",
        text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null);
    private readonly Option<string?> frameStats = Flag.Text("--frame-stats", "FILE", "write each frame's timings and bytes to FILE; print a summary at exit", "--frame-stats needs a file name");
    private readonly Option<bool> uncapped = Flag.Switch("--uncapped", "no frame-rate cap and no vertical sync (for measuring)");
    /// <summary>
    /// Only the exact texts "0" and "4" pass, so subtracting '0' from the single character gives
    /// the number. Unlike the defaults of size and seed, this 4 takes effect: Read uses the value
    /// without asking whether the flag was given, so anti-aliasing is on unless "--msaa 0" is
    /// passed.
    /// </summary>
    private readonly Option<int?> msaa = Flag.Value<int>("--msaa", "0|4", "anti-aliasing samples in the window", "--msaa needs 0 (off) or 4 samples",
        text => text is "0" or "4" ? text[0] - '0' : null, 4);
    private readonly Option<bool> plainDraws = Flag.Switch("--plain-draws", "one blended draw a renderer of its full mesh with both faces over all its pixels: no instancing, no skipped inside faces, no coarser meshes seen small, nothing skipped outside the view or hidden behind solid copies, no triangles facing away left out, no raster savings (for comparing)");

    /// <summary>Puts the flags on <paramref name="command"/>, in the order the help lists them.</summary>
    public void AddTo(Command command)
    {
        // A new flag must be listed here as well as declared above, or the parser will treat it as
        // unknown.
        foreach (Option option in (Option[])[scene, headless, frames, frameTime, screenshot, input, record, mute, size, content, autoplay, seed, hashEvery, frameStats, uncapped, msaa, plainDraws])
            command.Add(option);
    }

    /// <summary>The options of a command line that parsed; none when flags do not go together, and why.</summary>
    public PlayerOptions? Read(ParseResult result, out string? mistake)
    {
        // Without the flag both Width and Height stay null, rather than taking the default that
        // GetValue would return.
        ScreenSize? wanted = result.Given(size) ? result.GetValue(size) : null;
        // Seed needs the same test for presence as the size. Its default would otherwise fill it
        // on every play, and Together would then refuse any play without --autoplay for a seed
        // nobody typed.
        var o = new PlayerOptions
        {
            Scene = result.GetValue(scene),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            FrameTime = result.GetValue(frameTime),
            ScreenshotPath = result.GetValue(screenshot),
            InputPath = result.GetValue(input),
            RecordPath = result.GetValue(record),
            Mute = result.GetValue(mute),
            Width = wanted?.Width,
            Height = wanted?.Height,
            ContentPath = result.GetValue(content),
            Autoplay = result.GetValue(autoplay),
            Seed = result.Given(seed) ? result.GetValue(seed) : null,
            HashEvery = result.GetValue(hashEvery),
            FrameStatsPath = result.GetValue(frameStats),
            Uncapped = result.GetValue(uncapped),
            Msaa = result.GetValue(msaa) != 0,
            PlainDraws = result.GetValue(plainDraws),
        };
        // These checks need several values at once, so they can't sit in the single flags'
        // parsers.
        mistake = Together(o);
        return mistake is null ? o : null;
    }

    /// <summary>
    /// Returns the first conflict found, so the order decides which sentence the user sees. With
    /// --headless and --screenshot but no --frames, the screenshot is reported, since adding a
    /// frame count would not help.
    /// </summary>
    private static string? Together(PlayerOptions o)
    {
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs a window; leave out --headless";
        // A run without a window needs something to end it: a frame count or a recording that runs
        // out.
        if (o.Headless && o.Frames is null && o.InputPath is null) return "--headless needs --frames N (or an --input recording to run through)";
        if (o.Autoplay && o.InputPath is not null) return "--autoplay and --input both choose the input; pick one";
        if (o.Seed is not null && !o.Autoplay) return "--seed is the bot's: add --autoplay";
        // Full paths are compared so that "play.rec" and "./play.rec" count as the same file;
        // recording over the replay's source would destroy it.
        if (o.InputPath is not null && o.RecordPath is not null && Path.GetFullPath(o.InputPath) == Path.GetFullPath(o.RecordPath))
            return "--record would overwrite the --input file being replayed";
        // Null means the flags go together, and Read then hands out the options.
        return null;
    }

    /// <summary>A --size value; it prints as the flag takes it, so the help shows the default the same way.</summary>
    private readonly record struct ScreenSize(int Width, int Height)
    {
        /// <summary>
        /// Splits at either case of "x" and needs exactly two parts of plain digits. "540x960"
        /// gives 540 by 960, while "540x", "540x960x2" and "-540x960" give null, which the flag
        /// reports as its mistake. Both limits are included, so 16 and 8192 pass.
        /// </summary>
        public static ScreenSize? Read(string text)
        {
            string[] parts = text.Split('x', 'X');
            return parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
                && width is >= 16 and <= 8192 && height is >= 16 and <= 8192
                ? new ScreenSize(width, height)
                : null;
        }

        /// <summary>
        /// Replaces the record's generated text, which would show the type and property names in
        /// the help instead of a form such as 540x960.
        /// </summary>
        public override string ToString() => $"{Width}x{Height}";
    }
}
