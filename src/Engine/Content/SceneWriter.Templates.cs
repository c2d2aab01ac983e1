using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fizzbottle.Engine.Content;

/// <summary>Writing one object as a template file, its references in the template's own terms.</summary>
public sealed partial class SceneWriter
{
    private SceneObject? templateRoot;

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
        var scratch = new World { IsPlaying = false };
        var made = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        placements = loadedFrom.Placements.Where(p => p.Key != root).ToDictionary(p => p.Key, p => p.Value);
        sceneTemplates = loadedFrom.SceneTemplates;
        baseline = name => made.TryGetValue(name, out SceneObject? b) ? b : made[name] = SceneLoader.PlaceTemplate(scratch, name, loadedFrom.Options, loadedFrom.SceneTemplates);
        templateRoot = root;
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer)) WriteObject(w, root);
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
        finally
        {
            placements = new Dictionary<SceneObject, string>();
            sceneTemplates = new Dictionary<string, DataNode>();
            baseline = null;
            templateRoot = null;
        }
    }

    /// <summary>An object's path as level data writes it: from the scene's root, or in a template's own terms.</summary>
    private string PathOf(SceneObject obj)
    {
        if (templateRoot is null) return obj.Path;
        if (obj == templateRoot) return ".";
        if (!obj.Transform.IsChildOf(templateRoot.Transform)) return "/" + obj.Path;
        var parts = new StringBuilder(obj.Name);
        for (Transform? t = obj.Transform.Parent; t is not null && t != templateRoot.Transform; t = t.Parent) parts.Insert(0, t.SceneObject.Name + "/");
        return parts.ToString();
    }
}
