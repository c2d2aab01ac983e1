/*
 * Turns the engine's content types, read by reflection, into one JSON document whose definitions
 * sit side by side under "$defs" and point at each other with "$ref". Write sets the order:
 * hand-written shapes for files and values first, then components, assets and wired calls, and
 * record types last. Components, assets and records share WriteFieldsDef, which calls WriteType
 * for a field's type; WriteType notes record types in a shared dictionary as it meets them.
 * Records come last because that dictionary fills while the other definitions are written, and it
 * can still grow while records are written.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Writes a JSON Schema of the content format: scene, template, project and asset files, every
/// component type with its fields (types, defaults, ranges, tooltips) and its wireable operations.
/// </summary>
public sealed class SchemaWriter(ContentTypes types, ProjectSettings? settings = null)
{
    /// <summary>
    /// In methods these names mean the fields; in the initializers here they mean the constructor
    /// parameters, so the SceneWriter below receives settings as the caller passed it, null
    /// included.
    /// </summary>
    private readonly ContentTypes types = types ?? throw new ArgumentNullException(nameof(types));
    private readonly ProjectSettings settings = settings ?? ProjectSettings.Defaults;
    /// <summary>
    /// Record types that WriteType has pointed at, keyed by simple name, so two record types must
    /// not share a name across namespaces. Ordinal order keeps the output independent of the
    /// machine's culture.
    /// </summary>
    private readonly SortedDictionary<string, Type> records = new(StringComparer.Ordinal);
    private readonly SceneWriter values = new(settings);

    /// <summary>The JSON Schema, indented.</summary>
    public string Write()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", "Fizzbottle content");
            w.WriteString("description", "Scene, template, project and asset files of content/.");
            // A file is valid if it fits one of these four; "object" covers a template file, whose
            // root is a single scene object.
            w.WriteStartArray("anyOf");
            foreach (string d in new[] { "scene", "project", "assetFile", "object" }) Ref(w, d);
            w.WriteEndArray();
            w.WriteStartObject("$defs");
            WriteFileDefs(w);
            WriteValueDefs(w);
            // Listed once, because the union, the definitions and the wired calls below all walk
            // the same components.
            Type[] components = types.Components.ToArray();
            w.WriteStartObject("component");
            w.WriteStartArray("anyOf");
            foreach (Type t in components) Ref(w, "component." + t.Name);
            w.WriteEndArray();
            w.WriteEndObject();
            foreach (Type t in components) WriteComponent(w, t);
            w.WriteStartObject("asset");
            w.WriteStartArray("anyOf");
            foreach (AssetKind k in AssetKinds.All) Ref(w, "asset." + k.Name);
            w.WriteEndArray();
            w.WriteEndObject();
            // Assets are told apart by "kind" where components use "type"; they get no operations.
            foreach (AssetKind k in AssetKinds.All) WriteFieldsDef(w, "asset." + k.Name, k.ParametersType, "kind", k.Name, null);
            WriteEventCall(w, components);
            var done = new HashSet<string>();
            // Searches the dictionary afresh for each record, because writing one may add others,
            // and changing the dictionary inside a foreach over it would throw. If A holds a list
            // of B, writing A registers B and the next pass finds it. A record that contains
            // itself is registered again under a name already done, so the loop still ends.
            while (records.Keys.FirstOrDefault(k => !done.Contains(k)) is { } name)
            {
                done.Add(name);
                WriteFieldsDef(w, "record." + name, records[name], null, null, null);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes a complete object, as an array element needs; RefTo in WriteType adds the same key to
    /// an object that is already open.
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string def)
    {
        w.WriteStartObject();
        w.WriteString("$ref", "#/$defs/" + def);
        w.WriteEndObject();
    }

    /// <summary>
    /// The text must be one complete JSON value: WriteRawValue checks it and throws on a malformed
    /// one. It is copied as it stands, so these definitions stay on one line although the writer
    /// indents.
    /// </summary>
    private static void Obj(Utf8JsonWriter w, string name, string json)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(json);
    }

    /// <summary>
    /// The "additionalProperties": false in these shapes makes a misspelled key an error, so a key
    /// added to the file format must be added here too.
    /// </summary>
    private void WriteFileDefs(Utf8JsonWriter w)
    {
        Obj(w, "scene", """{"type": "object", "description": "A scene file: root objects and in-scene templates.", "properties": {"$schema": {"type": "string"}, "objects": {"type": "array", "items": {"$ref": "#/$defs/object"}}, "templates": {"type": "object", "additionalProperties": {"$ref": "#/$defs/object"}}}, "required": ["objects"], "additionalProperties": false}""");
        Obj(w, "project", """{"type": "object", "description": "content/project.json.", "properties": {"$schema": {"type": "string"}, "buildList": {"type": "array", "items": {"type": "string"}, "description": "Scene files in build order, relative to content/"}, "extraScenes": {"type": "array", "items": {"type": "string"}, "description": "Scene files opened by name only (a showcase, test rooms), outside the play order"}, "layers": {"type": "array", "maxItems": 32, "items": {"type": "string"}, "description": "Layer names by index 0 … 31"}, "tags": {"type": "array", "items": {"type": "string"}}, "assets": {"type": "array", "items": {"type": "string"}, "description": "Asset files, relative to content/"}}, "required": ["buildList"], "additionalProperties": false}""");
        Obj(w, "assetFile", """{"type": "object", "description": "An asset file: named assets, each with a kind and its parameters.", "properties": {"$schema": {"type": "string"}, "assets": {"type": "object", "additionalProperties": {"$ref": "#/$defs/asset"}}}, "required": ["assets"], "additionalProperties": false}""");
        string tags = JsonSerializer.Serialize(settings.Tags);
        string layers = JsonSerializer.Serialize(settings.LayerNames);
        Obj(w, "object", """{"type": "object", "description": "A scene object, or with \"template\" a placed template with overrides.", "properties": {"$schema": {"type": "string"}, "name": {"type": "string"}, "template": {"type": "string", "description": "A template of this scene or of content/templates/"}, "tag": {"enum": @P0@}, "layer": {"$ref": "#/$defs/layer"}, "active": {"type": "boolean", "default": true}, "position": {"$ref": "#/$defs/vector3"}, "rotation": {"$ref": "#/$defs/vector3", "description": "Euler angles in degrees"}, "scale": {"$ref": "#/$defs/vector3"}, "components": {"type": "array", "items": {"$ref": "#/$defs/component"}}, "children": {"type": "array", "items": {"$ref": "#/$defs/object"}}}, "additionalProperties": false}""".Replace("@P0@", tags));
        // A layer goes by name or by index; 0 to 31 matches the limit of 32 layer names in the
        // project shape.
        Obj(w, "layer", """{"anyOf": [{"enum": @P0@}, {"type": "integer", "minimum": 0, "maximum": 31}]}""".Replace("@P0@", layers));
        // The marker stands here twice, for a list of names and for a single name, and Replace
        // fills both.
        Obj(w, "layerMask", """{"anyOf": [{"type": "array", "items": {"enum": @P0@}}, {"enum": @P0@}, {"type": "integer"}]}""".Replace("@P0@", layers));
    }

    /// <summary>
    /// Shapes shared by many fields. WriteType points at them by name, so renaming one here means
    /// renaming it there, or the "$ref" leads nowhere.
    /// </summary>
    private static void WriteValueDefs(Utf8JsonWriter w)
    {
        Obj(w, "vector2", """{"type": "array", "items": {"type": "number"}, "minItems": 2, "maxItems": 2}""");
        Obj(w, "vector3", """{"type": "array", "items": {"type": "number"}, "minItems": 3, "maxItems": 3}""");
        Obj(w, "vector4", """{"type": "array", "items": {"type": "number"}, "minItems": 4, "maxItems": 4}""");
        Obj(w, "color", """{"anyOf": [{"type": "string", "pattern": "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$"}, {"type": "array", "items": {"type": "number"}, "minItems": 3, "maxItems": 4}]}""");
        Obj(w, "curveKey", """{"anyOf": [{"type": "array", "items": {"type": "number"}, "minItems": 2, "maxItems": 4}, {"type": "object", "properties": {"time": {"type": "number"}, "value": {"type": "number"}, "inTangent": {"type": "number"}, "outTangent": {"type": "number"}}, "additionalProperties": false}]}""");
        Obj(w, "curve", """{"anyOf": [{"type": "string", "description": "linear, easeInOut, constant or a curve asset's name"}, {"type": "array", "items": {"$ref": "#/$defs/curveKey"}}]}""");
        // The object form has the keys that ValueReader.ReadReference accepts, "path" being the
        // required one; the two must change together.
        Obj(w, "reference", """{"anyOf": [{"type": "null"}, {"type": "string", "description": "A path such as \"Shelf/Lamp\"; inside a template relative to its root (\".\" is the root), \"/\" starts at the scene's roots"}, {"type": "object", "properties": {"path": {"type": "string"}, "component": {"type": "string"}, "index": {"type": "integer", "minimum": 0}}, "required": ["path"], "additionalProperties": false}]}""");
        Obj(w, "eventList", """{"type": "array", "items": {"$ref": "#/$defs/eventCall"}}""");
    }

    /// <summary>
    /// Gathers the operation names of all bindable types into one list. The schema therefore
    /// accepts an operation that belongs to a different component than the one named; that pairing
    /// is checked when the call is bound on loading.
    /// </summary>
    private static void WriteEventCall(Utf8JsonWriter w, Type[] components)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // SceneObject joins in because a call without "component" goes to the object itself.
        foreach (Type t in components.Append(typeof(SceneObject)))
        {
            if (!EventCall.IsBindableType(t)) continue;
            foreach (MethodInfo m in EventCall.AllOperations(t)) names.Add(EventCall.OperationNameOf(m));
        }
        // SceneObject is left out here: it is addressed by omitting "component", not by naming it.
        string componentNames = JsonSerializer.Serialize(components.Where(EventCall.IsBindableType).Select(t => t.Name));
        // The empty schema for "argument" accepts any value, since the type it needs depends on
        // the operation chosen.
        Obj(w, "eventCall", """{"type": "object", "description": "One wired call: the target object's path, the component (none: the object itself), a public operation and at most one argument.", "properties": {"target": {"type": "string"}, "component": {"enum": @P0@}, "index": {"type": "integer", "minimum": 0, "description": "Which of several components of that type on the object: 0 the first"}, "operation": {"enum": @P1@}, "argument": {}}, "required": ["target", "operation"], "additionalProperties": false}""".Replace("@P0@", componentNames).Replace("@P1@", JsonSerializer.Serialize(names)));
    }

    private void WriteComponent(Utf8JsonWriter w, Type type)
    {
        // Null, for a type that cannot be wired, leaves "x-operations" out; a bindable type
        // without operations gets an empty list. Distinct merges overloads that come out as the
        // same text.
        string[]? ops = EventCall.IsBindableType(type) ? EventCall.AllOperations(type).Select(Signature).Distinct().Order(StringComparer.Ordinal).ToArray() : null;
        WriteFieldsDef(w, "component." + type.Name, type, "type", type.Name, ops);
    }

    /// <summary>
    /// Writes one closed object definition. With a tag key, that property must be present and equal
    /// the tag value, which is how the branches of an "anyOf" are told apart: "type" must be "Lamp"
    /// in the definition of a component named Lamp. Records pass null and have no tag.
    /// </summary>
    private void WriteFieldsDef(Utf8JsonWriter w, string def, Type type, string? tagKey, string? tagValue, string[]? operations)
    {
        // A new instance supplies the default values. If its constructor throws, the definition is
        // written without defaults; a type with no public parameterless constructor is not covered
        // by this catch and stops the whole write.
        object? fresh = null;
        try
        {
            fresh = Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
        }
        w.WriteStartObject(def);
        w.WriteString("type", "object");
        if (type.GetCustomAttribute<TooltipAttribute>() is { } classTip) w.WriteString("description", classTip.Text);
        // Not a standard schema keyword, so validators pass over it; it is there for readers and
        // tools.
        if (operations is not null)
        {
            w.WriteStartArray("x-operations");
            foreach (string op in operations) w.WriteStringValue(op);
            w.WriteEndArray();
        }
        w.WriteStartObject("properties");
        if (tagKey is not null)
        {
            w.WriteStartObject(tagKey);
            w.WriteString("const", tagValue);
            w.WriteEndObject();
        }
        // Components are the callers that use "type" as tag, so this adds "enabled" to them and
        // not to assets or records.
        if (tagKey == "type")
        {
            w.WriteStartObject("enabled");
            w.WriteString("type", "boolean");
            w.WriteBoolean("default", true);
            w.WriteEndObject();
        }
        // A group carries on from the field that declares it to the following fields until another
        // group starts, so the order LevelFields.Of returns matters.
        string? group = null;
        foreach (LevelField f in LevelFields.Of(type))
        {
            group = f.GetCustomAttribute<GroupAttribute>()?.Name ?? group;
            w.WriteStartObject(f.Name);
            WriteType(w, f.FieldType);
            var tip = f.GetCustomAttribute<TooltipAttribute>();
            // A group "Motion" and a tooltip "Top speed" give "Motion — Top speed"; a missing part
            // takes its dash with it.
            string description = string.Join(" — ", new[] { group, tip?.Text }.Where(s => !string.IsNullOrEmpty(s)));
            if (description.Length > 0) w.WriteString("description", description);
            ValueRangeAttribute? range = f.GetCustomAttribute<ValueRangeAttribute>();
            double? limit = f.GetCustomAttribute<LimitAttribute>()?.Max;
            if (range is not null) w.WriteNumber("minimum", range.Min);
            // The stricter bound wins: a range up to 10 with a limit of 5 gives 5. An absent bound
            // counts as double.MaxValue and so loses to the other.
            if (range is not null || limit is not null) w.WriteNumber("maximum", Math.Min(range?.Max ?? double.MaxValue, limit ?? double.MaxValue));
            // Null and values that IsSimpleDefault refuses leave the field without a "default".
            if (fresh is not null && f.GetValue(fresh) is { } value && IsSimpleDefault(value))
            {
                w.WritePropertyName("default");
                values.WriteValue(w, value, f.FieldType);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // The tag is the sole required key; fields may be left out.
        if (tagKey is not null)
        {
            w.WriteStartArray("required");
            w.WriteStringValue(tagKey);
            w.WriteEndArray();
        }
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>
    /// The &amp;&amp; binds tighter than the ||, so the count and element tests apply to lists
    /// alone. An empty list yields no default, and one null or unlisted element rules out the whole
    /// list. Vector4 and LayerMask pass on their own but not as elements.
    /// </summary>
    private static bool IsSimpleDefault(object value) =>
        value is bool or int or uint or float or string or Enum or Vector2 or Vector3 or Vector4 or Color or LayerMask || value is Quaternion
        || value is IList { Count: > 0 } list && list.Cast<object?>().All(x => x is bool or int or uint or float or string or Enum or Vector2 or Vector3 or Color);

    /// <summary>
    /// Adds the keywords for a type to the object the caller has open, and calls itself for the
    /// contents of arrays, lists and dictionaries. The first matching case wins, so the specific
    /// types stand before the record test and the fallback.
    /// </summary>
    private void WriteType(Utf8JsonWriter w, Type type)
    {
        void RefTo(string def) => w.WriteString("$ref", "#/$defs/" + def);
        switch (type)
        {
            case not null when type == typeof(bool): w.WriteString("type", "boolean"); break;
            case not null when type == typeof(int): w.WriteString("type", "integer"); break;
            case not null when type == typeof(uint):
                w.WriteString("type", "integer");
                w.WriteNumber("minimum", 0);
                break;
            case not null when type == typeof(float): w.WriteString("type", "number"); break;
            case not null when type == typeof(string): w.WriteString("type", "string"); break;
            case { IsEnum: true }:
                // A flags enum takes one name or an array of names; another enum takes exactly one
                // name.
                if (type.IsDefined(typeof(FlagsAttribute)))
                {
                    w.WriteStartArray("anyOf");
                    w.WriteRawValue("""{"enum": @P0@}""".Replace("@P0@", JsonSerializer.Serialize(Enum.GetNames(type))));
                    w.WriteRawValue("""{"type": "array", "items": {"enum": @P0@}}""".Replace("@P0@", JsonSerializer.Serialize(Enum.GetNames(type))));
                    w.WriteEndArray();
                }
                else
                {
                    w.WriteStartArray("enum");
                    foreach (string n in Enum.GetNames(type)) w.WriteStringValue(n);
                    w.WriteEndArray();
                }
                break;
            case not null when type == typeof(Vector2): RefTo("vector2"); break;
            // A rotation field takes three numbers, not the four of a Quaternion.
            case not null when type == typeof(Vector3) || type == typeof(Quaternion): RefTo("vector3"); break;
            case not null when type == typeof(Vector4): RefTo("vector4"); break;
            case not null when type == typeof(Color): RefTo("color"); break;
            case not null when type == typeof(LayerMask): RefTo("layerMask"); break;
            case not null when type == typeof(CurveKey): RefTo("curveKey"); break;
            case not null when type == typeof(Curve): RefTo("curve"); break;
            case not null when type == typeof(EventList): RefTo("eventList"); break;
            // All of these share one shape, so the schema cannot tell whether the target has the
            // right type; ReadReference checks that on loading.
            case not null when type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type): RefTo("reference"); break;
            case not null when typeof(Asset).IsAssignableFrom(type):
                w.WriteStartArray("type");
                w.WriteStringValue("string");
                w.WriteStringValue("null");
                w.WriteEndArray();
                w.WriteString("description", $"The name of a {type.Name} asset");
                break;
            // Vector3[] gives an array whose "items" is a "$ref" to vector3; nested lists nest in
            // the same way.
            case { IsArray: true }:
                w.WriteString("type", "array");
                w.WriteStartObject("items");
                WriteType(w, type.GetElementType()!);
                w.WriteEndObject();
                break;
            case { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(List<>):
                w.WriteString("type", "array");
                w.WriteStartObject("items");
                WriteType(w, type.GetGenericArguments()[0]);
                w.WriteEndObject();
                break;
            // The value type alone is described, since JSON keys are strings whatever the
            // dictionary's key type is.
            case { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                w.WriteString("type", "object");
                w.WriteStartObject("additionalProperties");
                WriteType(w, type.GetGenericArguments()[1]);
                w.WriteEndObject();
                break;
            // Registers the record and writes just a pointer; Write adds the body later. Writing
            // the body in place would never end for a record that contains itself.
            case not null when types.IsRecordType(type):
                records[type.Name] = type;
                RefTo("record." + type.Name);
                break;
            // "not": true refuses every value, so a field of an unsupported type stays visible in
            // the schema but cannot be filled in.
            default:
                w.WriteString("description", $"{type?.Name} values cannot be written in level data");
                w.WriteBoolean("not", true);
                break;
        }
    }

    /// <summary>
    /// A single parameter is shown by its runtime type name, so a float argument reads
    /// "SetVolume(Single)"; with any other number of parameters the name stands alone.
    /// </summary>
    private static string Signature(MethodInfo m) =>
        m.GetParameters() is [var p] ? $"{EventCall.OperationNameOf(m)}({p.ParameterType.Name})" : EventCall.OperationNameOf(m);
}
