using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The performance goals side by side in one run, each as a ratio against its goal, measured by the
/// other benches' own code: the headless level replay, the window frame beside the bare anchor (under
/// a display), the thousand falling extras and the settled pile beside bare physics, and the bytes a
/// frame of a level and of steady play.
/// </summary>
internal static class GoalsBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("goals", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        var goals = new List<(string What, string Measured, string Goal, bool? Met)>();

        string? content = LevelReplayBench.FindContent();
        if (content is null) Console.Error.WriteLine("goals: no content folder found above the working folder; the level rows are skipped");
        else
        {
            ContentProject project = ContentProject.Load(content, GameContent.Types);
            InputRecording recording = InputRecording.Load(Path.Combine(content, "replays", "level1.json"));
            (_, LevelReplayBench.Replay level, _) = LevelReplayBench.BestOf(project, recording);
            goals.Add(("headless level 1, simulated ÷ wall", $"{level.Speed:F0}x", "≥ 300x", level.Speed >= 300));
            goals.Add(("level 1, bytes a frame", $"{level.BytesPerFrame:F0} B", "≤ 256 B", level.BytesPerFrame <= 256));
        }

        BenchRow steady = Row(BottleStageBench.Run(), "waiting-for-swipe");
        goals.Add(("steady play (bottle waiting for the swipe), bytes a frame", $"{steady.BytesPerFrame:F1} B", "0 B", steady.BytesPerFrame == 0));

        BenchResult pile = PhysicsBench.Pile();
        double falling200 = Row(pile, "200 falling, ours").MicrosecondsPerFrame;
        double spread1000 = Row(pile, "1000 in 5 boxes falling, ours").MicrosecondsPerFrame;
        double deep1000 = Row(pile, "1000 falling, ours").MicrosecondsPerFrame, deepBare = Row(pile, "1000 falling, bare").MicrosecondsPerFrame;
        // Linear in the count means five piles of 200 cost five of one; one pile five times as deep
        // makes more contacts a body, in the bare library as much as in ours.
        double growth = spread1000 / falling200;
        double bareGrowth = Row(pile, "1000 in 5 boxes falling, bare").MicrosecondsPerFrame / Row(pile, "200 falling, bare").MicrosecondsPerFrame;
        goals.Add(("1,000 extras falling headless, µs a step", $"{spread1000:F0} µs in 5 boxes ({falling200:F0} for 200 in one)", "linear", null));
        goals.Add(("  its growth from 200 to 1,000 at one pile depth", $"{growth:F1}x (bare library {bareGrowth:F1}x)", "≤ 5.0x", growth <= 5.0));
        goals.Add(("  1,000 in one deep pile, ours ÷ bare", $"{deep1000 / deepBare:F2}x ({deep1000:F0} vs {deepBare:F0} µs)", "-", null));
        double settled = Row(pile, "1000 settled, ours").MicrosecondsPerFrame / Row(pile, "1000 settled, bare").MicrosecondsPerFrame;
        goals.Add(("settled 1,000-body pile, ours ÷ bare", $"{settled:F2}x", "≤ 1.30x", settled <= 1.3));

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            const string how = "skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")";
            goals.Add(("heaviest window frame, game ÷ anchor", how, "≤ 1.30x", null));
            goals.Add(("1,000 extras in the window, frames a second", how, "≥ 60", null));
        }
        else
        {
            BenchResult window = WindowBench.Run();
            double game = Row(window, "bottle stage", "game").MicrosecondsPerFrame, anchor = Row(window, "bottle stage", "anchor").MicrosecondsPerFrame;
            double many = Row(window, "1000 extras more", "game").MicrosecondsPerFrame;
            goals.Add(("heaviest window frame, game ÷ anchor", $"{game / anchor:F2}x ({game / 1000:F1} vs {anchor / 1000:F1} ms)", "≤ 1.30x", game / anchor <= 1.3));
            goals.Add(("1,000 extras in the window, frames a second", $"{1e6 / many:F0} ({many / 1000:F1} ms a frame)", "≥ 60", 1e6 / many >= 60));
        }

        Console.WriteLine();
        Console.WriteLine($"{"goal",-58} {"measured",-28} {"target",-10} met");
        foreach ((string what, string measured, string goal, bool? met) in goals) Console.WriteLine($"{what,-58} {measured,-28} {goal,-10} {met switch { true => "yes", false => "no", null => "-" }}");
        Console.WriteLine();
        return result;
    }

    /// <summary>The row whose label starts with <paramref name="start"/> (and ends with <paramref name="end"/>, when given).</summary>
    private static BenchRow Row(BenchResult from, string start, string? end = null) =>
        from.Rows.FirstOrDefault(r => r.Label.StartsWith(start, StringComparison.Ordinal) && (end is null || r.Label.EndsWith(end, StringComparison.Ordinal))) is { Label: not null } row
            ? row
            : throw new InvalidOperationException($"goals: no bench row \"{start}…{end}\" among {string.Join(", ", from.Rows.Select(r => r.Label))}");
}
