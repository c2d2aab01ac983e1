/*
 * Reduces a placed template copy to a JSON object of its differences from a fresh copy of the same
 * template. Placing supplies the fresh copies, Match pairs their parts with the placed copy's in a
 * map, and Diff walks the placed copy and writes what differs. The map must be filled before Diff
 * runs, since Diff finds children and compares references through it. Parts the template lacks go
 * back to the writer's ordinary output.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fizzbottle.Engine.Content;

/// <summary>Writing a placed template as the overrides that make it differ from a fresh copy.</summary>
public sealed partial class SceneWriter
{
    /// <summary>
    /// What one save writes as placements: the placed copies, the scene's own templates, fresh copies
    /// to compare with, and the root whose template file is written (paths then in its own terms).
    /// </summary>
    private sealed class Placing(IReadOnlyDictionary<SceneObject, string> placements, IReadOnlyDictionary<string, DataNode> sceneTemplates, SceneLoadResult? loadedFrom, SceneObject? templateRoot = null)
    {
        /// <summary>
        /// Keeps failures too, as null, so a template that cannot be placed is tried once per save.
        /// </summary>
        private readonly Dictionary<string, SceneObject?> made = new(StringComparer.Ordinal);
        private World? scratch;

        public Placing(SceneLoadResult loadedFrom)
            : this(loadedFrom.Placements, loadedFrom.SceneTemplates, loadedFrom)
        {
        }

        /// <summary>Nothing placed: every object is written out in full.</summary>
        public static Placing None { get; } = new(new Dictionary<SceneObject, string>(), new Dictionary<string, DataNode>(), null);

        public IReadOnlyDictionary<SceneObject, string> Placements { get; } = placements;

        public IReadOnlyDictionary<string, DataNode> SceneTemplates { get; } = sceneTemplates;

        /// <summary>The object written as a template file, or none for a scene.</summary>
        public SceneObject? TemplateRoot { get; } = templateRoot;

        /// <summary>A fresh copy of the template, made once per save, in a world of its own.</summary>
        public SceneObject? Baseline(string template)
        {
            if (loadedFrom is null) return null;
            if (!made.TryGetValue(template, out SceneObject? fresh))
            {
                scratch ??= new World { IsPlaying = false };
                made[template] = fresh = SceneLoader.PlaceTemplate(scratch, template, loadedFrom.Options, loadedFrom.SceneTemplates);
            }
            return fresh;
        }
    }

    // Pairs the parts of a fresh template copy with the placed copy's: children by unique name, components by type and order.
    private static void Match(SceneObject actual, SceneObject fresh, Dictionary<object, object> map)
    {
        // Keys are fresh parts, values are placed parts. Object and transform both go in, because
        // a field can refer to either.
        map[fresh] = actual;
        map[fresh.Transform] = actual.Transform;
        foreach (Component c in fresh.Components)
        {
            // The second component of a type pairs with the second of that type in the placed
            // copy; if only one is left there, the fresh one stays unmapped and WriteObject gives
            // up on overrides.
            if (NthOfType(actual, c.GetType(), IndexOfType(fresh, c)) is { } a) map[c] = a;
        }
        foreach (Transform child in fresh.Transform.Children)
        {
            // A name counts only if it is unique on both sides: with two children named Wheel in
            // either copy, none of them is paired, nor anything below them.
            if (UniqueChild(fresh, child.SceneObject.Name) is not null && UniqueChild(actual, child.SceneObject.Name) is { } a) Match(a, child.SceneObject, map);
        }
    }

    private static SceneObject? UniqueChild(SceneObject parent, string name)
    {
        SceneObject[] found = parent.Transform.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyed && o.Name == name).ToArray();
        return found.Length == 1 ? found[0] : null;
    }

    private static int IndexOfType(SceneObject obj, Component c) => obj.Components.Where(x => !x.IsDestroyed && x.GetType() == c.GetType()).ToList().IndexOf(c);

    private static Component? NthOfType(SceneObject obj, Type type, int n) => obj.Components.Where(x => !x.IsDestroyed && x.GetType() == type).Skip(n).FirstOrDefault();

    /// <summary>
    /// Compares with the template's values, not the engine defaults: a template on layer 3 whose
    /// copy is back on layer 0 gets a layer entry here, though WriteFull would leave layer 0 out.
    /// </summary>
    private void Diff(JsonObject into, SceneObject actual, SceneObject fresh, Dictionary<object, object> map, Placing placing)
    {
        if (actual.Name != fresh.Name) into["name"] = actual.Name;
        if (actual.Tag != fresh.Tag) into["tag"] = actual.Tag;
        if (actual.Layer != fresh.Layer) into["layer"] = settings.Layers[actual.Layer] is { Length: > 0 } layer ? layer : actual.Layer;
        if (actual.ActiveSelf != fresh.ActiveSelf) into["active"] = actual.ActiveSelf;
        Transform t = actual.Transform, f = fresh.Transform;
        if (t.LocalPosition != f.LocalPosition) into["position"] = Node(w => WriteValue(w, t.LocalPosition, typeof(Vector3), placing));
        if (!MathX.ApproximatelyEqual(MathX.ToEuler(t.LocalRotation), MathX.ToEuler(f.LocalRotation))) into["rotation"] = Node(w => WriteValue(w, t.LocalRotation, typeof(Quaternion), placing));
        if (t.LocalScale != f.LocalScale) into["scale"] = Node(w => WriteValue(w, t.LocalScale, typeof(Vector3), placing));
        var components = new JsonArray();
        foreach (Component c in actual.Components.Where(x => !x.IsDestroyed))
        {
            Component? before = NthOfType(fresh, c.GetType(), IndexOfType(actual, c));
            if (before is null)
            {
                components.Add(Node(w => WriteComponent(w, c, placing)));
                continue;
            }
            // The type is put in first, so a count of 1 below means that nothing differs and the
            // entry is dropped.
            var entry = new JsonObject { ["type"] = c.GetType().Name };
            if (c.Enabled != before.Enabled) entry["enabled"] = c.Enabled;
            foreach (LevelField field in LevelFields.Of(c.GetType()))
            {
                object? value = field.GetValue(c);
                // The map lets a field that points at the copy's own child equal the template
                // field that points at the matching child.
                if (!ValuesEqual(value, field.GetValue(before), map)) entry[field.Name] = Node(w => WriteValue(w, value, field.FieldType, placing));
            }
            if (entry.Count > 1) components.Add(entry);
        }
        if (components.Count > 0) into["components"] = components;
        var children = new JsonArray();
        foreach (Transform child in t.Children.Where(x => !x.SceneObject.IsDestroyed))
        {
            // The map runs from fresh to placed, so the pair is found by searching the fresh
            // children for the one mapped to this child.
            SceneObject? before = f.Children.Select(x => x.SceneObject).FirstOrDefault(x => map.TryGetValue(x, out object? m) && m == child.SceneObject);
            if (before is null)
            {
                children.Add(Node(w => WriteObject(w, child.SceneObject, placing)));
                continue;
            }
            // Paired children share their name, so Diff adds no name of its own and a count of 1
            // means an unchanged subtree.
            var entry = new JsonObject { ["name"] = child.SceneObject.Name };
            Diff(entry, child.SceneObject, before, map, placing);
            if (entry.Count > 1) children.Add(entry);
        }
        if (children.Count > 0) into["children"] = children;
    }

    /// <summary>
    /// Lets the Utf8JsonWriter methods serve the JsonObject tree by writing to memory and parsing
    /// the result. A written null parses to a null reference, which JsonObject stores as a JSON
    /// null.
    /// </summary>
    private static JsonNode Node(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return JsonNode.Parse(buffer.ToArray())!;
    }
}
