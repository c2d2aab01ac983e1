using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fizzbottle.Engine.Content;

/// <summary>Writing one object as a template file, its references in the template's own terms.</summary>
public sealed partial class SceneWriter
{
    /// <summary>
    /// <paramref name="root"/> (loaded as a placement of its template file) as that template file:
    /// written in full, the templates it places kept as placements, paths inside it relative to it
    /// ("." for itself) and paths outside it from the scene's root ("/Level/…").
    /// </summary>
    public string SaveTemplate(World world, SceneLoadResult loadedFrom, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(loadedFrom);
        ArgumentNullException.ThrowIfNull(root);
        var placing = new Placing(loadedFrom.Placements.Where(p => p.Key != root).ToDictionary(p => p.Key, p => p.Value), loadedFrom.SceneTemplates, loadedFrom, root);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) WriteObject(w, root, placing);
        var body = (JsonObject)JsonNode.Parse(buffer.ToArray())!;
        var file = new JsonObject();
        if (SchemaPath is not null) file["$schema"] = SchemaPath;
        foreach ((string key, JsonNode? value) in body.ToArray())
        {
            body.Remove(key);
            file[key] = value;
        }
        return file.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>An object's path as level data writes it: from the scene's root, or in a template's own terms.</summary>
    private static string PathOf(SceneObject obj, Placing placing)
    {
        SceneObject? templateRoot = placing.TemplateRoot;
        if (templateRoot is null) return obj.Path;
        if (obj == templateRoot) return ".";
        if (!obj.Transform.IsChildOf(templateRoot.Transform)) return "/" + obj.Path;
        var parts = new StringBuilder(obj.Name);
        for (Transform? t = obj.Transform.Parent; t is not null && t != templateRoot.Transform; t = t.Parent) parts.Insert(0, t.SceneObject.Name + "/");
        return parts.ToString();
    }
}
