using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Backend;
using Raylib_cs;

namespace Fizzbottle.Bench;

/// <summary>
/// Window frames under a display (Xvfb here), uncapped, 540 × 960 with 4× anti-aliasing: the
/// heaviest level frame (the bottle stage full of extras, with its UI) as the game draws it,
/// side by side with a bare anchor of ours that draws the same full meshes at the same places with
/// one plain Lambert shader, the game drawing every renderer on its own with its full mesh and
/// both faces (plain draws, as before batching), the game with every mesh in full, and the game
/// sending the triangles that face away too; then the same with a thousand extras more. Blocks of
/// frames alternate between the five, so a busy
/// machine slows all alike.
/// </summary>
internal static class WindowBench
{
    private const int Width = 540, Height = 960;
    private const int Blocks = 12, FramesPerBlock = 25;
    private const int ManyExtras = 1000;

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("window", Run));

    private const string AnchorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string AnchorFragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(normal), normalize(vec3(-0.4, 0.8, 0.45))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), 1.0);
        }
        """;

    internal static BenchResult Run()
    {
        var result = new BenchResult();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no display; run the bench under xvfb-run for the window rows");
            return result;
        }
        string? content = LevelReplayBench.FindContent();
        if (content is null) return result;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Fizzbottle bench");
        try
        {
            Raylib.SetTargetFPS(0);
            ContentProject project = ContentProject.Load(content, GameContent.Types);
            World world = HeaviestFrame(project, out int extras);
            using var game = new GameFrame(world, project, plainDraws: false);
            using var plain = new GameFrame(world, project, plainDraws: true);
            // The game as it draws, but every mesh in full: what the coarser versions save.
            using var full = new GameFrame(world, project, plainDraws: false, fullMeshes: true);
            // The game as it draws, but sending the triangles that face away too: what leaving them out saves.
            using var allFaces = new GameFrame(world, project, plainDraws: false, allFaces: true);
            using var anchor = new AnchorFrame(world);
            // FIZZBOTTLE_BENCH_SHOTS=FOLDER keeps the game's two frames as PNGs there, to compare the look between builds.
            string? shots = Environment.GetEnvironmentVariable("FIZZBOTTLE_BENCH_SHOTS");
            ((double g, double p, double a, double f, double b), string cpu) = Rows(SideBySide(game.Draw, plain.Draw, anchor.Draw, full.Draw, allFaces.Draw));
            if (shots is not null) game.Draw(Path.Combine(shots, "bottle-stage.png"));
            result.Rows.Add(new BenchRow($"bottle stage, {anchor.Draws} draws, game", g, 0, game.Batching));
            result.Rows.Add(new BenchRow($"bottle stage, {anchor.Draws} draws, game, plain draws", p, 0, $"game {g / p:F2}x plain draws"));
            result.Rows.Add(new BenchRow($"bottle stage, {anchor.Draws} draws, game, full meshes", f, 0, $"game {g / f:F2}x full meshes"));
            result.Rows.Add(new BenchRow($"bottle stage, {anchor.Draws} draws, game, faces turned away sent", b, 0, $"game {g / b:F2}x faces turned away sent; {allFaces.Batching}"));
            result.Rows.Add(new BenchRow($"bottle stage, {anchor.Draws} draws, anchor", a, 0, $"game {g / a:F2}x the anchor, plain draws {p / a:F2}x; {cpu}"));

            AddExtras(world, ManyExtras);
            anchor.Collect();
            ((double g2, double p2, double a2, double f2, double b2), cpu) = Rows(SideBySide(game.Draw, plain.Draw, anchor.Draw, full.Draw, allFaces.Draw));
            if (shots is not null) game.Draw(Path.Combine(shots, "thousand-extras.png"));
            result.Rows.Add(new BenchRow($"{ManyExtras} extras more, {anchor.Draws} draws, game", g2, 0, game.Batching));
            result.Rows.Add(new BenchRow($"{ManyExtras} extras more, {anchor.Draws} draws, game, plain draws", p2, 0, $"game {g2 / p2:F2}x plain draws"));
            result.Rows.Add(new BenchRow($"{ManyExtras} extras more, {anchor.Draws} draws, game, full meshes", f2, 0, $"game {g2 / f2:F2}x full meshes"));
            result.Rows.Add(new BenchRow($"{ManyExtras} extras more, {anchor.Draws} draws, game, faces turned away sent", b2, 0, $"game {g2 / b2:F2}x faces turned away sent; {allFaces.Batching}"));
            result.Rows.Add(new BenchRow($"{ManyExtras} extras more, {anchor.Draws} draws, anchor", a2, 0,
                $"game {g2 / a2:F2}x the anchor, plain draws {p2 / a2:F2}x; per extra {(g2 - g) / ManyExtras:F1} µs game, {(p2 - p) / ManyExtras:F1} plain, {(a2 - a) / ManyExtras:F1} anchor ({extras} extras in the bottle before); {cpu}"));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return result;
    }

    /// <summary>
    /// Median microseconds a frame of each, the process's CPU milliseconds a frame (every thread:
    /// the rasteriser's too) and the drawing thread's own, in alternating blocks after a warm-up of all.
    /// </summary>
    private static (double[] Median, double[] CpuMs, double[] MainMs) SideBySide(params Action[] frames)
    {
        for (int i = 0; i < 60; i++)
        {
            foreach (Action f in frames) f();
        }
        List<double>[] times = [.. frames.Select(_ => new List<double>())];
        var cpu = new double[frames.Length];
        var main = new double[frames.Length];
        using var process = Process.GetCurrentProcess();
        for (int b = 0; b < Blocks; b++)
        {
            for (int f = 0; f < frames.Length; f++)
            {
                process.Refresh();
                TimeSpan before = process.TotalProcessorTime;
                double mainBefore = ThreadCpuMs();
                Time(frames[f], times[f]);
                main[f] += ThreadCpuMs() - mainBefore;
                process.Refresh();
                cpu[f] += (process.TotalProcessorTime - before).TotalMilliseconds;
            }
        }
        const int frameCount = Blocks * FramesPerBlock;
        return ([.. times.Select(Median)], [.. cpu.Select(c => c / frameCount)], [.. main.Select(c => c / frameCount)]);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time in milliseconds (NaN where the clock is not offered).</summary>
    private static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        try
        {
            return OperatingSystem.IsLinux() && ClockGetTime(threadCpuClock, out TimeSpec t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
    }

    private static void Time(Action frame, List<double> into)
    {
        for (int i = 0; i < FramesPerBlock; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
    }

    private static ((double Game, double Plain, double Anchor, double Full, double AllFaces) Medians, string Cpu) Rows((double[] Median, double[] CpuMs, double[] MainMs) t) =>
        ((t.Median[0], t.Median[1], t.Median[2], t.Median[3], t.Median[4]),
            $"CPU ms a frame, all threads: game {t.CpuMs[0]:F1}, plain {t.CpuMs[1]:F1}, anchor {t.CpuMs[2]:F1}, full meshes {t.CpuMs[3]:F1}, faces turned away sent {t.CpuMs[4]:F1}; "
            + $"the drawing thread alone: game {t.MainMs[0]:F1}, plain {t.MainMs[1]:F1}, anchor {t.MainMs[2]:F1}, full meshes {t.MainMs[3]:F1}, faces turned away sent {t.MainMs[4]:F1}");

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Level 1 replayed to the end of the pour: the bottle full of extras, the stage's UI up.</summary>
    private static World HeaviestFrame(ContentProject project, out int extras)
    {
        InputRecording recording = InputRecording.Load(Path.Combine(project.Root, "replays", "level1.json"));
        var input = new RecordedInput(recording);
        var world = new World { Input = { Source = input } };
        var log = new LogRecorder();
        world.Log.AddSink(log);
        project.Register(world);
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        world.LoadScene(world.Scenes.IndexOf(recording.Scene));
        while (!input.Finished && !log.Contains("Stop pour liquid")) world.Step(input.NextFrameTime(1f / 60f));
        extras = LevelManager.Instance.bottlePouring?.extrasDispenser?.DispenseExtras.Count(e => e is not null && e.inBottle) ?? 0;
        return world;
    }

    /// <summary>Copies of the stage's extras on a grid above the table, in view of the camera.</summary>
    private static void AddExtras(World world, int count)
    {
        SceneObject? kinds = world.Find("BottleStage/Kinds");
        if (kinds is null) throw new InvalidOperationException("The bench needs BottleStage/Kinds in level 1.");
        for (int i = 0; i < count; i++)
        {
            SceneObject template = kinds.Transform.GetChild(i % kinds.Transform.ChildCount).SceneObject;
            var at = new Vector3(-0.9f + i % 10 * 0.2f, 0.3f + i / 100 * 0.16f, -0.9f + i / 10 % 10 * 0.2f);
            SceneObject copy = world.Instantiate(template, null, at, Quaternion.Identity);
            // Drawn only: no physics for the copies, the world is not stepped.
            if (copy.GetComponent<Engine.RigidBody>() is { } rb) rb.Enabled = false;
            copy.SetActive(true);
        }
    }

    /// <summary>The game's own frame: scene, particles, screen UI.</summary>
    private sealed class GameFrame : IDisposable
    {
        private readonly World world;
        private readonly SceneRenderer renderer;
        private readonly GpuResources gpu;
        private readonly UiPainter ui;

        public GameFrame(World world, ContentProject project, bool plainDraws, bool fullMeshes = false, bool allFaces = false)
        {
            this.world = world;
            gpu = new GpuResources(project.Root, world.Log);
            renderer = new SceneRenderer(gpu) { PlainDraws = plainDraws };
            if (fullMeshes) renderer.ChooseDetail = false;
            if (allFaces) renderer.SkipBackFacing = false;
            ui = new UiPainter(name => project.Assets.Find<Engine.Texture>(name) is { } t ? renderer.Textures.Get(t, renderer.Frame) : null);
        }

        /// <summary>What the last frame batched, for the row's note.</summary>
        public string Batching => $"{renderer.LastInstancing.Copies} copies in {renderer.LastInstancing.Draws} instanced draws, {renderer.LastInsideFacesSkipped} draws without inside faces, {renderer.LastCoarser} coarser meshes, {renderer.LastOutsideView} outside the view, {renderer.LastHidden} hidden, {renderer.LastTriangles} triangles, {renderer.LastBackFacingSkipped} facing away left out";

        public void Draw() => Draw(null);

        /// <summary>One frame; with <paramref name="screenshot"/>, saved there as a PNG before it is shown.</summary>
        public void Draw(string? screenshot)
        {
            Raylib.BeginDrawing();
            renderer.Draw(world, false);
            ui.Draw(world);
            if (screenshot is not null && !Screenshots.Save(screenshot)) throw new IOException($"could not save the screenshot {screenshot}");
            Raylib.EndDrawing();
        }

        public void Dispose() => gpu.Dispose();
    }

    /// <summary>
    /// A bare frame: the same full meshes at the same places, one Lambert material, no UI. It keeps
    /// its own GPU copies, so what the game chooses to draw or free never changes what it draws.
    /// </summary>
    private sealed class AnchorFrame : IDisposable
    {
        private readonly World world;
        private readonly GpuMeshCache meshes;
        private readonly Raylib_cs.Material material;
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> items = [];

        public AnchorFrame(World world)
        {
            this.world = world;
            meshes = new GpuMeshCache(world.Log);
            material = Raylib.LoadMaterialDefault();
            material.Shader = Raylib.LoadShaderFromMemory(AnchorVertex, AnchorFragment);
            Collect();
        }

        public int Draws => items.Count;

        /// <summary>Every mesh part the game draws now, with its model matrix.</summary>
        public void Collect()
        {
            items.Clear();
            RenderRegistry registry = world.GetSystem<RenderRegistry>();
            foreach (Renderer r in registry.Renderers)
            {
                if (!r.IsActiveAndEnabled || r.DrawnMesh is not { VertexCount: > 0 } mesh) continue;
                ReadOnlySpan<Raylib_cs.Mesh> parts = meshes.Get(r, mesh, 0);
                Matrix4x4 model = RaylibConvert.ToRaylib(RaylibConvert.ModelToGl(r.Transform.LocalToWorld));
                for (int p = 0; p < parts.Length && p < r.sharedMaterials.Length; p++)
                {
                    if (r.sharedMaterials[p] is not null && parts[p].VertexCount > 0) items.Add((parts[p], model));
                }
            }
        }

        public void Draw()
        {
            Engine.Camera camera = world.GetSystem<RenderRegistry>().MainCamera!;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(230, 220, 235, 255));
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(SceneRenderer.Projection(camera, Width, Height)));
            Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(RaylibConvert.ViewToGl(camera.ViewMatrix)));
            foreach ((Raylib_cs.Mesh mesh, Matrix4x4 model) in items) Raylib.DrawMesh(mesh, material, model);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose() => meshes.Dispose();
    }
}
