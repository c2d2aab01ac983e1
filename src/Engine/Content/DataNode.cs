using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Fizzbottle.Engine.Content;

/// <summary>The kind of a JSON value in a content file.</summary>
[SuppressMessage("Naming", "CA1720", Justification = "The kinds are JSON's own names.")]
public enum DataKind
{
    /// <summary>The literal null.</summary>
    Null,
    /// <summary>The literal true or false.</summary>
    Bool,
    /// <summary>A number.</summary>
    Number,
    /// <summary>A string.</summary>
    String,
    /// <summary>An array.</summary>
    Array,
    /// <summary>An object.</summary>
    Object,
}

/// <summary>One property of a JSON object, with the position of its name.</summary>
public sealed record DataProperty(string Name, DataNode Value, int Line, int Column);

/// <summary>
/// A JSON value read from a content file, keeping its file, line, column and JSON path so any
/// problem found with it can be located.
/// </summary>
public sealed class DataNode
{
    // Objects with more keys than this look names up in a map instead of walking the list.
    private const int IndexFrom = 8;

    private readonly List<DataProperty> properties = [];
    private readonly List<DataNode> items = [];
    private Dictionary<string, DataNode>? index;
    private string? path;
    private readonly DataNode? parent;
    private readonly string? key;
    private readonly int position;

    /// <summary>A node of <paramref name="kind"/> at a 1-based line and column of <paramref name="file"/>, with its JSON path.</summary>
    public DataNode(DataKind kind, string file, int line, int column, string path)
    {
        Kind = kind;
        File = file;
        Line = line;
        Column = column;
        this.path = path;
    }

    // The path is built only when a message asks for it: a long key copied into every node of a
    // huge array would otherwise cost memory in proportion to both.
    internal DataNode(DataKind kind, string file, int line, int column, DataNode parent, string? key, int position)
    {
        Kind = kind;
        File = file;
        Line = line;
        Column = column;
        this.parent = parent;
        this.key = key;
        this.position = position;
    }

    /// <summary>The JSON kind of the value.</summary>
    public DataKind Kind { get; }

    /// <summary>The file the value was read from, as the load names it in messages.</summary>
    public string File { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>1-based column of the value's first character.</summary>
    public int Column { get; }

    /// <summary>The JSON path from the document root, such as $.objects[0].components[1].fieldOfView.</summary>
    public string Path => path ??= parent is null ? "$" : key is null ? $"{parent.Path}[{position}]" : parent.PathOf(key);

    /// <summary>The text of a string, or the literal of a number.</summary>
    public string Text
    {
        get => text;
        internal set
        {
            text = value;
            Volatile.Write(ref single, 0L);
        }
    }

    private string text = string.Empty;

    /// <summary>The value of a bool.</summary>
    public bool Bool { get; internal set; }

    /// <summary>The properties of an object, in file order.</summary>
    public IReadOnlyList<DataProperty> Properties => properties;

    /// <summary>The items of an array, in file order.</summary>
    public IReadOnlyList<DataNode> Items => items;

    internal void AddProperty(DataProperty property)
    {
        properties.Add(property);
        if (index is not null) index.TryAdd(property.Name, property.Value);
        else if (properties.Count > IndexFrom)
        {
            index = new Dictionary<string, DataNode>(StringComparer.Ordinal);
            foreach (DataProperty p in properties) index.TryAdd(p.Name, p.Value);
        }
    }

    internal void AddItem(DataNode item) => items.Add(item);

    /// <summary>The value of a property, or none.</summary>
    public DataNode? this[string name]
    {
        get
        {
            if (index is not null) return index.GetValueOrDefault(name);
            foreach (DataProperty p in properties)
            {
                if (p.Name == name) return p.Value;
            }
            return null;
        }
    }

    /// <summary>Whether the value is a number.</summary>
    public bool IsNumber => Kind == DataKind.Number;

    /// <summary>The number as a finite float, if it is one.</summary>
    public bool TryGetSingle(out float value)
    {
        // Read again at every load that places a kept template: parsed once, the answer kept in
        // one word (state above, bits below) so readers on other threads see all of it or none.
        long known = Volatile.Read(ref single);
        if (known == 0)
        {
            bool ok = float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed) && Kind == DataKind.Number;
            known = (ok ? SingleOk : SingleNot) | (uint)BitConverter.SingleToInt32Bits(ok ? parsed : 0f);
            Volatile.Write(ref single, known);
        }
        value = BitConverter.Int32BitsToSingle((int)(uint)known);
        return (known & SingleOk) != 0;
    }

    private const long SingleOk = 1L << 32, SingleNot = 1L << 33;
    private long single;

    /// <summary>The number as a 32-bit whole number, if it is one.</summary>
    public bool TryGetInt32(out int value) =>
        int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && Kind == DataKind.Number;

    /// <summary>The number as an unsigned 32-bit whole number, if it is one.</summary>
    public bool TryGetUInt32(out uint value) =>
        uint.TryParse(Text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && Kind == DataKind.Number;

    /// <summary>How the value reads in a message: its kind, or a short literal.</summary>
    public string Describe() => Kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => Bool ? "true" : "false",
        DataKind.Number => "the number " + Text,
        DataKind.String => Text.Length <= 40 ? $"the string \"{Text}\"" : "a string",
        DataKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>The path of a property below this object.</summary>
    public string PathOf(string property) =>
        IsPlainName(property) ? $"{Path}.{property}" : $"{Path}['{property.Replace("'", "\\'", StringComparison.Ordinal)}']";

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '$') return false;
        }
        return true;
    }
}
