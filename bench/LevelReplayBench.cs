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
        (Replay first, Replay best) = BestOf(project, recording);
        double speed = best.Speed;
        result.Rows.Add(new BenchRow("level 1 replay", best.WallSeconds * 1e6 / best.Frames, best.BytesPerFrame,
            $"{speed:F0}x real time; bytes a frame leave out the {best.LoadBytes / 1024} KB frame that loads level 2; {best.InBottle} of {best.Dropped} extras in the bottle at the end of the pour, {best.Missed} missed"));
        foreach (ulong seed in new ulong[] { 1, 2, 3 })
        {
            (int dropped, int inBottle, int missed) = BotPour(project, seed);
            result.Rows.Add(new BenchRow($"level 1 bot, seed {seed}", 0, 0, $"{inBottle} of {dropped} extras in the bottle at the end of the pour, {missed} missed"));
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
        int restFrames = best.Frames - best.DropFrames;
        double restSeconds = best.WallSeconds - best.DropSeconds;
        result.Rows.Add(new BenchRow("level 1 replay, the rest", restSeconds * 1e6 / Math.Max(1, restFrames), (best.Bytes - best.LoadBytes - best.DropBytes) / (double)Math.Max(1, restFrames - 1),
            $"{restFrames} frames, {100 * (best.PhysicsSeconds - best.DropPhysicsSeconds) / restSeconds:F0}% of it physics"));
        result.Rows.Add(new BenchRow("level 1 replay, first play", first.WallSeconds * 1e6 / first.Frames, 0,
            $"{first.SimulatedSeconds / first.WallSeconds:F0}x real time in a fresh process, before the runtime has optimised the hot paths"));
        return result;
    }

    private const int MaxWarmUpPlays = 40;
    private const double WarmUpSeconds = 4.0;

    private static (Replay First, Replay Last) WarmUp(ContentProject project, InputRecording recording)
    {
        long start = Stopwatch.GetTimestamp();
        Replay first = Play(project, recording);
        Replay last = first;
        for (int i = 1; i < MaxWarmUpPlays; i++)
        {
            Replay next = Play(project, recording);
            bool agree = Math.Abs(next.WallSeconds - last.WallSeconds) < 0.03 * last.WallSeconds;
            last = next;
            if (agree && Stopwatch.GetElapsedTime(start).TotalSeconds >= WarmUpSeconds) break;
        }
        return (first, last);
    }

    internal readonly record struct Replay(int Frames, double SimulatedSeconds, double WallSeconds, long Bytes, long LoadBytes, int Dropped, int InBottle, int Missed, int DropFrames, double DropSeconds, long DropBytes, double DropPhysicsSeconds, double PhysicsSeconds)
    {
        /// <summary>Where the physics steps' time went while the extras dropped.</summary>
        public PhysicsTimes DropStages { get; init; }

        /// <summary>Simulated seconds per wall second.</summary>
        public double Speed => SimulatedSeconds / WallSeconds;

        /// <summary>Bytes a frame over the level, without the frame that loads the next scene.</summary>
        public double BytesPerFrame => (Bytes - LoadBytes) / (double)(Frames - 1);
    }

    /// <summary>The first play of the process and the fastest of two after the runtime has warmed up.</summary>
    internal static (Replay First, Replay Best) BestOf(ContentProject project, InputRecording recording)
    {
        // The runtime keeps recompiling the hot paths with what it learns for a dozen plays or
        // so; warm until two plays in a row agree, so the rows time the finished code.
        (Replay first, Replay best) = WarmUp(project, recording);
        for (int i = 0; i < 2; i++)
        {
            Replay r = Play(project, recording);
            if (r.WallSeconds < best.WallSeconds) best = r;
        }
        return (first, best);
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
        long wall = 0, bytes = 0;
        while (!input.Finished)
        {
            float dt = input.NextFrameTime(1f / 60f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            long t = Stopwatch.GetTimestamp() - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            wall += t;
            bytes += b;
            // The frame that loads the next scene belongs to that scene's start, not to this level's play.
            if (world.Scenes.ActiveIndex != scene && loadBytes == 0) loadBytes = b;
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
        return new Replay(frames, simulated, wall / (double)Stopwatch.Frequency, bytes, loadBytes, dropped, inBottle, missed, dropFrames, dropSeconds, dropBytes, dropPhysics, physics) { DropStages = dropStages };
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

    /// <summary>The bot plays level 1 until the pour ends; the extras counted then.</summary>
    private static (int Dropped, int InBottle, int Missed) BotPour(ContentProject project, ulong seed)
    {
        var world = new World();
        var log = new PourMarks();
        world.Log.AddSink(log);
        project.Register(world);
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        world.Input.Source = new Fizzbottle.Player.Autoplay.AutoplayBot(world, seed);
        world.LoadScene(world.Scenes.IndexOf("Level1"));
        for (int frame = 0; frame < 6000; frame++)
        {
            world.Step(1f / 60f);
            if (log.TakeStop()) return CountExtras();
        }
        return (-1, -1, -1);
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
