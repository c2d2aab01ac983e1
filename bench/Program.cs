using System.Diagnostics;
using Fizzbottle.Engine;

namespace Fizzbottle.Bench;

/// <summary>
/// Whole-frame measurements, side by side in one run: microseconds and managed bytes per frame.
/// Run with: dotnet run -c Release --project bench [-- NAME]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = new List<(string Name, Func<BenchResult> Run)>
        {
            ("frame-components", FrameBench.Components),
            ("physics-pile", PhysicsBench.Pile),
        };
        foreach (var extra in BenchRegistry.All) benches.Add(extra);
        string? only = args.Length > 0 ? args[0] : null;
        Console.WriteLine($"{"bench",-40} {"µs/frame",12} {"bytes/frame",12}");
        foreach ((string name, Func<BenchResult> run) in benches)
        {
            if (only is not null && !name.StartsWith(only, StringComparison.Ordinal)) continue;
            BenchResult r = run();
            foreach (var row in r.Rows) Console.WriteLine($"{name + "/" + row.Label,-40} {row.MicrosecondsPerFrame,12:F2} {row.BytesPerFrame,12:F1}  {row.Note}".TrimEnd());
        }
        return 0;
    }
}

/// <summary>One measured row.</summary>
public readonly record struct BenchRow(string Label, double MicrosecondsPerFrame, double BytesPerFrame, string? Note = null);

/// <summary>The rows a bench produced.</summary>
public sealed class BenchResult
{
    public List<BenchRow> Rows { get; } = [];
}

/// <summary>Other benches register here.</summary>
public static partial class BenchRegistry
{
    public static List<(string Name, Func<BenchResult> Run)> All { get; } = [];
}

/// <summary>Times a step function after a warm-up.</summary>
public static class Measure
{
    /// <summary>
    /// The least warm-up, in seconds: the runtime recompiles hot code with full optimisation only
    /// after it has run for a while, and a short row timed before that reads several times too slow.
    /// </summary>
    public const double WarmUpSeconds = 0.5;

    public static BenchRow Run(string label, Action step, int warmup = 200, int frames = 2000)
    {
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmup || (warmup > 0 && Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WarmUpSeconds); i++) step();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) step();
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
        return new BenchRow(label, us, bytes);
    }
}

internal static class FrameBench
{
    private sealed class Spinner : Component
    {
        public float speed = 90f;

        protected override void OnFrame() => Transform.Rotate(System.Numerics.Vector3.UnitY, speed * Time.DeltaTime);
    }

    public static BenchResult Components()
    {
        var result = new BenchResult();
        foreach (int n in new[] { 100, 1000, 5000 })
        {
            var world = new World();
            world.Scenes.Add("bench", w =>
            {
                for (int i = 0; i < n; i++) w.CreateObject("o" + i).AddComponent<Spinner>();
            });
            world.LoadScene(0);
            result.Rows.Add(Measure.Run($"{n} spinners", () => world.Step(1f / 60f)));
        }
        return result;
    }
}
