namespace Fizzbottle.Engine.Content;

/// <summary>Finds the nearest valid name for a "did you mean" hint.</summary>
public static class Suggest
{
    private const int MaxNameLength = 128;
    private const int MaxCandidates = 5000;

    /// <summary>The candidate closest to <paramref name="name"/> (ignoring case), or none when nothing is close.</summary>
    public static string? Nearest(string name, IEnumerable<string> candidates)
    {
        // Hints are for typing slips: long names and huge candidate lists would cost more than they help.
        if (name.Length > MaxNameLength) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        string lower = name.ToLowerInvariant();
        int allowedDistance = Math.Max(2, name.Length / 3);
        int looked = 0;
        foreach (string candidate in candidates)
        {
            if (++looked > MaxCandidates) break;
            if (Math.Abs(candidate.Length - name.Length) > allowedDistance) continue;
            int d = Distance(lower, candidate.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        int allowed = Math.Max(2, name.Length / 3);
        return best is not null && bestDistance <= allowed ? best : null;
    }

    /// <summary>" (did you mean X?)" or nothing.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        string? near = Nearest(name, candidates);
        return near is null ? "" : $" (did you mean \"{near}\"?)";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
