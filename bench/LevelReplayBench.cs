using System.Diagnostics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The recorded play of level 1 replayed headless through the shipped content, as the player's
/// --headless --input does: simulated seconds per wall second, bytes a frame over the whole level,
/// and how many of the dropped extras were in the bottle when the pour ended.
/// </summary>
internal static class LevelReplayBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("level-replay", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("level-replay: no content folder found above the working folder");
            return result;
        }
        ContentProject project = ContentProject.Load(content, GameContent.Types);
        InputRecording recording = InputRecording.Load(Path.Combine(content, "replays", "level1.json"));
        (Replay first, Replay best, IReadOnlyList<Replay> timed) = BestOf(project, recording);
        double speed = best.Speed;
        result.Rows.Add(new BenchRow("level 1 replay", best.WallSeconds * 1e6 / best.Frames, best.BytesPerFrame,
            $"{speed:F0}x real time; bytes a frame leave out the {best.LoadBytes / 1024} KB frame that loads level 2; {best.InBottle} of {best.Dropped} extras in the bottle at the end of the pour, {best.Missed} missed"));
        foreach (ulong seed in new ulong[] { 1, 2, 3 })
        {
            Pour pour = BotPour(project, "Level1", seed);
            result.Rows.Add(new BenchRow($"level 1 bot, seed {seed}", 0, 0, $"{pour.InBottle} of {pour.Dropped} extras in the bottle at the end of the pour, {pour.Missed} missed"));
        }
        result.Rows.Add(new BenchRow("level 1 replay, extras dropping", best.DropSeconds * 1e6 / Math.Max(1, best.DropFrames), best.DropBytes / (double)Math.Max(1, best.DropFrames),
            $"{best.DropFrames} frames, {100 * best.DropPhysicsSeconds / best.DropSeconds:F0}% of it physics"));
        PhysicsTimes d = best.DropStages;
        if (d.Steps > 0)
        {
            double f = 1e6 / Math.Max(1, best.DropFrames);
            result.Rows.Add(new BenchRow("level 1 replay, extras dropping: physics", d.Total * f, 0,
                $"µs a frame: the simulation's broad phase {d.BroadPhase * f:F1}, narrow phase {d.NarrowPhase * f:F1} (continuous collision and our trigger filter inside), solve {d.Solve * f:F1}, other stages {d.OtherStages * f:F1}; ours around the step {d.Ours * f:F1}; {d.Steps / (double)Math.Max(1, best.DropFrames):F2} steps a frame"));
        }
        // The frame that loads level 2 is its own row: it is a scene change, not a frame of play.
        int restFrames = best.Frames - best.DropFrames - 1;
        double restSeconds = best.WallSeconds - best.DropSeconds - best.LoadSeconds;
        double restPhysics = best.PhysicsSeconds - best.DropPhysicsSeconds - best.LoadPhysicsSeconds;
        result.Rows.Add(new BenchRow("level 1 replay, the rest", restSeconds * 1e6 / Math.Max(1, restFrames), (best.Bytes - best.LoadBytes - best.DropBytes) / (double)Math.Max(1, restFrames),
            $"{restFrames} frames, {100 * restPhysics / restSeconds:F0}% of it physics ({restPhysics * 1e6 / Math.Max(1, restFrames):F1} µs), the rest of it {(restSeconds - restPhysics) * 1e6 / Math.Max(1, restFrames):F1} µs"));
        result.Rows.Add(new BenchRow("level 1 replay, the frame loading level 2", best.LoadSeconds * 1e6, best.LoadBytes,
            $"one frame, outside the rows above but inside the whole replay's row; collections in each timed play (gen 0/1/2, of them in the loading frame): {string.Join(", ", timed.Select(r => $"{r.Collections.Gen0}/{r.Collections.Gen1}/{r.Collections.Gen2} ({r.LoadCollections})"))}"));
        result.Rows.Add(new BenchRow("level 1 replay, first play", first.WallSeconds * 1e6 / first.Frames, 0,
            $"{first.SimulatedSeconds / first.WallSeconds:F0}x real time in a fresh process, before the runtime has optimised the hot paths; the rows above after {best.WarmUpPlays} plays of warm-up, the runtime compiling {string.Join(", ", timed.Select(r => r.Compiled))} methods in the three timed plays"));
        return result;
    }

    // The runtime optimises a method after 30 calls, and holds that back while it is still
    // compiling new code; in a fresh process parts of the frame outside the drop stay unoptimised
    // until play 10 to 20 even though two plays in a row agree long before. What runs once a play
    // (the level loads) is optimised from play 31 on.
    private const int MinWarmUpPlays = 32;
    private const int MaxWarmUpPlays = 60;

    private static (Replay First, Replay Last, int Plays) WarmUp(ContentProject project, InputRecording recording)
    {
        Replay first = Play(project, recording);
        Replay last = first;
        int plays = 1;
        while (plays < MaxWarmUpPlays)
        {
            Replay next = Play(project, recording);
            plays++;
            bool agree = Math.Abs(next.WallSeconds - last.WallSeconds) < 0.03 * last.WallSeconds;
            last = next;
            if (agree && plays >= MinWarmUpPlays) break;
        }
        return (first, last, plays);
    }

    internal readonly record struct Replay(int Frames, double SimulatedSeconds, double WallSeconds, long Bytes, long LoadBytes, int Dropped, int InBottle, int Missed, int DropFrames, double DropSeconds, long DropBytes, double DropPhysicsSeconds, double PhysicsSeconds)
    {
        /// <summary>Wall and physics seconds of the frame that loads the next scene.</summary>
        public double LoadSeconds { get; init; }

        /// <inheritdoc cref="LoadSeconds"/>
        public double LoadPhysicsSeconds { get; init; }

        /// <summary>Methods the runtime compiled (or recompiled optimised) during the play.</summary>
        public long Compiled { get; init; }

        /// <summary>Plays before this one in the process, warming up.</summary>
        public int WarmUpPlays { get; init; }

        /// <summary>Garbage collections (of any generation) during the frame that loads the next scene.</summary>
        public int LoadCollections { get; init; }

        /// <summary>Garbage collections of each generation during the play.</summary>
        public (int Gen0, int Gen1, int Gen2) Collections { get; init; }

        /// <summary>Where the physics steps' time went while the extras dropped.</summary>
        public PhysicsTimes DropStages { get; init; }

        /// <summary>Simulated seconds per wall second.</summary>
        public double Speed => SimulatedSeconds / WallSeconds;

        /// <summary>Bytes a frame over the level, without the frame that loads the next scene.</summary>
        public double BytesPerFrame => (Bytes - LoadBytes) / (double)(Frames - 1);
    }

    /// <summary>The first play of the process, the fastest of three after the runtime has warmed up, and those three.</summary>
    internal static (Replay First, Replay Best, IReadOnlyList<Replay> Timed) BestOf(ContentProject project, InputRecording recording)
    {
        // The runtime keeps recompiling the hot paths with what it learns for a dozen plays or
        // so; warm until two plays in a row agree, so the rows time the finished code.
        (Replay first, Replay best, int plays) = WarmUp(project, recording);
        best = best with { WarmUpPlays = plays };
        var timed = new List<Replay> { best };
        for (int i = 0; i < 2; i++)
        {
            Replay r = Play(project, recording);
            timed.Add(r);
            if (r.WallSeconds < best.WallSeconds) best = r with { WarmUpPlays = plays };
        }
        return (first, best, timed);
    }

    private static Replay Play(ContentProject project, InputRecording recording)
    {
        var input = new RecordedInput(recording);
        var world = new World { Input = { Source = input } };
        var log = new PourMarks();
        world.Log.AddSink(log);
        project.Register(world);
        world.Screen.Width = recording.ScreenWidth;
        world.Screen.Height = recording.ScreenHeight;
        int scene = world.Scenes.IndexOf(recording.Scene);
        world.LoadScene(scene);
        long loadBytes = 0;
        int frames = 0, dropped = -1, inBottle = -1, missed = -1, dropFrames = 0;
        double simulated = 0, dropSeconds = 0, dropPhysics = 0, physics = 0;
        long dropBytes = 0;
        bool dropping = false;
        PhysicsTimes dropStart = default, dropStages = default;
        long wall = 0, bytes = 0, loadTicks = 0;
        double loadPhysics = 0;
        int loadCollections = 0;
        var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        long compiled0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (!input.Finished)
        {
            float dt = input.NextFrameTime(1f / 60f);
            int c0 = GC.CollectionCount(0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            long t = Stopwatch.GetTimestamp() - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            wall += t;
            bytes += b;
            // The frame that loads the next scene belongs to that scene's start, not to this level's play.
            if (world.Scenes.ActiveIndex != scene && loadTicks == 0)
            {
                loadBytes = b;
                loadTicks = t;
                loadPhysics = world.Timings.Physics;
                loadCollections = GC.CollectionCount(0) - c0;
            }
            frames++;
            simulated += dt;
            physics += world.Timings.Physics;
            if (dropping)
            {
                dropFrames++;
                dropSeconds += t / (double)Stopwatch.Frequency;
                dropBytes += b;
                dropPhysics += world.Timings.Physics;
            }
            if (log.TakeStart())
            {
                dropping = true;
                dropStart = world.GetSystem<PhysicsWorld>().Times;
            }
            if (log.TakeStop() && dropped < 0)
            {
                dropping = false;
                dropStages = world.GetSystem<PhysicsWorld>().Times.Since(dropStart);
                (dropped, inBottle, missed) = CountExtras();
            }
        }
        var collections = (GC.CollectionCount(0) - gc0.Item1, GC.CollectionCount(1) - gc0.Item2, GC.CollectionCount(2) - gc0.Item3);
        return new Replay(frames, simulated, wall / (double)Stopwatch.Frequency, bytes, loadBytes, dropped, inBottle, missed, dropFrames, dropSeconds, dropBytes, dropPhysics, physics)
        {
            DropStages = dropStages,
            LoadSeconds = loadTicks / (double)Stopwatch.Frequency,
            LoadPhysicsSeconds = loadPhysics,
            Collections = collections,
            LoadCollections = loadCollections,
            Compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled0,
        };
    }

    /// <summary>Notes the pour's start and end lines and keeps nothing, so the replay's bytes are the game's own.</summary>
    private sealed class PourMarks : ILogSink
    {
        private bool started, stopped;

        public void Write(in LogLine line)
        {
            if (line.Is("Start Pouring Extras")) started = true;
            else if (line.Is("Stop pour liquid")) stopped = true;
        }

        public bool TakeStart() => Take(ref started);

        public bool TakeStop() => Take(ref stopped);

        private static bool Take(ref bool flag)
        {
            bool was = flag;
            flag = false;
            return was;
        }
    }

    /// <summary>What the bot's pour of one level cost, and where its extras were when it ended.</summary>
    internal readonly record struct Pour(int Frames, double Seconds, int Dropped, int InBottle, int Missed);

    /// <summary>
    /// The bot plays a level until the pour ends (the extras, then the liquid): the frames from the
    /// pour's start timed, the extras counted at its end. Dropped is -1 if it never ended.
    /// </summary>
    internal static Pour BotPour(ContentProject project, string scene, ulong seed, float swayStart = 0f)
    {
        var world = new World();
        var log = new PourMarks();
        world.Log.AddSink(log);
        project.Register(world);
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        world.Input.Source = new Fizzbottle.Player.Autoplay.AutoplayBot(world, seed, swayStart);
        world.LoadScene(world.Scenes.IndexOf(scene));
        bool pouring = false;
        int frames = 0;
        long ticks = 0;
        for (int frame = 0; frame < 8000; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            long t = Stopwatch.GetTimestamp() - t0;
            if (pouring)
            {
                frames++;
                ticks += t;
            }
            pouring |= log.TakeStart();
            if (log.TakeStop())
            {
                (int dropped, int inBottle, int missed) = CountExtras();
                return new Pour(frames, ticks / (double)Stopwatch.Frequency, dropped, inBottle, missed);
            }
        }
        return new Pour(frames, ticks / (double)Stopwatch.Frequency, -1, -1, -1);
    }

    private static (int Dropped, int InBottle, int Missed) CountExtras()
    {
        BottlePouring? bottle = LevelManager.Instance.bottlePouring;
        ExtrasDispenser? dispenser = bottle?.extrasDispenser;
        if (bottle is null || dispenser is null) return (0, 0, 0);
        // Below the bottle's mouth and not in it: missed; above it: still falling when the pour ended.
        float mouth = bottle.Transform.Position.Y + 0.5f;
        int dropped = 0, inBottle = 0, missed = 0;
        foreach (Extras? e in dispenser.DispenseExtras)
        {
            if (e is null) continue;
            dropped++;
            if (e.inBottle) inBottle++;
            else if (e.Transform.Position.Y < mouth) missed++;
        }
        return (dropped, inBottle, missed);
    }

    internal static string? FindContent()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
        }
        return null;
    }
}
