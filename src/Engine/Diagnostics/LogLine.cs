namespace Fizzbottle.Engine;

/// <summary>
/// One log line as it is written, handed to each sink: its level, text, the name of the scene
/// object it concerns and its frame. The text of a formatted line lives in a buffer the log reuses
/// for the next one: a sink that keeps it takes <see cref="Message"/> (or <see cref="ToEntry"/>).
/// </summary>
public readonly ref struct LogLine
{
    private readonly string? message;

    /// <summary>A line of <paramref name="text"/>; <paramref name="message"/> is the same text as a string, when the writer had one.</summary>
    public LogLine(LogLevel level, ReadOnlySpan<char> text, string? message, string? context, long frame)
    {
        Level = level;
        Text = text;
        this.message = message;
        Context = context;
        Frame = frame;
    }

    /// <summary>How serious the line is.</summary>
    public LogLevel Level { get; }

    /// <summary>The text, valid only while the sink is called.</summary>
    public ReadOnlySpan<char> Text { get; }

    /// <summary>The name of the scene object the line concerns, if any.</summary>
    public string? Context { get; }

    /// <summary>The frame the line was written in.</summary>
    public long Frame { get; }

    /// <summary>The text as a string to keep: the writer's own, or a new one for a formatted line.</summary>
    public string Message => message ?? new string(Text);

    /// <summary>Whether the text is exactly <paramref name="value"/>, without making a string.</summary>
    public bool Is(string value) => Text.SequenceEqual(value);

    /// <summary>The line as an entry to keep.</summary>
    public LogEntry ToEntry() => new(Level, Message, Context, Frame);
}
