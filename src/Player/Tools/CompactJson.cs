using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// Writes JSON the way our level files are laid out by hand: two-space indents, and any object or
/// array that fits on its line (at most <see cref="Width"/> characters) kept on one line.
/// </summary>
public static class CompactJson
{
    public const int Width = 120;

    private static readonly JsonSerializerOptions Scalars = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON text <paramref name="json"/> laid out again (comments are not kept).</summary>
    public static string Format(string json)
    {
        JsonNode? node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var text = new StringBuilder();
        Write(text, node, 0, 0);
        return text.Append('\n').ToString();
    }

    private static void Write(StringBuilder text, JsonNode? node, int indent, int used)
    {
        string inline = Inline(node);
        if (used + inline.Length <= Width || node is not (JsonObject or JsonArray))
        {
            text.Append(inline);
            return;
        }
        string pad = new(' ', indent + 2);
        if (node is JsonObject obj)
        {
            text.Append("{\n");
            int i = 0;
            foreach ((string key, JsonNode? value) in obj)
            {
                string head = pad + JsonSerializer.Serialize(key, Scalars) + ": ";
                text.Append(head);
                Write(text, value, indent + 2, head.Length);
                text.Append(++i < obj.Count ? ",\n" : "\n");
            }
            text.Append(' ', indent).Append('}');
            return;
        }
        var array = (JsonArray)node;
        text.Append("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            text.Append(pad);
            Write(text, array[i], indent + 2, pad.Length);
            text.Append(i + 1 < array.Count ? ",\n" : "\n");
        }
        text.Append(' ', indent).Append(']');
    }

    private static string Inline(JsonNode? node) => node switch
    {
        JsonObject obj => obj.Count == 0 ? "{}" : "{" + string.Join(", ", obj.Select(p => JsonSerializer.Serialize(p.Key, Scalars) + ": " + Inline(p.Value))) + "}",
        JsonArray array => array.Count == 0 ? "[]" : "[" + string.Join(", ", array.Select(Inline)) + "]",
        null => "null",
        _ => node.ToJsonString(Scalars),
    };
}
