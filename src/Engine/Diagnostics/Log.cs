namespace Fizzbottle.Engine;

/// <summary>How serious a log entry is.</summary>
public enum LogLevel
{
    /// <summary>Progress worth knowing.</summary>
    Info,
    /// <summary>Something odd that the game gets past.</summary>
    Warning,
    /// <summary>Something that went wrong.</summary>
    Error,
}

/// <summary>One log entry: its level, text, the scene object it concerns (if any) and the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, long Frame);

/// <summary>Receives every entry written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    /// <summary>Takes one entry, as it is written.</summary>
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

    /// <summary>A log with no sinks yet; <paramref name="frame"/> tells the current frame number (0 if not given).</summary>
    public Log(Func<long>? frame = null) => this.frame = frame ?? (() => 0);

    /// <summary>Adds a sink; it receives every later entry.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => sinks = sinks.Where(s => s != sink).ToArray();

    /// <summary>Writes an info entry about <paramref name="context"/> (if given).</summary>
    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context);

    /// <summary>Writes a warning about <paramref name="context"/> (if given).</summary>
    public void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context);

    /// <summary>Writes an error about <paramref name="context"/> (if given).</summary>
    public void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Writes an entry of <paramref name="level"/> to every sink.</summary>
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

/// <summary>Writes entries to standard output as "[level] message".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter writer;

    /// <summary>Writes to <paramref name="writer"/>, or to standard output if not given.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => this.writer = writer ?? Console.Out;

    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        writer.WriteLine($"[{level}] {entry.Message}");
    }
}

/// <summary>Keeps every entry in memory, for tests and the developer overlay.</summary>
public sealed class LogRecorder : ILogSink
{
    private readonly List<LogEntry> entries = [];

    /// <summary>Every entry so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Every message so far, oldest first.</summary>
    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    /// <summary>The error messages, oldest first.</summary>
    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>The warning messages, oldest first.</summary>
    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <inheritdoc/>
    public void Write(in LogEntry entry) => entries.Add(entry);

    /// <summary>Forgets every entry.</summary>
    public void Clear() => entries.Clear();

    /// <summary>True when some entry's message starts with <paramref name="prefix"/>.</summary>
    public bool Contains(string prefix, LogLevel? level = null) =>
        entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal) && (level is null || e.Level == level));
}
