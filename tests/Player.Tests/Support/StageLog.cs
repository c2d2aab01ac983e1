namespace Fizzbottle.Player.Tests.Support;

/// <summary>Reading a play's info log for its stage lines.</summary>
public static class StageLog
{
    /// <summary>Every stage's progress lines in playing order; a line ending in a space stands for every line that starts with it.</summary>
    public static readonly string[] BottleRoad =
    [
        "tap select ", "tap playable", "tear value ", "finish tearing", "Pre End Select Powder", "Finish Select Powder",
        "Start Pouring Extras", "Stop pour liquid", "Stop Shaking", "Start Freezing", "Freeze Rate ", "stop freezing",
        "start squishing", "Squish", "stop squishing", "finished bottle pouring", "Paste is full",
    ];

    public static bool Matches(string line, string step) =>
        step.EndsWith(' ') ? line.StartsWith(step, StringComparison.Ordinal) : line == step;

    /// <summary>Where each step first shows after the one before it; −1 for a step that never comes.</summary>
    public static int[] Positions(IReadOnlyList<string> lines, IEnumerable<string> steps)
    {
        var at = new List<int>();
        int from = 0;
        foreach (string step in steps)
        {
            int i = from;
            while (i < lines.Count && !Matches(lines[i], step)) i++;
            at.Add(i < lines.Count ? i : -1);
            if (i < lines.Count) from = i + 1;
        }
        return [.. at];
    }

    /// <summary>The steps missing from <paramref name="lines"/> in their order, or none.</summary>
    public static string Missing(IReadOnlyList<string> lines, IReadOnlyList<string> steps)
    {
        int[] at = Positions(lines, steps);
        return string.Join(", ", steps.Where((_, k) => at[k] < 0));
    }
}
