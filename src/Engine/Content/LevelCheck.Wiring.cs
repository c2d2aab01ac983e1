using System.Globalization;

namespace Fizzbottle.Engine.Content;

public static partial class LevelCheck
{
    /// <summary>
    /// Warns once for each knot of event lists whose wired calls lead back to firing them, across
    /// objects, as far as operations say what they fire and call.
    /// </summary>
    private static void CheckWiringLoops(LevelCheckScene level)
    {
        var graph = new WiringGraph(level.Components);
        foreach ((Component owner, List<string> loop) in graph.Loops())
            level.Warn(owner, $"wiring loop: {Shortened(loop)}; the game skips the call that would fire a list again from inside itself");
    }

    // A loop through thousands of lists names its first few and its last, so the warning stays one readable line.
    private static string Shortened(List<string> loop)
    {
        const int Shown = 8;
        if (loop.Count <= Shown + 2) return string.Join(" → ", loop);
        int left = loop.Count - Shown - 2;
        return string.Join(" → ", loop.Take(Shown)) + " → … " + left.ToString(CultureInfo.InvariantCulture) + " more … → " + string.Join(" → ", loop.TakeLast(2));
    }
}
