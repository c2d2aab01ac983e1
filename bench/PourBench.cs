using System.Runtime.CompilerServices;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The bot's pours of every level of the build list: microseconds a frame
/// from the pour's start to the liquid's end, and where the extras were when it ended. A change to
/// the physics that moves trajectories cannot be judged on one recorded play (a pour's cost and its
/// end move with every bounce); these rows take eight plays a level: two jars, four starts of the
/// dispenser's sway.
/// </summary>
internal static class PourBench
{
    // The seed picks the jar (two plays a level); the sway's start moves where the extras fall.
    private static readonly (ulong Seed, float Sway)[] Plays = [.. from seed in new ulong[] { 1, 2 } from sway in new[] { 0f, 1.6f, 3.1f, 4.7f } select (seed, sway)];

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("pours", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        string? content = LevelReplayBench.FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("pours: no content folder found above the working folder");
            return result;
        }
        ContentProject project = ContentProject.Load(content, GameContent.Types);
        string[] levels = [.. project.Settings.BuildList.Select(Path.GetFileNameWithoutExtension).OfType<string>()];
        // Two rounds of every level first, so the rows time optimised code.
        for (int round = 0; round < 2; round++)
        {
            foreach (string level in levels) LevelReplayBench.BotPour(project, level, 1);
        }
        var all = new List<LevelReplayBench.Pour>();
        foreach (string level in levels)
        {
            List<LevelReplayBench.Pour> pours = [.. Plays.Select(p => LevelReplayBench.BotPour(project, level, p.Seed, p.Sway))];
            result.Rows.Add(Row(level, pours));
            all.AddRange(pours);
        }
        result.Rows.Add(Row("all levels", all));
        return result;
    }

    private static BenchRow Row(string label, List<LevelReplayBench.Pour> pours)
    {
        List<LevelReplayBench.Pour> ended = [.. pours.Where(p => p.Dropped >= 0)];
        int frames = ended.Sum(p => p.Frames), dropped = ended.Sum(p => p.Dropped), inBottle = ended.Sum(p => p.InBottle);
        double seconds = ended.Sum(p => p.Seconds);
        // Seeds that play alike are one play; say how many differed.
        int distinct = ended.Select(p => (p.Frames, p.Dropped, p.InBottle, p.Missed)).Distinct().Count();
        string unfinished = ended.Count < pours.Count ? $", {pours.Count - ended.Count} never ended" : "";
        return new BenchRow($"{label}, {pours.Count} bot pours", seconds * 1e6 / Math.Max(1, frames), 0,
            $"{frames} frames, {distinct} distinct plays; {inBottle} of {dropped} extras in the bottle ({100.0 * inBottle / Math.Max(1, dropped):F1}%), {ended.Sum(p => p.Missed)} missed{unfinished}");
    }
}
