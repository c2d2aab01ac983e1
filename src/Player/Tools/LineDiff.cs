using System.Text;

namespace Fizzbottle.Player.Tools;

/// <summary>A line diff of two texts in the unified style, with three lines of context round each change.</summary>
public static class LineDiff
{
    private const int Context = 3;

    /// <summary>"--- name / +++ name" and the changed hunks; empty when the texts have the same lines.</summary>
    public static string Unified(string before, string after, string name)
    {
        string[] a = before.Split('\n'), b = after.Split('\n');
        List<(char Kind, string Line)> script = Script(a, b);
        if (script.TrueForAll(s => s.Kind == ' ')) return string.Empty;
        var text = new StringBuilder();
        text.Append("--- ").Append(name).Append('\n').Append("+++ ").Append(name).Append(" (edited)\n");
        int i = 0;
        while (i < script.Count)
        {
            if (script[i].Kind == ' ')
            {
                i++;
                continue;
            }
            int start = Math.Max(0, i - Context), end = i;
            // Stretch the hunk while the next change is within two contexts.
            while (end < script.Count)
            {
                int next = end;
                while (next < script.Count && script[next].Kind == ' ') next++;
                if (next == script.Count || next - end > 2 * Context) break;
                end = next + 1;
            }
            int stop = Math.Min(script.Count, end + Context);
            text.Append("@@\n");
            for (int k = start; k < stop; k++) text.Append(script[k].Kind).Append(script[k].Line).Append('\n');
            i = stop;
        }
        return text.ToString();
    }

    /// <summary>The longest common subsequence of lines, as kept / removed / added lines in order.</summary>
    private static List<(char, string)> Script(string[] a, string[] b)
    {
        var lcs = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
        {
            for (int j = b.Length - 1; j >= 0; j--)
                lcs[i, j] = a[i] == b[j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        }
        var script = new List<(char, string)>();
        int x = 0, y = 0;
        while (x < a.Length && y < b.Length)
        {
            if (a[x] == b[y])
            {
                script.Add((' ', a[x++]));
                y++;
            }
            else if (lcs[x + 1, y] >= lcs[x, y + 1]) script.Add(('-', a[x++]));
            else script.Add(('+', b[y++]));
        }
        while (x < a.Length) script.Add(('-', a[x++]));
        while (y < b.Length) script.Add(('+', b[y++]));
        return script;
    }
}
