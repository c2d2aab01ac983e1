/*
 * Turns JSON bytes into a tree of DataNodes in one forward pass over the tokens. A stack holds the
 * arrays and objects still open; its top is the parent that the next value is attached to. LineMap
 * turns each token's byte offset into a line and column. Broken JSON or text adds a problem and
 * gives no tree, while a duplicate key adds a problem and reading goes on, so a returned tree does
 * not mean the problem list is empty.
 */
using System.Text;
using System.Text.Json;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Reads a content file into <see cref="DataNode"/>s, comments and trailing commas allowed. Malformed
/// JSON and duplicate keys become located problems; nothing throws.
/// </summary>
public static class DataReader
{
    /// <summary>Largest content file read, in bytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Deepest nesting of arrays and objects.</summary>
    public const int MaxDepth = 64;

    public static DataNode? Parse(string json, string file, ProblemList problems) => Parse(Encoding.UTF8.GetBytes(json ?? string.Empty), file, problems);

    public static DataNode? Parse(ReadOnlySpan<byte> utf8, string file, ProblemList problems)
    {
        // Utf8JsonReader rejects a byte order mark, so it is cut off first; offsets count from the
        // byte after it.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // Checked before the line map and nodes are built, so an oversized input allocates
        // neither.
        if (utf8.Length > MaxFileBytes)
        {
            problems.Error(file, $"the file is {utf8.Length} bytes; content files are at most {MaxFileBytes} bytes");
            return null;
        }
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        var stack = new Stack<DataNode>();
        DataNode? root = null;
        string? propertyName = null;
        int nameLine = 0, nameColumn = 0;
        try
        {
            while (reader.Read())
            {
                (int line, int column) = lines.Locate(utf8, (int)reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    // One variable is enough at any depth: the next token is this name's value,
                    // which uses it before a nested object can overwrite it.
                    propertyName = reader.GetString()!;
                    nameLine = line;
                    nameColumn = column;
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                DataNode? parent = stack.Count > 0 ? stack.Peek() : null;
                DataKind kind = reader.TokenType switch
                {
                    JsonTokenType.StartObject => DataKind.Object,
                    JsonTokenType.StartArray => DataKind.Array,
                    JsonTokenType.String => DataKind.String,
                    JsonTokenType.Number => DataKind.Number,
                    JsonTokenType.True or JsonTokenType.False => DataKind.Bool,
                    _ => DataKind.Null,
                };
                // Items.Count is read before the node is added, so it is the node's own index: the
                // third item gets position 2.
                var node = parent is null
                    ? new DataNode(kind, file, line, column, "$")
                    : new DataNode(kind, file, line, column, parent, parent.Kind == DataKind.Array ? null : propertyName, parent.Items.Count);
                // A number keeps its literal, so DataNode can later read it as a float or a whole
                // number.
                if (kind == DataKind.String) node.Text = reader.GetString()!;
                else if (kind == DataKind.Number) node.Text = Encoding.UTF8.GetString(reader.ValueSpan);
                else if (kind == DataKind.Bool) node.Bool = reader.TokenType == JsonTokenType.True;
                if (parent is null) root = node;
                else if (parent.Kind == DataKind.Array) parent.AddItem(node);
                else
                {
                    // The first value of a duplicate key stays. The later one is left out of the
                    // tree but still pushed below if it is a container, so that its end token pops
                    // the right entry.
                    if (parent[propertyName!] is not null) problems.Error(file, $"the key \"{propertyName}\" appears twice in one object", nameLine, nameColumn, node.Path);
                    else parent.AddProperty(new DataProperty(propertyName!, node, nameLine, nameColumn));
                }
                if (kind is DataKind.Object or DataKind.Array) stack.Push(node);
            }
        }
        catch (JsonException ex)
        {
            string message = ex.Message;
            // JsonException appends its own zero-based position to the message; it is cut because
            // the problem carries a one-based one.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            message = Quote(message.TrimEnd('.', ' '));
            string path = stack.Count > 0 ? stack.Peek().Path : "$";
            problems.Error(file, "malformed JSON: " + message, (int)(ex.LineNumber ?? 0) + 1, (int)(ex.BytePositionInLine ?? 0) + 1, path);
            return null;
        }
        catch (InvalidOperationException)
        {
            // Bad UTF-8 or a lone surrogate escape in a key or a string: the reader refuses to decode it.
            (int line, int column) = lines.Locate(utf8, (int)Math.Min(reader.TokenStartIndex, utf8.Length));
            string path = stack.Count > 0 ? stack.Peek().Path : "$";
            problems.Error(file, "malformed text: a string or key is not valid UTF-8 (or holds a lone surrogate escape such as \\ud800)", line, column, path);
            return null;
        }
        if (root is null) problems.Error(file, "the file holds no JSON value");
        return root;
    }

    // The reader quotes what it could not read, which can be the rest of the file: keep messages one short line.
    private static string Quote(string message)
    {
        // Index of the quote that closes the quoted text. Past 41, only the opening quote and 40
        // characters are kept, then an ellipsis and the reason from "' is " on.
        int end = message.StartsWith('\'') ? message.LastIndexOf("' is ", StringComparison.Ordinal) : -1;
        if (end > 41) message = $"{message[..41]}…{message[end..]}";
        var sb = new StringBuilder(Math.Min(message.Length, 300));
        foreach (char c in message.AsSpan(0, Math.Min(message.Length, 300))) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    private sealed class LineMap
    {
        private readonly List<int> starts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == (byte)'\n') starts.Add(i + 1);
            }
        }

        private int lastLine = -1, lastOffset, lastColumn;

        // Tokens come in order, so the column is counted on from the previous token: long lines stay linear.
        public (int Line, int Column) Locate(ReadOnlySpan<byte> text, int offset)
        {
            int index = starts.BinarySearch(offset);
            if (index < 0) index = ~index - 1;
            int from = index == lastLine && offset >= lastOffset ? lastOffset : starts[index];
            // Columns count UTF-16 characters, not bytes: a two-byte "é" before the token moves it
            // by one.
            int column = (index == lastLine && offset >= lastOffset ? lastColumn : 1) + Encoding.UTF8.GetCharCount(text[from..offset]);
            (lastLine, lastOffset, lastColumn) = (index, offset, column);
            return (index + 1, column);
        }
    }
}
