/*
 * Opens the game's window and drives the session inside it, one pass of a loop for each drawn
 * frame. Run creates the window, then the audio and GPU holders that live inside it, chooses the
 * input source, loads the scene and hands over to Loop. Each pass handles keys, steps the world,
 * syncs audio, prepares and draws, then presents, so a scene change made by a key or by the step
 * is picked up before drawing in the same pass. Fields carry state between passes, such as a
 * pending warm-up or the last load count seen. The result is an exit code: 0 for a normal end, 1
 * when the window, its setup or the requested screenshot fails.
 */
using System.Diagnostics;
using System.Runtime;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Player.Tools;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The desktop window: a phone-shaped, resizable raylib window that steps the world, draws it (the
/// scene with its particles, then the screen UI), plays its sounds, and offers the developer keys
/// (F1 overlay, F5 reload, F12 screenshot).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly World world;
    private readonly PlayerOptions options;
    private readonly SceneRenderer renderer;
    private readonly DevOverlay overlay;
    private readonly GpuResources gpu;
    private readonly UiPainter ui;
    private readonly AudioBackend audio;
    private readonly ContentProject project;

    /// <summary>
    /// The audio backend is only borrowed: Run owns it and disposes it after this object, whose own
    /// Dispose releases just the GPU resources.
    /// </summary>
    private GameWindow(World world, PlayerOptions options, ContentProject project, AudioBackend audio)
    {
        this.world = world;
        this.options = options;
        this.audio = audio;
        this.project = project;
        gpu = new GpuResources(project.Root, world.Log);
        renderer = new SceneRenderer(gpu) { PlainDraws = options.PlainDraws };
        overlay = new DevOverlay(world);
        // UI images name their texture assets.
        ui = new UiPainter(name => project.Assets.Find<Engine.Texture>(name) is { } t ? renderer.Textures.Get(t, renderer.Frame) : null);
    }

    public static int Run(World world, PlayerOptions options, ContentProject project, int sceneIndex, RecordedInput? replay, InputRecorder? recorder, TextWriter errors, SessionTools? tools = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // The flags must be set before InitWindow, because multisampling is fixed when the window
        // is created.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(world.Screen.Width, world.Screen.Height, "Fizzbottle");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("error: the window could not be opened: run with --headless, or start a display");
            return 1;
        }
        // Both using scopes lie inside this try, so the window object goes first, then the audio,
        // and CloseWindow comes last; GPU resources have to be freed while the GL context still
        // exists.
        try
        {
            // raylib closes the window on Escape by default; with no exit key, Escape does not end
            // the loop.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            using var audio = new AudioBackend(world.Log, options.Mute);
            GameWindow window;
            try
            {
                window = new GameWindow(world, options, project, audio);
            }
            catch (InvalidOperationException ex)
            {
                errors.WriteLine($"error: {ex.Message}");
                return 1;
            }
            using (window)
            {
                // A full collection may run beside the game but never stop it: a frame waits for no blocking sweep of the whole heap.
                GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
                // The first one present wins: recorder, replay, bot, then live input. A replay
                // given together with a recorder is not the source here, yet still supplies frame
                // times in Loop.
                world.Input.Source = (IInputSource?)recorder ?? (IInputSource?)replay ?? (IInputSource?)tools?.Bot ?? new WindowInput();
                world.LoadScene(sceneIndex);
                window.tools = tools;
                window.overlay.Bot = tools?.Bot;
                int code = window.Loop(replay, recorder);
                if (tools?.FrameStats is { } stats) world.Log.Info(stats.Summary());
                return code;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frees what the window holds on the GPU.</summary>
    public void Dispose() => gpu.Dispose();

    private int Loop(RecordedInput? replay, InputRecorder? recorder)
    {
        // An explicit frame count wins; a screenshot path alone brings the default count; with
        // neither, the limit is null and the loop runs until the window is closed.
        int? frameLimit = options.Frames ?? (options.ScreenshotPath is not null ? PlayerOptions.DefaultScreenshotFrames : null);
        bool first = true;
        int drawn = 0;
        const int warmUpFrames = 10;
        long allocatedAtWarmUp = 0;
        double renderSeconds = 0;
        // Taken before the first frame, so RemoveStrays can be told which files were already
        // there.
        HashSet<string> strays = Screenshots.ListStrays();
        while (!Raylib.WindowShouldClose())
        {
            // Kept at 1 or more, so a window reporting a zero size never gives the world a zero
            // dimension.
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            HandleDeveloperKeys();
            // Uncapped: no target at all, whatever the game asks for.
            int target = options.Uncapped ? 0 : world.Time.TargetFrameRate;
            // The field starts at int.MinValue, so the first pass sets the target even when it is
            // 0. A negative rate such as -1 is passed on as 0, which raylib takes as no limit.
            if (target != targetFrameRate)
            {
                targetFrameRate = target;
                Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            }
            FrameStats? stats = tools?.FrameStats;
            stats?.BeginFrame();

            float clock = first ? Program.DefaultFrameTime : Raylib.GetFrameTime();
            first = false;
            // A fixed frame time short-circuits the rest, so the replay's own times are then not
            // read; without either, the clock decides.
            float dt = options.FrameTime ?? replay?.NextFrameTime(clock) ?? clock;
            // Must precede Step, so that the recorder already holds this step's time when the
            // world reads input from it.
            if (recorder is not null) recorder.FrameTime = dt;
            world.Step(dt);
            tools?.AfterStep(world);
            ShowLevelInTitle();
            audio.Sync(world);

            // Comparing counts catches loads from the F5 key and from Step alike, and several
            // loads in one pass lead to one preparation.
            bool loaded = world.SceneLoadCount != preparedLoads;
            if (loaded)
            {
                preparedLoads = world.SceneLoadCount;
                renderer.QueuePreparation(world);
                warmUpPending = true;
            }
            long t0 = Stopwatch.GetTimestamp();
            stats?.BeginDraw();
            Raylib.BeginDrawing();
            // The start-up frame prepares the whole scene at once; later ones a few milliseconds a frame,
            // and none in the frame that loaded a scene, so neither a load nor a stage's first frame
            // takes the whole upload.
            renderer.Prepare(drawn == 0 ? double.PositiveInfinity : loaded ? 0 : PrepareSecondsPerFrame);
            // Waits until preparation has finished. For a load in frame 40, that frame gets a
            // budget of 0, frames from 41 on get 3 ms each, and the warm-up runs once, in the
            // first of them that finds nothing left to prepare.
            if (warmUpPending && !renderer.IsPreparing && (drawn == 0 || !loaded))
            {
                warmUpPending = false;
                renderer.WarmUp(world);
            }
            renderer.Draw(world, overlay.Visible);
            ui.Draw(world);
            if (gpu.AfterFrame(world, renderer.Frame)) world.Log.Info($"GPU half a second into scene {world.Scenes.ActiveName}: {gpu.Counts}");
            overlay.Paint(world, world.Screen.Width, world.Screen.Height);
            drawn++;
            // The count already includes this frame, so a limit of 60 ends on the 60th, and a
            // limit of 0 still draws one.
            bool last = frameLimit is { } limit && drawn >= limit;
            if (last && options.ScreenshotPath is { } shot)
            {
                // Saved before EndDrawing swaps the buffers. The early return skips the rest of
                // the pass, so the failure branch ends the drawing and the stats frame itself.
                if (!Screenshots.Save(shot))
                {
                    Raylib.EndDrawing();
                    stats?.EndFrame(world.Time.FrameCount, world.Timings.Logic, world.Timings.Physics);
                    world.Log.Error($"Screenshot {shot} could not be written");
                    return 1;
                }
                world.Log.Info($"Saved screenshot {shot} after {drawn} frames ({renderer.LastInstancing.Draws} instanced draws of {renderer.LastInstancing.Copies} copies, {renderer.LastInsideFacesSkipped} draws without inside faces, {renderer.LastCoarser} coarser meshes, {renderer.LastOutsideView} outside the view, {renderer.LastHidden} hidden behind solid copies, {renderer.LastBackFacingSkipped} triangles facing away left out)");
            }
            else if (takeScreenshot)
            {
                takeScreenshot = false;
                string file = $"fizzbottle-{DateTime.Now:yyyyMMdd-HHmmss}.png";
                if (Screenshots.Save(file)) world.Log.Info($"Saved screenshot {Path.GetFullPath(file)}");
                else world.Log.Error($"Screenshot {file} could not be written");
            }
            // Measured before EndDrawing, which also waits for the frame-rate target.
            world.Timings.Render = (float)Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Read before EndDrawing, which polls input again and would clear the pressed state.
            bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
            stats?.EndDraw();
            stats?.BeginPresent();
            Raylib.EndDrawing();
            stats?.EndPresent();
            if (f12) Screenshots.RemoveStrays(strays);
            // The start-up frame, left out of the count, also sweeps what loading the content left behind,
            // so the level's first frames meet no collection of it.
            if (drawn == 1) GC.Collect();
            stats?.EndFrame(world.Time.FrameCount, world.Timings.Logic, world.Timings.Physics);
            overlay.AddFrameTime(Raylib.GetFrameTime());
            if (drawn > warmUpFrames) renderSeconds += world.Timings.Render;
            // Marked at the end of frame 10, while render time is summed from frame 11, so both
            // averages cover the same frames: a run of 60 divides by 50.
            if (drawn == warmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            if (last)
            {
                // A run of 10 frames or fewer has nothing to average, and at exactly 10 the
                // division would be by zero.
                if (drawn > warmUpFrames)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
                    world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Frames {warmUpFrames + 1}-{drawn} allocated {bytes / (drawn - warmUpFrames)} bytes a frame; drawing took {renderSeconds * 1000.0 / (drawn - warmUpFrames):0.00} ms a frame; {renderer.Meshes.Uploads} mesh uploads"));
                }
                break;
            }
        }
        return 0;
    }

    private const double PrepareSecondsPerFrame = 0.003;
    private int preparedLoads;
    private bool warmUpPending;
    private bool takeScreenshot;
    private int targetFrameRate = int.MinValue;
    private SessionTools? tools;
    private string shownTitle = string.Empty;

    private void ShowLevelInTitle()
    {
        string name = world.Scenes.ActiveName;
        // Sets the title only on a change. The initial empty string matches a nameless scene, for
        // which the title given to InitWindow already fits.
        if (name == shownTitle) return;
        shownTitle = name;
        Raylib.SetWindowTitle(name.Length == 0 ? "Fizzbottle" : $"Fizzbottle - {name}");
    }

    private void HandleDeveloperKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            overlay.Visible = !overlay.Visible;
            world.Debug.Visible = overlay.Visible;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) takeScreenshot = true;
        // With no active scene the index is negative and F5 does nothing.
        if (Raylib.IsKeyPressed(KeyboardKey.F5) && world.Scenes.ActiveIndex >= 0)
        {
            world.Log.Info($"Reloading scene {world.Scenes.ActiveName}, its assets and the shaders");
            renderer.Shaders.Reload();
            // Assets are reloaded before LoadScene so that the scene is built from the new
            // content; problems are logged but do not stop the reload.
            foreach (ContentProblem p in project.ReloadAssets().All) world.Log.Write(p.IsError ? LogLevel.Error : LogLevel.Warning, p.ToString());
            world.LoadScene(world.Scenes.ActiveIndex);
        }
    }
}
