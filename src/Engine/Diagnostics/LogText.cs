using System.Globalization;
using System.Runtime.CompilerServices;

namespace Fizzbottle.Engine;

/// <summary>
/// Builds the text of an interpolated log line ($"Freeze Rate {rate}") in a buffer its log keeps
/// and reuses, so a line written every frame makes no string. Values are formatted with the
/// invariant culture, as the game's own texts are.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private readonly Log log;
    private char[] chars;
    private int length;

    /// <summary>Called by the compiler for an interpolated string passed to <paramref name="log"/>.</summary>
    public LogText(int literalLength, int formattedCount, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        chars = log.TakeBuffer(literalLength + formattedCount * 11);
        length = 0;
    }

    /// <summary>The text so far.</summary>
    public readonly ReadOnlySpan<char> Text => chars.AsSpan(0, length);

    /// <summary>Appends a literal part.</summary>
    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    /// <summary>Appends a string.</summary>
    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    /// <summary>Appends characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Ensure(value.Length);
        value.CopyTo(chars.AsSpan(length));
        length += value.Length;
    }

    /// <summary>Appends a number, formatted in place.</summary>
    public void AppendFormatted(int value) => Format(value, null);

    /// <summary>Appends a number with a format, formatted in place.</summary>
    public void AppendFormatted(int value, string? format) => Format(value, format);

    /// <summary>Appends a number, formatted in place.</summary>
    public void AppendFormatted(long value) => Format(value, null);

    /// <summary>Appends a number with a format, formatted in place.</summary>
    public void AppendFormatted(long value, string? format) => Format(value, format);

    /// <summary>Appends a number, formatted in place.</summary>
    public void AppendFormatted(float value) => Format(value, null);

    /// <summary>Appends a number with a format, formatted in place.</summary>
    public void AppendFormatted(float value, string? format) => Format(value, format);

    /// <summary>Appends a number, formatted in place.</summary>
    public void AppendFormatted(double value) => Format(value, null);

    /// <summary>Appends a number with a format, formatted in place.</summary>
    public void AppendFormatted(double value, string? format) => Format(value, format);

    /// <summary>Appends a value, formatted in place when it can be.</summary>
    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    /// <summary>Appends a value with a format, formatted in place when it can be.</summary>
    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            // The cast stays on the value's own type for a struct: no box.
            while (!((ISpanFormattable)value).TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture)) Ensure(chars.Length - length + 1);
            length += written;
            return;
        }
        AppendFormatted(value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    // Constrained to the value's type, so even an unoptimised build makes no box.
    private void Format<TValue>(TValue value, string? format) where TValue : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture)) Ensure(chars.Length - length + 1);
        length += written;
    }

    /// <summary>Hands the buffer back to the log.</summary>
    internal readonly void Release() => log.ReturnBuffer(chars);

    private void Ensure(int more)
    {
        if (length + more <= chars.Length) return;
        char[] bigger = new char[Math.Max(length + more, chars.Length * 2)];
        chars.AsSpan(0, length).CopyTo(bigger);
        chars = bigger;
    }
}
