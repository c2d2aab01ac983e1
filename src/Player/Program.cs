/*
 * Runs one play from its options to its exit code. The entry point and the overload taking raw
 * arguments hand over to CommandLine, while the overload taking PlayerOptions finds the content
 * folder, loads any recording to replay and builds the world. Play then settles the scene, the
 * screen size and the input source, and either steps the world in HeadlessRun or gives it to
 * GameWindow. A new recording is saved only after a play that ended with code 0. Code 1 reports
 * something that could not be found, read, opened or written, or a missing display; code 2 reports
 * a refused scene, recording path or screenshot path.
 */
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Backend;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player;

public static class Program
{
    /// <summary>
    /// The headless step, about 16.7 ms, when neither the options nor a replay supplies a frame
    /// time.
    /// </summary>
    public const float DefaultFrameTime = 1f / 60f;

    public static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program's command line (a play, or a verb first); a play's log goes to <paramref name="output"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) => CommandLine.Run(args, output, errors);

    /// <summary>Plays with the parsed <paramref name="options"/>; the game's log goes to <paramref name="output"/>.</summary>
    public static int Run(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? content = ContentFolder.Find(options.ContentPath);
        if (content is null)
        {
            errors.WriteLine(options.ContentPath is null
                ? "error: no content folder found (looked for content/project.json in the working folder and the program's folder and above them, up to their repository); pass --content DIR"
                : $"error: the content folder {options.ContentPath} does not exist");
            return 1;
        }

        // Loaded before the world exists, so an unreadable recording ends the run before any
        // content is parsed. Only the exception types caught below become a message; others reach
        // the caller.
        InputRecording? replayData = null;
        if (options.InputPath is not null)
        {
            try
            {
                replayData = InputRecording.Load(options.InputPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.WriteLine($"error: cannot replay {options.InputPath}: {ex.Message}");
                return 1;
            }
        }

        // While the content loads, so a level's first landings and first frames do not wait for the compiler.
        _ = PhysicsWarmUp.Start();
        CodeWarmUp.StartOnce();
        var world = new World();
        var console = new ConsoleLogSink(output);
        world.Log.AddSink(console);
        // Logged only when the folder was searched for, since a caller who passed one already
        // knows it.
        if (options.ContentPath is null) world.Log.Info($"Content folder {content}");
        try
        {
            return Play(world, options, content, replayData, output, errors);
        }
        finally
        {
            // The last run of repeated lines gets its count.
            console.Flush();
        }
    }

    /// <summary>
    /// Returns the exit code. The order matters: scenes are registered before one is resolved,
    /// paths are checked before the first frame, and the input source is chosen before the scene
    /// loads.
    /// </summary>
    private static int Play(World world, PlayerOptions options, string content, InputRecording? replayData, TextWriter output, TextWriter errors)
    {
        ContentProject project = ContentProject.Load(content, GameContent.Types);
        // Content problems are logged, errors included, but do not stop the play by themselves.
        foreach (ContentProblem p in project.Problems.All) world.Log.Write(p.IsError ? LogLevel.Error : LogLevel.Warning, p.ToString());
        project.Register(world);
        // The other scenes and templates are parsed beside the play, so a scene change only builds.
        _ = Task.Run(project.ReadAhead);
        // The option wins over the recording's scene. A recording with an empty scene name counts
        // as naming none, which leaves null, and ResolveScene turns that into index 0.
        string? sceneWanted = options.Scene ?? (replayData is { Scene.Length: > 0 } ? replayData.Scene : null);
        int sceneIndex = ResolveScene(world.Scenes, sceneWanted, out string? sceneError);
        if (sceneIndex < 0)
        {
            errors.WriteLine($"error: {sceneError}");
            return 2;
        }
        // Width and height fall back separately: --width 800 with a 1080 by 1920 recording and no
        // --height gives 800 by 1920.
        world.Screen.Width = options.Width ?? replayData?.ScreenWidth ?? Screen.DefaultWidth;
        world.Screen.Height = options.Height ?? replayData?.ScreenHeight ?? Screen.DefaultHeight;

        RecordedInput? replay = null;
        // Built before the input is chosen, because its constructor makes the bot that may become
        // the live source.
        var tools = new SessionTools(world, options, output);
        if (options.FrameStatsPath is { } statsPath)
        {
            tools.FrameStats = FrameStats.Open(statsPath, out string? statsError);
            if (tools.FrameStats is null)
            {
                errors.WriteLine($"error: {statsError}");
                return 1;
            }
        }
        // Refused before the play, not after it: a long play is not lost to a bad path.
        if (options.RecordPath is { } recordPath && OutputFileProblem(recordPath, "recordings", "a file") is { } badRecord)
        {
            errors.WriteLine($"error: --record {recordPath}: {badRecord}");
            return 2;
        }
        InputRecorder? recorder = null;
        if (options.RecordPath is not null)
        {
            // The size and scene name are stored so that a later replay can start from the same
            // ones when its options leave them out.
            var recording = new InputRecording { ScreenWidth = world.Screen.Width, ScreenHeight = world.Screen.Height, Scene = world.Scenes.NameOf(sceneIndex) };
            IInputSource live = (IInputSource?)tools.Bot ?? (options.Headless ? new ScriptedInput() : new WindowInput());
            // Replaying while recording plays the old input first, then the mouse carries on: a new ending for an old play.
            if (replayData is not null) replay = new RecordedInput(replayData, live);
            // The recorder wraps whichever source is in use, so a replay that is being recorded
            // again goes into the new recording too.
            recorder = new InputRecorder((IInputSource?)replay ?? live, recording);
        }
        else if (replayData is not null) replay = new RecordedInput(replayData);
        int code;
        using FrameStats? stats = tools.FrameStats;
        if (options.Headless)
        {
            // A recorder comes first because it already wraps the replay or the live source.
            // Without one, a replay outranks the bot, and a ScriptedInput takes the place of the
            // mouse.
            world.Input.Source = (IInputSource?)recorder ?? (IInputSource?)replay ?? (IInputSource?)tools.Bot ?? new ScriptedInput();
            world.LoadScene(sceneIndex);
            code = HeadlessRun(world, options, replay, recorder, tools);
        }
        else
        {
            // Checked only for a window run, and before the window opens, so a bad path does not
            // cost a whole play.
            if (options.ScreenshotPath is { } shot && ScreenshotFolderProblem(shot) is { } badShot)
            {
                errors.WriteLine($"error: --screenshot {shot}: {badShot}");
                return 2;
            }
            if (DisplayCheck.Problem() is { } noDisplay)
            {
                errors.WriteLine($"error: {noDisplay}: run with --headless, or start a display");
                return 1;
            }
            code = GameWindow.Run(world, options, project, sceneIndex, replay, recorder, errors, tools);
        }
        // A play that failed leaves no recording behind. The recorder exists only when RecordPath
        // is set, which is why the null-forgiving mark below holds.
        if (recorder is not null && code == 0)
        {
            try
            {
                recorder.Recording.Save(options.RecordPath!);
                world.Log.Info($"Recorded {recorder.Recording.Frames.Count} frames to {options.RecordPath}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"error: cannot write the recording {options.RecordPath}: {ex.Message}");
                // The play itself went well, but the run still reports failure because the file
                // that was asked for is missing.
                return 1;
            }
        }
        return code;
    }

    /// <summary>
    /// Steps the world a fixed number of times without a window. Either options.Frames or a replay
    /// must be present, because the replay's remaining frames are the only other source of the
    /// count.
    /// </summary>
    private static int HeadlessRun(World world, PlayerOptions options, RecordedInput? replay, InputRecorder? recorder, SessionTools tools)
    {
        int frames = options.Frames ?? replay!.Remaining;
        for (int i = 0; i < frames; i++)
        {
            // A fixed frame time overrides the recorded ones, so replaying with it can make the
            // play run differently from the recorded one.
            float dt = options.FrameTime ?? replay?.NextFrameTime(DefaultFrameTime) ?? DefaultFrameTime;
            // Set before the step, since the recorder is the world's input source while the step
            // runs.
            if (recorder is not null) recorder.FrameTime = dt;
            tools.FrameStats?.BeginFrame();
            world.Step(dt);
            // Runs between BeginFrame and EndFrame, so the cost of printing a state hash falls
            // inside the measured frame.
            tools.AfterStep(world);
            tools.FrameStats?.EndFrame(world.Time.FrameCount, world.Timings.Logic, world.Timings.Physics);
        }
        world.Log.Info($"Ran {frames} frames headless");
        if (tools.FrameStats is { } s) world.Log.Info(s.Summary());
        return 0;
    }

    /// <summary>The build index of a scene given by index or name, or −1 with the reason.</summary>
    public static int ResolveScene(SceneList scenes, string? wanted, out string? error)
    {
        error = null;
        if (scenes.Count == 0)
        {
            error = "the build list has no scenes";
            return -1;
        }
        if (wanted is null) return 0;
        // NumberStyles.None takes digits only, so "-1", " 2" or a number too large for an int is
        // looked up as a name instead.
        if (int.TryParse(wanted, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            // Extra scenes are numbered after the build list. With 3 listed and 2 extra scenes,
            // "4" gives the second extra one and "5" is refused.
            if (index < scenes.TotalCount) return index;
            error = scenes.TotalCount > scenes.Count
                ? $"scene index {index} is not a scene: 0 to {scenes.Count - 1} are the build list, {scenes.Count} to {scenes.TotalCount - 1} the extra scenes"
                : $"scene index {index} is not in the build list (0 to {scenes.Count - 1})";
            return -1;
        }
        int byName = scenes.IndexOf(wanted);
        if (byName >= 0) return byName;
        string list = string.Join(", ", Enumerable.Range(0, scenes.Count).Select(scenes.NameOf));
        string extras = string.Join(", ", Enumerable.Range(scenes.Count, scenes.TotalCount - scenes.Count).Select(scenes.NameOf));
        error = extras.Length > 0
            ? $"scene {wanted} is neither in the build list ({list}) nor an extra scene ({extras})"
            : $"scene {wanted} is not in the build list ({list})";
        return -1;
    }

    /// <summary>Why a screenshot cannot be written to <paramref name="path"/> (its folder must already exist), or none.</summary>
    public static string? ScreenshotFolderProblem(string path) => OutputFileProblem(path, "screenshots", "a .png file");

    /// <summary>Why <paramref name="path"/> cannot take a new file written at the end of the run, or null.</summary>
    public static string? OutputFileProblem(string path, string files, string nameOne)
    {
        string full;
        try
        {
            // A bare file name resolves against the working folder, so the folder check below has
            // a full path to work on.
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ex.Message;
        }
        if (Directory.Exists(full)) return $"it is a folder; name {nameOne}";
        string? dir = Path.GetDirectoryName(full);
        // Only the folder's existence is tested: an existing file is accepted, and writing can
        // still fail later.
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return null;
        return File.Exists(dir) ? $"{dir} is a file, not a folder" : $"the folder {dir} does not exist ({files} go only into an existing folder)";
    }
}
