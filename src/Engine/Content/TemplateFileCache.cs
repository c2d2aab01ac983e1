namespace Fizzbottle.Engine.Content;

/// <summary>
/// Template and scene files read once and kept while they stay the same on disk (same write time and
/// length), so a scene change does not parse its scene or every template it places again. A file's
/// own problems are kept with it and reported by every load that uses it, as a fresh read would.
/// </summary>
public sealed class TemplateFileCache
{
    private sealed record Entry(DateTime WrittenUtc, long Length, DataNode? Node, ContentProblem[] Problems);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Files held now.</summary>
    public int Count
    {
        get
        {
            lock (gate) return entries.Count;
        }
    }

    /// <summary>Forgets every file, so the next load reads them all again.</summary>
    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>
    /// The parsed file at <paramref name="path"/> (a full path already checked to lie inside the
    /// content folder), its problems added to <paramref name="problems"/> under
    /// <paramref name="displayName"/>; none with the reason when it cannot be read.
    /// </summary>
    public DataNode? Read(string path, string displayName, ProblemList problems, out string reason)
    {
        ArgumentNullException.ThrowIfNull(problems);
        reason = string.Empty;
        var info = new FileInfo(path);
        DateTime written = info.Exists ? info.LastWriteTimeUtc : default;
        long length = info.Exists ? info.Length : -1;
        lock (gate)
        {
            if (entries.TryGetValue(path, out Entry? known) && known.WrittenUtc == written && known.Length == length)
            {
                problems.AddRange(known.Problems);
                return known.Node;
            }
        }
        if (ContentFiles.TryReadFile(path, DataReader.MaxFileBytes, out reason) is not { } bytes) return null;
        var own = new ProblemList();
        DataNode? node = DataReader.Parse(bytes, displayName, own);
        problems.AddRange(own.All);
        lock (gate) entries[path] = new Entry(written, length, node, [.. own.All]);
        return node;
    }
}
