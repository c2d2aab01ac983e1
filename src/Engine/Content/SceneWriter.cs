/*
 * Turns scene objects into scene-file text, leaving out what a load would fill in by default. The
 * Save methods meet in Write, which passes each live root to WriteObject; that chooses between a
 * template placement with overrides and WriteFull, and children come back through the same choice.
 * Both ways end in WriteValue, which picks the JSON form from the value's runtime type.
 * ValuesEqual decides which fields are written at all, so its idea of equality shapes the file.
 * What belongs to a single save travels in the Placing argument, while default instances stay with
 * the writer.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Saves a world's scene in the scene-file format: objects and components in their order, fields in
/// declaration order, and only values that differ from a fresh instance's defaults. Saved with the
/// load it came from, placed templates stay placements with only what differs from a fresh copy.
/// </summary>
public sealed partial class SceneWriter
{
    /// <summary>
    /// One default instance per type, kept for the writer's lifetime and used only for comparison.
    /// Changing one would alter which fields later saves leave out.
    /// </summary>
    private readonly Dictionary<Type, object> freshInstances = [];
    private readonly ProjectSettings settings;
    /// <summary>
    /// When null, curves are written as their keys, and assets by name without a check that the
    /// name is known.
    /// </summary>
    private readonly AssetLibrary? assets;

    /// <summary>A writer naming layers by <paramref name="settings"/> and assets by <paramref name="assets"/> (if given).</summary>
    public SceneWriter(ProjectSettings? settings = null, AssetLibrary? assets = null)
    {
        this.settings = settings ?? ProjectSettings.Defaults;
        this.assets = assets;
    }

    /// <summary>The "$schema" written at the top of a saved file, or none.</summary>
    public string? SchemaPath { get; init; } = "../fizzbottle.schema.json";

    /// <summary>The world's roots as a scene file, templates written out in full.</summary>
    public string Save(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Save(world.Roots);
    }

    /// <summary>
    /// The world's roots as a scene file, keeping the in-scene templates and writing each placed
    /// template as a placement with the overrides that make it differ from a fresh copy.
    /// </summary>
    public string Save(World world, SceneLoadResult loadedFrom)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(loadedFrom);
        return Write(world.Roots, new Placing(loadedFrom));
    }

    /// <summary>These roots (and everything below them) as a scene file.</summary>
    public string Save(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return Write(roots, Placing.None);
    }

    private string Write(IEnumerable<SceneObject> roots, Placing placing)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (SchemaPath is not null) w.WriteString("$schema", SchemaPath);
            // Templates are copied from the nodes that were loaded, so changes made to placed
            // copies end up in the placements and not here.
            if (placing.SceneTemplates.Count > 0)
            {
                w.WriteStartObject("templates");
                foreach ((string name, DataNode node) in placing.SceneTemplates)
                {
                    w.WritePropertyName(name);
                    WriteNode(w, node);
                }
                w.WriteEndObject();
            }
            w.WriteStartArray("objects");
            foreach (SceneObject root in roots)
            {
                if (!root.IsDestroyed) WriteObject(w, root, placing);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer is disposed by now, which flushes its last bytes into the buffer; reading
        // earlier could cut the text short.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteNode(Utf8JsonWriter w, DataNode node)
    {
        switch (node.Kind)
        {
            case DataKind.Null: w.WriteNullValue(); break;
            case DataKind.Bool: w.WriteBooleanValue(node.Bool); break;
            // The number's text goes out unchanged, with no round trip through a float that could
            // alter its digits.
            case DataKind.Number: w.WriteRawValue(node.Text); break;
            case DataKind.String: w.WriteStringValue(node.Text); break;
            case DataKind.Array:
                w.WriteStartArray();
                foreach (DataNode item in node.Items) WriteNode(w, item);
                w.WriteEndArray();
                break;
            default:
                w.WriteStartObject();
                foreach (DataProperty p in node.Properties)
                {
                    w.WritePropertyName(p.Name);
                    WriteNode(w, p.Value);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Writes a placement only if the object is a recorded copy and a fresh copy of its template
    /// could be made; otherwise the object is written in full. Match has to run before both the
    /// check and Diff, which read its map.
    /// </summary>
    private void WriteObject(Utf8JsonWriter w, SceneObject obj, Placing placing)
    {
        if (placing.Placements.TryGetValue(obj, out string? template) && placing.Baseline(template) is { } fresh)
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            Match(obj, fresh, map);
            // Looks for any part of the fresh copy that found no partner. If the template has a
            // child Door and the copy renamed it to Gate, Door stays unmapped and this is true.
            if (fresh.Transform.Descendants(includeSelf: true).Any(t => !map.ContainsKey(t.SceneObject) || t.SceneObject.Components.Any(c => !map.ContainsKey(c))))
            {
                // Overrides cannot remove parts, so a copy that lost some is written out in full.
                WriteFull(w, obj, placing);
                return;
            }
            var placement = new JsonObject { ["template"] = template };
            Diff(placement, obj, fresh, map, placing);
            placement.WriteTo(w);
            return;
        }
        WriteFull(w, obj, placing);
    }

    /// <summary>
    /// Each test names the default that is left out: tag Untagged, layer 0, active, position zero,
    /// no rotation, scale one. A changed default here has to match what a load assumes for a
    /// missing entry.
    /// </summary>
    private void WriteFull(Utf8JsonWriter w, SceneObject obj, Placing placing)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (obj.Tag != "Untagged") w.WriteString("tag", obj.Tag);
        if (obj.Layer != 0)
        {
            w.WritePropertyName("layer");
            // The name is preferred; a layer without one can only be told by its number.
            string name = settings.Layers[obj.Layer];
            if (name.Length > 0) w.WriteStringValue(name);
            else w.WriteNumberValue(obj.Layer);
        }
        if (!obj.ActiveSelf) w.WriteBoolean("active", false);
        Transform t = obj.Transform;
        if (t.LocalPosition != Vector3.Zero) WriteNamed(w, "position", t.LocalPosition, typeof(Vector3), placing);
        if (!IsIdentity(t.LocalRotation)) WriteNamed(w, "rotation", t.LocalRotation, typeof(Quaternion), placing);
        if (t.LocalScale != Vector3.One) WriteNamed(w, "scale", t.LocalScale, typeof(Vector3), placing);
        Component[] components = obj.Components.Where(c => !c.IsDestroyed).ToArray();
        if (components.Length > 0)
        {
            w.WriteStartArray("components");
            foreach (Component c in components) WriteComponent(w, c, placing);
            w.WriteEndArray();
        }
        Transform[] children = t.Children.Where(c => !c.SceneObject.IsDestroyed).ToArray();
        if (children.Length > 0)
        {
            w.WriteStartArray("children");
            // Going through WriteObject keeps a template placed below this object as a placement,
            // even though its parent is written in full.
            foreach (Transform child in children) WriteObject(w, child.SceneObject, placing);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so W may be near 1 or near -1. The
    /// limit allows one float step below 1 (about 6e-8) but not two (about 1.2e-7).
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    private void WriteComponent(Utf8JsonWriter w, Component c, Placing placing)
    {
        w.WriteStartObject();
        w.WriteString("type", c.GetType().Name);
        if (!c.Enabled) w.WriteBoolean("enabled", false);
        WriteFields(w, c, placing);
        w.WriteEndObject();
    }

    /// <summary>
    /// Serves components and also the plain nested objects at the end of WriteValue. Fields are
    /// compared with those of a default instance, so a value set by the type's constructor or
    /// initializer is not written again.
    /// </summary>
    private void WriteFields(Utf8JsonWriter w, object target, Placing placing)
    {
        object fresh = Fresh(target.GetType());
        foreach (LevelField f in LevelFields.Of(target.GetType()))
        {
            object? value = f.GetValue(target);
            if (ValuesEqual(value, f.GetValue(fresh))) continue;
            WriteNamed(w, f.Name, value, f.FieldType, placing);
        }
    }

    /// <summary>
    /// The type needs a public parameterless constructor if it is a class; without one,
    /// Activator.CreateInstance throws and the save ends.
    /// </summary>
    private object Fresh(Type type)
    {
        if (!freshInstances.TryGetValue(type, out object? fresh)) freshInstances[type] = fresh = Activator.CreateInstance(type)!;
        return fresh;
    }

    private void WriteNamed(Utf8JsonWriter w, string name, object? value, Type type, Placing placing)
    {
        w.WritePropertyName(name);
        WriteValue(w, value, type, placing);
    }

    /// <summary>Writes one value as level data writes it.</summary>
    public void WriteValue(Utf8JsonWriter w, object? value, Type type) => WriteValue(w, value, type, Placing.None);

    /// <summary>
    /// The form follows the value's runtime type; the declared type only matters for element types
    /// and for how short a component reference can be. Scene parts and assets are caught before the
    /// field-by-field output at the end, so they are written as references or names and not
    /// expanded in place.
    /// </summary>
    private void WriteValue(Utf8JsonWriter w, object? value, Type type, Placing placing)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case uint u: w.WriteNumberValue(u); return;
            case float f: w.WriteNumberValue(f); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e:
                WriteEnum(w, e);
                return;
            case Vector2 v2: Numbers(w, v2.X, v2.Y); return;
            case Vector3 v3: Numbers(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Numbers(w, v4.X, v4.Y, v4.Z, v4.W); return;
            // Saved as three rounded angles, not as four quaternion components.
            case Quaternion q:
                Vector3 e3 = MathX.ToEuler(q);
                Numbers(w, Round(e3.X), Round(e3.Y), Round(e3.Z));
                return;
            case Color c:
                // Hex is used only when it reads back as exactly the same color. A channel of 0.5
                // is no whole step of 1/255, so such a color goes out as four numbers. At alpha 1
                // the first seven characters, the # and six digits, are enough.
                if (Color.TryParseHex(c.ToHex(), out Color back) && back == c) w.WriteStringValue(c.A == 1f ? c.ToHex()[..7] : c.ToHex());
                else Numbers(w, c.R, c.G, c.B, c.A);
                return;
            case LayerMask mask:
                WriteMask(w, mask);
                return;
            case CurveKey k:
                // A key at time 1 with value 2 and flat tangents becomes [1,2]; with an out
                // tangent of 3 it becomes [1,2,0,3].
                if (k.InTangent == 0f && k.OutTangent == 0f) Numbers(w, k.Time, k.Value);
                else Numbers(w, k.Time, k.Value, k.InTangent, k.OutTangent);
                return;
            case Curve curve:
                // A curve the library knows stays a reference by name; any other is written key by
                // key.
                if (assets?.NameOfCurve(curve) is { } curveName) w.WriteStringValue(curveName);
                else
                {
                    w.WriteStartArray();
                    foreach (CurveKey key in curve.Keys) WriteValue(w, key, typeof(CurveKey), placing);
                    w.WriteEndArray();
                }
                return;
            case EventList list:
                WriteEventList(w, list, placing);
                return;
            case SceneObject or Transform or Component:
                WriteReference(w, value, type, placing);
                return;
            case Asset asset:
                // A mesh or material made while editing has a name but is no asset of the content:
                // naming it would save a file that no longer loads.
                if (asset.Name.Length > 0 && (assets is null || assets.KindOf(asset.Name) is not null)) w.WriteStringValue(asset.Name);
                else w.WriteNullValue();
                return;
            case IDictionary map:
                w.WriteStartObject();
                Type valueType = type.IsGenericType ? type.GetGenericArguments()[1] : typeof(object);
                foreach (DictionaryEntry e in map)
                {
                    // JSON names are strings, so a key is converted, in the invariant culture to
                    // make the file independent of the machine's language: the int 3 becomes "3".
                    w.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture)!);
                    WriteValue(w, e.Value, valueType, placing);
                }
                w.WriteEndObject();
                return;
            case IList list:
                // The element type is passed on because a component in a list is judged against
                // it, just as a single one is against its field's type.
                Type element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                w.WriteStartArray();
                foreach (object? item in list) WriteValue(w, item, element, placing);
                w.WriteEndArray();
                return;
        }
        // Any other value becomes an object holding only the fields that differ from a default
        // instance of its type.
        w.WriteStartObject();
        WriteFields(w, value, placing);
        w.WriteEndObject();
    }

    // Euler angles read back from a rotation carry float noise; this keeps saves stable.
    private static float Round(float degrees)
    {
        float r = MathF.Round(degrees, 4);
        // A tiny negative angle rounds to −0, which would read back as a change.
        if (r == 0f) return 0f;
        // An angle of 359.99998 rounds to 360 and is written as 0, the same direction.
        return r >= 360f ? r - 360f : r;
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// A value with its own member, or of an enum without Flags, is written as one string. A Flags
    /// combination becomes an array: with members 1, 2 and 4, the value 5 gives the names of 1 and
    /// 4.
    /// </summary>
    private static void WriteEnum(Utf8JsonWriter w, Enum e)
    {
        Type type = e.GetType();
        if (Enum.IsDefined(type, e) || !type.IsDefined(typeof(FlagsAttribute)))
        {
            w.WriteStringValue(e.ToString());
            return;
        }
        w.WriteStartArray();
        long bits = Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
        foreach (Enum member in Enum.GetValues(type))
        {
            long m = Convert.ToInt64(member, System.Globalization.CultureInfo.InvariantCulture);
            // Zero is left out because every value contains it, and members of several bits
            // because their single bits are listed already.
            if (m != 0 && (bits & m) == m && IsSingleBit(m)) w.WriteStringValue(member.ToString());
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Subtracting 1 and masking clears the lowest set bit: 4 &amp; 3 is 0, but 6 &amp; 5 is 4.
    /// Zero passes as well, so the caller rules it out first.
    /// </summary>
    private static bool IsSingleBit(long m) => (m & (m - 1)) == 0;

    private void WriteMask(Utf8JsonWriter w, LayerMask mask)
    {
        bool allNamed = true;
        for (int i = 0; i < 32; i++)
        {
            if (mask.Contains(i) && settings.Layers[i].Length == 0) allNamed = false;
        }
        // Names are used for all layers or for none: a single unnamed layer in the mask turns the
        // whole mask into a number, since a list of names would lose it.
        if (!allNamed)
        {
            w.WriteNumberValue(mask.Value);
            return;
        }
        w.WriteStartArray();
        for (int i = 0; i < 32; i++)
        {
            if (mask.Contains(i)) w.WriteStringValue(settings.Layers[i]);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A reference to something destroyed becomes null. The component's type must fit fieldType,
    /// because the search for the first fitting component relies on finding at least this one.
    /// </summary>
    private static void WriteReference(Utf8JsonWriter w, object value, Type fieldType, Placing placing)
    {
        switch (value)
        {
            case SceneObject o:
                if (o.Exists()) w.WriteStringValue(PathOf(o, placing));
                else w.WriteNullValue();
                return;
            case Transform t:
                if (t.SceneObject.Exists()) w.WriteStringValue(PathOf(t.SceneObject, placing));
                else w.WriteNullValue();
                return;
            case Component c:
                if (!c.Exists())
                {
                    w.WriteNullValue();
                    return;
                }
                Component[] same = c.SceneObject.Components.Where(x => !x.IsDestroyed && x.GetType() == c.GetType()).ToArray();
                int index = Array.IndexOf(same, c);
                // A bare path is enough when it leads to this component, the first live one the
                // field accepts. With two Lights on an object and a field of type Light, the first
                // is written as the path alone, the second as an object with path, component and
                // index 1.
                bool firstOfField = c.SceneObject.Components.First(x => !x.IsDestroyed && fieldType.IsInstanceOfType(x)) == c;
                if (firstOfField)
                {
                    w.WriteStringValue(PathOf(c.SceneObject, placing));
                    return;
                }
                w.WriteStartObject();
                w.WriteString("path", PathOf(c.SceneObject, placing));
                w.WriteString("component", c.GetType().Name);
                if (index > 0) w.WriteNumber("index", index);
                w.WriteEndObject();
                return;
        }
    }

    private void WriteEventList(Utf8JsonWriter w, EventList list, Placing placing)
    {
        w.WriteStartArray();
        foreach (EventCall call in list.Calls)
        {
            // Calls whose target is gone are dropped from the file, and the rest keep their order.
            if (!call.TargetExists) continue;
            w.WriteStartObject();
            w.WriteString("target", PathOf(call.TargetObject, placing));
            // Without a component entry the call is aimed at the object itself.
            if (call.Target is Component c)
            {
                w.WriteString("component", c.GetType().Name);
                int index = call.TargetObject.Components.Where(x => x.GetType() == c.GetType()).ToList().IndexOf(c);
                if (index > 0) w.WriteNumber("index", index);
            }
            w.WriteString("operation", call.OperationName);
            // Decided by the operation having a parameter, not by the argument's value, so a null
            // argument is still written.
            if (call.ParameterType is { } parameter) WriteNamed(w, "argument", call.Argument, parameter, placing);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>True when two field values are the same level data.</summary>
    public static bool ValuesEqual(object? a, object? b) => ValuesEqual(a, b, null);

    // References in b are first mapped through map (a fresh template copy's parts to the placed copy's).
    private static bool ValuesEqual(object? a, object? b, IReadOnlyDictionary<object, object>? map)
    {
        // With one side null, the other may still be an empty event list, which counts as equal.
        if (a is null || b is null) return a is null && b is null || IsEmpty(a ?? b);
        // Only b is translated, so callers passing a map must give the placed copy's value first
        // and the fresh copy's second.
        if (map is not null && map.TryGetValue(b, out object? mapped)) b = mapped;
        // Scene parts and assets are equal only if they are the same instance; this also stops the
        // comparison from descending into them.
        if (a is SceneObject or Transform or Component or Asset) return ReferenceEquals(a, b);
        if (a is EventList la && b is EventList lb)
        {
            if (la.Calls.Count != lb.Calls.Count) return false;
            for (int i = 0; i < la.Calls.Count; i++)
            {
                EventCall x = la.Calls[i], y = lb.Calls[i];
                // Calls are compared in order. A target outside the template has no entry in the
                // map and is compared as it is.
                if (!ReferenceEquals(x.Target, map?.GetValueOrDefault(y.Target) ?? y.Target) || x.Method != y.Method || !ValuesEqual(x.Argument, y.Argument, map)) return false;
            }
            return true;
        }
        if (a is Curve ca && b is Curve cb) return ca.Keys.SequenceEqual(cb.Keys);
        if (a is IDictionary da && b is IDictionary db)
        {
            if (da.Count != db.Count) return false;
            // With equal counts, finding each key of a in b proves that the key sets match, so b
            // needs no pass of its own.
            foreach (DictionaryEntry e in da)
            {
                if (!db.Contains(e.Key) || !ValuesEqual(e.Value, db[e.Key], map)) return false;
            }
            return true;
        }
        if (a is IList xa && b is IList xb)
        {
            if (xa.Count != xb.Count) return false;
            for (int i = 0; i < xa.Count; i++)
            {
                if (!ValuesEqual(xa[i], xb[i], map)) return false;
            }
            return true;
        }
        Type type = a.GetType();
        if (type != b.GetType()) return false;
        // Plain classes count as equal when their level fields do, whatever their own Equals says;
        // strings and value types go on to Equals below.
        if (type.IsClass && type != typeof(string))
        {
            foreach (LevelField f in LevelFields.Of(type))
            {
                if (!ValuesEqual(f.GetValue(a), f.GetValue(b), map)) return false;
            }
            return true;
        }
        return a.Equals(b);
    }

    // An empty event list equals a missing one: both fire nothing.
    private static bool IsEmpty(object? value) => value is EventList { Calls.Count: 0 };
}
