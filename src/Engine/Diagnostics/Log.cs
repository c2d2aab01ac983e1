namespace Fizzbottle.Engine;

/// <summary>How serious a log entry is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One log entry: its level, text, the scene object it concerns (if any) and the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, long Frame);

/// <summary>Receives every entry written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log: info, warning and error entries fanned out to sinks. A world has its own log,
/// so worlds running side by side in one process keep their lines apart.
/// </summary>
public sealed class Log
{
    private ILogSink[] sinks = [];
    private readonly Func<long> frame;

    public Log(Func<long>? frame = null) => this.frame = frame ?? (() => 0);

    /// <summary>Adds a sink; it receives every later entry.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => sinks = sinks.Where(s => s != sink).ToArray();

    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, SceneObject? context = null)
    {
        var entry = new LogEntry(level, message ?? string.Empty, context?.Name, frame());
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must not take the game down with it.
            }
        }
    }
}

/// <summary>
/// Writes entries to standard output as "[level] message". A run of identical lines (a message
/// logged every frame) is written once; when the run ends, or on <see cref="Flush"/>, one more
/// line gives its length: "[level] message (xN)".
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter writer;
    private LogLevel lastLevel;
    private string? lastMessage;
    private int repeats;

    public ConsoleLogSink(TextWriter? writer = null) => this.writer = writer ?? Console.Out;

    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        if (entry.Level == lastLevel && entry.Message == lastMessage)
        {
            repeats++;
            return;
        }
        Flush();
        lastLevel = entry.Level;
        lastMessage = entry.Message;
        writer.WriteLine($"[{Name(entry.Level)}] {entry.Message}");
    }

    /// <summary>Ends the current run of identical lines, writing its count if it repeated.</summary>
    public void Flush()
    {
        if (repeats > 0) writer.WriteLine($"[{Name(lastLevel)}] {lastMessage} (x{repeats + 1})");
        repeats = 0;
        lastMessage = null;
    }

    private static string Name(LogLevel level) => level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
}

/// <summary>The last few runs of the log, each run of identical lines kept once with its count (the developer overlay's tail).</summary>
public sealed class LogTail : ILogSink
{
    private readonly Queue<(LogEntry Entry, int Count)> runs = new();
    private (LogEntry Entry, int Count) last;
    private bool any;

    /// <param name="capacity">How many runs are kept, 1 or more.</param>
    public LogTail(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>The kept runs, oldest first, with the current run last.</summary>
    public IEnumerable<(LogEntry Entry, int Count)> Runs => any ? runs.Append(last) : runs;

    public void Write(in LogEntry entry)
    {
        if (any && entry.Level == last.Entry.Level && entry.Message == last.Entry.Message)
        {
            last = (entry, last.Count + 1);
            return;
        }
        if (any)
        {
            runs.Enqueue(last);
            if (runs.Count >= Capacity) runs.Dequeue();
        }
        last = (entry, 1);
        any = true;
    }
}

/// <summary>Keeps every entry in memory, for tests and the developer overlay.</summary>
public sealed class LogRecorder : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    /// <summary>True when some entry's message starts with <paramref name="prefix"/>.</summary>
    public bool Contains(string prefix, LogLevel? level = null) =>
        entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal) && (level is null || e.Level == level));
}
