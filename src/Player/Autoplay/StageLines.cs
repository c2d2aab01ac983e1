using Fizzbottle.Engine;

namespace Fizzbottle.Player.Autoplay;

/// <summary>
/// What the bot has read in the game's log since the level began: the stages' fixed progress
/// lines, each kept once. A new level ("Current Level …") starts it afresh.
/// </summary>
internal sealed class StageLines : ILogSink
{
    private readonly HashSet<string> seen = [];

    /// <summary>Lines that mark a step; a line ending in a space stands for every line starting with it.</summary>
    public static readonly string[] Steps =
    [
        "tap select ", "tap playable", "finish tearing", "Finish Select Powder",
        "Start Pouring Extras", "Stop pour liquid", "Stop Shaking", "Start Freezing", "stop freezing",
        "start squishing", "stop squishing", "finished bottle pouring", "Paste is full",
    ];

    public bool Saw(string step) => seen.Contains(step);

    public void Clear() => seen.Clear();

    public void Write(in LogLine line)
    {
        if (line.Level != LogLevel.Info) return;
        ReadOnlySpan<char> message = line.Text;
        if (message.StartsWith("Current Level", StringComparison.Ordinal))
        {
            seen.Clear();
            return;
        }
        foreach (string step in Steps)
        {
            bool match = step.EndsWith(' ') ? message.StartsWith(step, StringComparison.Ordinal) : message.SequenceEqual(step);
            if (match) seen.Add(step);
        }
    }
}
