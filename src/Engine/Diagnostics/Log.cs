using System.Runtime.CompilerServices;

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

/// <summary>Receives every line written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    /// <summary>Takes one line, as it is written (its text is valid only during the call).</summary>
    void Write(in LogLine line);
}

/// <summary>
/// The game's log: info, warning and error entries fanned out to sinks. A world has its own log,
/// so worlds running side by side in one process keep their lines apart.
/// </summary>
public sealed class Log
{
    private ILogSink[] sinks = [];
    private readonly Func<long> frame;
    private char[]? buffer = new char[128];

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

    /// <summary>Writes an info line built from an interpolated string, without making a string.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogText message, SceneObject? context = null) => Write(LogLevel.Info, ref message, context);

    /// <summary>Writes a warning built from an interpolated string, without making a string.</summary>
    public void Warning([InterpolatedStringHandlerArgument("")] ref LogText message, SceneObject? context = null) => Write(LogLevel.Warning, ref message, context);

    /// <summary>Writes an error built from an interpolated string, without making a string.</summary>
    public void Error([InterpolatedStringHandlerArgument("")] ref LogText message, SceneObject? context = null) => Write(LogLevel.Error, ref message, context);

    /// <summary>Writes an entry of <paramref name="level"/> to every sink.</summary>
    public void Write(LogLevel level, string message, SceneObject? context = null)
    {
        message ??= string.Empty;
        Send(new LogLine(level, message, message, context?.Name, frame()));
    }

    /// <summary>Writes a line of <paramref name="level"/> built from an interpolated string to every sink.</summary>
    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("")] ref LogText message, SceneObject? context = null)
    {
        try
        {
            Send(new LogLine(level, message.Text, null, context?.Name, frame()));
        }
        finally
        {
            message.Release();
        }
    }

    private void Send(in LogLine line)
    {
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (Exception)
            {
                // A broken sink must not take the game down with it.
            }
        }
    }

    /// <summary>The reused text buffer, or a new one while it is taken (a line formatted inside another).</summary>
    internal char[] TakeBuffer(int length)
    {
        char[]? b = buffer;
        buffer = null;
        if (b is null || b.Length < length) b = new char[Math.Max(length, b?.Length ?? 0)];
        return b;
    }

    internal void ReturnBuffer(char[] used)
    {
        if (buffer is null || used.Length > buffer.Length) buffer = used;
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
    // The last line's text, kept in a buffer of its own: a line repeated every frame is compared, not copied.
    private char[] last = new char[128];
    private int lastLength = -1;
    private int repeats;

    /// <summary>Writes to <paramref name="writer"/>, or to standard output if not given.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => this.writer = writer ?? Console.Out;

    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc/>
    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel) return;
        ReadOnlySpan<char> text = line.Text;
        if (line.Level == lastLevel && lastLength >= 0 && text.SequenceEqual(last.AsSpan(0, lastLength)))
        {
            repeats++;
            return;
        }
        Flush();
        lastLevel = line.Level;
        if (last.Length < text.Length) last = new char[Math.Max(text.Length, last.Length * 2)];
        text.CopyTo(last);
        lastLength = text.Length;
        WriteLine(line.Level, text);
    }

    /// <summary>Ends the current run of identical lines, writing its count if it repeated.</summary>
    public void Flush()
    {
        if (repeats > 0)
        {
            WriteLine(lastLevel, last.AsSpan(0, lastLength), false);
            writer.Write(" (x");
            writer.Write(repeats + 1);
            writer.WriteLine(')');
        }
        repeats = 0;
        lastLength = -1;
    }

    private void WriteLine(LogLevel level, ReadOnlySpan<char> text, bool end = true)
    {
        writer.Write('[');
        writer.Write(Name(level));
        writer.Write("] ");
        writer.Write(text);
        if (end) writer.WriteLine();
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

    /// <summary>How many runs are kept.</summary>
    public int Capacity { get; }

    /// <summary>The kept runs, oldest first, with the current run last.</summary>
    public IEnumerable<(LogEntry Entry, int Count)> Runs => any ? runs.Append(last) : runs;

    /// <inheritdoc/>
    public void Write(in LogLine line)
    {
        if (any && line.Level == last.Entry.Level && line.Text.SequenceEqual(last.Entry.Message))
        {
            last = (last.Entry with { Frame = line.Frame, Context = line.Context }, last.Count + 1);
            return;
        }
        if (any)
        {
            runs.Enqueue(last);
            if (runs.Count >= Capacity) runs.Dequeue();
        }
        last = (line.ToEntry(), 1);
        any = true;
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
    public void Write(in LogLine line) => entries.Add(line.ToEntry());

    /// <summary>Forgets every entry.</summary>
    public void Clear() => entries.Clear();

    /// <summary>True when some entry's message starts with <paramref name="prefix"/>.</summary>
    public bool Contains(string prefix, LogLevel? level = null) =>
        entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal) && (level is null || e.Level == level));
}
