/*
 * Data nodes are matched against a requested type in Read, which either hands the value to the
 * caller's set callback or reports a problem at the node. Simple readers return a value, or null
 * to have set skipped; arrays, lists, dictionaries and record fields go back through Read with a
 * callback per slot, so nesting follows the type. A callback may run after Read has returned, so
 * containers are handed over first and filled in place. Problems, queued actions, assets, types
 * and settings come from the shared context, while enum shapes are cached for all readers.
 */
using System.Collections.Concurrent;
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Turns data nodes into field values of a given type. References to scene objects wait until the
/// whole scene is built; every mismatch becomes a located problem and leaves the field as it was.
/// </summary>
internal sealed partial class ValueReader(ReadContext ctx)
{
    /// <summary>
    /// Characters that a simple component name may not contain. ComponentType refuses text holding
    /// one of them before it asks the type registry, so the lookup only sees plain names.
    /// </summary>
    private static readonly SearchValues<char> QualifiedMarks = SearchValues.Create(".,[`+ /");

    public ReadContext Context => ctx;

    private void Error(DataNode at, string message) => ctx.Problems.Error(at, message);

    /// <summary>
    /// Runs the action at once while the context is resolving, and otherwise queues it in Later. A
    /// caller must therefore not count on its effect being visible when Defer returns.
    /// </summary>
    private void Defer(Action action)
    {
        if (ctx.Resolving) action();
        else ctx.Later.Add(action);
    }

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/> and hands the value to <paramref name="set"/> (now, or once references resolve).</summary>
    public void Read(DataNode node, Type type, Scope? scope, Action<object?> set)
    {
        // Null is settled before the type is looked at: it clears anything held by reference, such
        // as a string, list or component, but a value type has no null to store, so set is not
        // called.
        if (node.Kind == DataKind.Null)
        {
            if (type.IsValueType) Error(node, $"expected {Describe(type)}, not null");
            else set(null);
            return;
        }
        object? value;
        switch (type)
        {
            case not null when type == typeof(bool):
                if (node.Kind == DataKind.Bool) set(node.Bool);
                else Error(node, $"expected true or false, not {node.Describe()}");
                return;
            case not null when type == typeof(int):
                if (node.TryGetInt32(out int i)) set(i);
                else Error(node, $"expected a whole number from {int.MinValue} to {int.MaxValue}, not {node.Describe()}");
                return;
            case not null when type == typeof(uint):
                if (node.TryGetUInt32(out uint u)) set(u);
                else Error(node, $"expected a whole number from 0 to {uint.MaxValue}, not {node.Describe()}");
                return;
            case not null when type == typeof(float):
                if (node.TryGetSingle(out float f)) set(f);
                else Error(node, $"expected a number, not {node.Describe()}");
                return;
            case not null when type == typeof(string):
                if (node.Kind == DataKind.String) set(node.Text);
                else Error(node, $"expected a string, not {node.Describe()}");
                return;
            case { IsEnum: true }:
                value = ReadEnum(node, type);
                break;
            case not null when type == typeof(Vector2):
                value = Numbers(node, 2, 2, "[x, y]") is { } v2 ? new Vector2(v2[0], v2[1]) : null;
                break;
            case not null when type == typeof(Vector3):
                value = Numbers(node, 3, 3, "[x, y, z]") is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : null;
                break;
            case not null when type == typeof(Vector4):
                value = Numbers(node, 4, 4, "[x, y, z, w]") is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : null;
                break;
            // Written as three angles and converted here, so four raw quaternion components are
            // refused by the count check in Numbers.
            case not null when type == typeof(Quaternion):
                value = Numbers(node, 3, 3, "Euler angles in degrees [x, y, z]") is { } e ? MathX.FromEuler(e[0], e[1], e[2]) : null;
                break;
            case not null when type == typeof(Color):
                value = ReadColor(node);
                break;
            case not null when type == typeof(LayerMask):
                value = ReadLayerMask(node);
                break;
            case not null when type == typeof(CurveKey):
                value = ReadCurveKey(node);
                break;
            case not null when type == typeof(Curve):
                value = ReadCurve(node);
                break;
            case not null when type == typeof(EventList):
                ReadEventList(node, scope, set);
                return;
            case not null when type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type):
                ReadReference(node, type, scope, set);
                return;
            case not null when typeof(Asset).IsAssignableFrom(type):
                if (node.Kind != DataKind.String) Error(node, $"an asset is named by a string, not {node.Describe()}");
                else if (ctx.Assets.Get(node.Text, type, node, ctx.Problems) is { } asset) set(asset);
                return;
            case { IsArray: true }:
                ReadArray(node, type.GetElementType()!, scope, set);
                return;
            case { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(List<>):
                ReadList(node, type, scope, set);
                return;
            case { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                ReadDictionary(node, type, scope, set);
                return;
            // Tested last, so a type that matches a case above is read in that special form even
            // if the registry would also call it a record.
            case not null when ctx.Types.IsRecordType(type):
                value = ReadRecord(node, type, scope, []);
                break;
            default:
                Error(node, $"values of type {type?.Name} cannot be written in level data");
                return;
        }
        // Null here means the reader produced nothing to store. Skipping set is what keeps the
        // target's earlier or default value in place.
        if (value is not null) set(value);
    }

    /// <summary>A human name of a value type, for messages.</summary>
    public static string Describe(Type type) => type switch
    {
        _ when type == typeof(float) => "a number",
        _ when type == typeof(int) || type == typeof(uint) => "a whole number",
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(Vector2) => "[x, y]",
        _ when type == typeof(Vector3) => "[x, y, z]",
        _ when type == typeof(Quaternion) => "Euler angles [x, y, z]",
        _ when type == typeof(Color) => "a colour",
        _ => "a " + type.Name,
    };

    /// <summary>
    /// Holds the reflection results per enum type. It is static and shared by all readers, hence
    /// the concurrent dictionary; computing a shape twice does no harm because a type's names and
    /// flags do not change.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (string[] Names, bool Flags)> EnumShapes = new();

    private object? ReadEnum(DataNode node, Type type)
    {
        (string[] names, bool flags) = EnumShapes.GetOrAdd(type, static t => (Enum.GetNames(t), t.IsDefined(typeof(FlagsAttribute))));
        if (flags && node.Kind == DataKind.Array)
        {
            // Members are combined with a bitwise or, so names worth 1 and 4 give 5, and an empty
            // list gives 0. One bad item returns null for the whole list, so a partial set of
            // flags is never stored.
            long bits = 0;
            foreach (DataNode item in node.Items)
            {
                if (ReadEnum(item, type) is not { } one) return null;
                bits |= Convert.ToInt64(one, System.Globalization.CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        if (node.Kind != DataKind.String)
        {
            Error(node, $"expected a member name of {type.Name} ({string.Join(", ", names)}), not {node.Describe()}");
            return null;
        }
        // The exact, case-sensitive name check must come before Enum.Parse, which would also
        // accept number text such as "3" or a comma-separated list, and would throw on an unknown
        // name.
        if (Array.IndexOf(names, node.Text) < 0)
        {
            Error(node, $"\"{node.Text}\" is not a member of {type.Name}{Suggest.Hint(node.Text, names)}; members: {string.Join(", ", names)}");
            return null;
        }
        return Enum.Parse(type, node.Text);
    }

    /// <summary>
    /// Reads a list of min to max floats, or reports and returns null; callers can index up to min
    /// without checking. The message says "min or max", so a caller that allows a gap between them
    /// must refuse the counts in the gap itself, as ReadCurveKey does.
    /// </summary>
    private float[]? Numbers(DataNode node, int min, int max, string shape)
    {
        if (node.Kind != DataKind.Array || node.Items.Count < min || node.Items.Count > max)
        {
            Error(node, $"expected {shape} ({(min == max ? $"{min}" : $"{min} or {max}")} numbers), not {node.Describe()}{(node.Kind == DataKind.Array ? $" of {node.Items.Count}" : "")}");
            return null;
        }
        var values = new float[node.Items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (!node.Items[i].TryGetSingle(out values[i]))
            {
                Error(node.Items[i], $"expected a number, not {node.Items[i].Describe()}");
                return null;
            }
        }
        return values;
    }

    private Color? ReadColor(DataNode node)
    {
        if (node.Kind == DataKind.String)
        {
            if (Color.TryParseHex(node.Text, out Color c)) return c;
            Error(node, $"\"{node.Text}\" is not a colour: write \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] with channels 0 … 1");
            return null;
        }
        // Alpha is optional and defaults to 1, so [1, 0, 0] becomes (1, 0, 0, 1).
        return Numbers(node, 3, 4, "a colour \"#rrggbbaa\" or [r, g, b, a]") is { } v ? new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f) : null;
    }

    /// <summary>
    /// A bare number is the mask's bits, while a number inside a list is a layer index: 5 is binary
    /// 101 and so covers layers 0 and 2, but [5] covers layer 5 alone. A single string is treated
    /// as a list of one.
    /// </summary>
    private LayerMask? ReadLayerMask(DataNode node)
    {
        if (node.Kind == DataKind.Number)
        {
            if (node.TryGetInt32(out int bits)) return new LayerMask(bits);
            // Values above int.MaxValue are still valid 32-bit masks. The unchecked cast keeps
            // their bits, so 4294967295 becomes -1, with all 32 bits set.
            if (node.TryGetUInt32(out uint ubits)) return new LayerMask(unchecked((int)ubits));
            Error(node, $"a layer mask number is a 32-bit whole number, not {node.Describe()}");
            return null;
        }
        IEnumerable<DataNode> items = node.Kind switch
        {
            DataKind.String => [node],
            DataKind.Array => node.Items,
            _ => [],
        };
        // The switch above gives an empty list for unsupported kinds, so they must be refused here
        // or they would pass as an empty mask. A real empty list is allowed and yields
        // LayerMask.None.
        if (node.Kind is not (DataKind.String or DataKind.Array))
        {
            Error(node, $"a layer mask is a list of layer names or a number, not {node.Describe()}");
            return null;
        }
        LayerMask mask = LayerMask.None;
        foreach (DataNode item in items)
        {
            int layer = LayerOf(item);
            // LayerOf has already reported the item. Giving up here avoids storing a mask that
            // silently lacks a layer.
            if (layer < 0) return null;
            mask = mask.With(layer);
        }
        return mask;
    }

    /// <summary>A layer named or numbered by <paramref name="node"/>, or −1 after reporting it.</summary>
    public int LayerOf(DataNode node)
    {
        if (node.Kind == DataKind.Number)
        {
            if (node.TryGetInt32(out int n) && n is >= 0 and <= 31) return n;
            Error(node, $"a layer number is 0 … 31, not {node.Text}");
            return -1;
        }
        if (node.Kind != DataKind.String)
        {
            Error(node, $"a layer is a name from project.json or a number 0 … 31, not {node.Describe()}");
            return -1;
        }
        int index = ctx.Settings.LayerIndex(node.Text);
        if (index < 0) Error(node, $"unknown layer \"{node.Text}\"{Suggest.Hint(node.Text, ctx.Settings.LayerNames)}");
        return index;
    }

    private CurveKey? ReadCurveKey(DataNode node)
    {
        if (node.Kind == DataKind.Object)
        {
            // Slots follow the order of names below, which is also the constructor's argument
            // order. Parts left out stay 0, so time 1 and value 2 alone give (1, 2, 0, 0).
            var key = new float[4];
            string[] names = ["time", "value", "inTangent", "outTangent"];
            foreach (DataProperty p in node.Properties)
            {
                int k = Array.IndexOf(names, p.Name);
                if (k < 0) Error(p.Value, $"unknown curve key part \"{p.Name}\"{Suggest.Hint(p.Name, names)}");
                else if (!p.Value.TryGetSingle(out key[k])) Error(p.Value, $"expected a number, not {p.Value.Describe()}");
            }
            return new CurveKey(key[0], key[1], key[2], key[3]);
        }
        // Three numbers would pass the 2 to 4 range in Numbers, yet a key with only one tangent
        // has no meaning in this format, so that count is refused first.
        if (node.Kind == DataKind.Array && node.Items.Count == 3)
        {
            Error(node, "a curve key is [time, value] or [time, value, inTangent, outTangent]");
            return null;
        }
        return Numbers(node, 2, 4, "a curve key [time, value] or [time, value, inTangent, outTangent]") is { } v
            ? new CurveKey(v[0], v[1], v.Length == 4 ? v[2] : 0f, v.Length == 4 ? v[3] : 0f)
            : null;
    }

    private Curve? ReadCurve(DataNode node)
    {
        if (node.Kind == DataKind.String)
        {
            // Presets are tried before assets, so a curve asset that shares a preset's name cannot
            // be reached by that name.
            if (CurvePresets.Make(node.Text) is { } preset) return preset;
            // Checking that the name is known at all lets the message and its hint cover presets
            // and assets together, instead of speaking of assets only.
            if (ctx.Assets.KindOf(node.Text) is null)
            {
                Error(node, $"\"{node.Text}\" is neither a curve preset ({string.Join(", ", CurvePresets.Names)}) nor a curve asset{Suggest.Hint(node.Text, CurvePresets.Names.Concat(ctx.Assets.Names))}");
                return null;
            }
            return ctx.Assets.Get(node.Text, typeof(CurveAsset), node, ctx.Problems) is CurveAsset named ? named.Curve : null;
        }
        if (node.Kind != DataKind.Array)
        {
            Error(node, $"a curve is a list of keys, a preset or a curve asset's name, not {node.Describe()}");
            return null;
        }
        var keys = new List<CurveKey>();
        foreach (DataNode item in node.Items)
        {
            // One unreadable key drops the whole curve, since a curve missing a key would have a
            // different shape. The key's own problem is already reported.
            if (ReadCurveKey(item) is not CurveKey key) return null;
            keys.Add(key);
        }
        return new Curve([.. keys]);
    }

    private void ReadArray(DataNode node, Type element, Scope? scope, Action<object?> set)
    {
        if (node.Kind != DataKind.Array)
        {
            Error(node, $"expected a list, not {node.Describe()}");
            return;
        }
        // The array has its full length from the start and is handed over even if elements fail or
        // are still waiting. Those slots hold the element type's default, and later callbacks
        // write into this same array.
        var array = Array.CreateInstance(element, node.Items.Count);
        for (int i = 0; i < node.Items.Count; i++)
        {
            // The callback may run after the loop has ended, and a for variable is shared by all
            // its iterations. Without this copy, delayed writes would use the final i, which is
            // past the end.
            int index = i;
            Read(node.Items[i], element, scope, v => array.SetValue(v, index));
        }
        set(array);
    }

    private void ReadList(DataNode node, Type type, Scope? scope, Action<object?> set)
    {
        if (node.Kind != DataKind.Array)
        {
            Error(node, $"expected a list, not {node.Describe()}");
            return;
        }
        Type element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        // Each item gets a placeholder so that positions match the data even when an item fails or
        // arrives late: [1, "x", 3] read as List<int> gives 1, 0, 3 and one problem. Value types
        // need a real default, because adding null to such a list throws.
        object? filler = element.IsValueType ? Activator.CreateInstance(element) : null;
        for (int i = 0; i < node.Items.Count; i++)
        {
            list.Add(filler);
            int index = i;
            Read(node.Items[i], element, scope, v => list[index] = v);
        }
        set(list);
    }

    private void ReadDictionary(DataNode node, Type type, Scope? scope, Action<object?> set)
    {
        if (node.Kind != DataKind.Object)
        {
            Error(node, $"expected an object mapping keys to values, not {node.Describe()}");
            return;
        }
        Type[] args = type.GetGenericArguments();
        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (DataProperty p in node.Properties)
        {
            object? key = ParseKey(p.Name, args[0]);
            if (key is null)
            {
                Error(p.Value, $"\"{p.Name}\" is not a key of type {args[0].Name}");
                continue;
            }
            // Unlike in a list, no placeholder is added: an entry whose value fails is simply
            // absent, and one that waits appears later. If two names parse to the same key, such
            // as "1" and "+1" for int, the value set last wins.
            Read(p.Value, args[1], scope, v => map[key] = v);
        }
        set(map);
    }

    /// <summary>Parses a dictionary key written as a property name.</summary>
    public static object? ParseKey(string text, Type type)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        // Invariant culture and narrow number styles keep keys independent of the machine's
        // locale: "-3" is an int key, but " 3" and "1,000" are not. The uint case below takes
        // digits only, without any sign.
        if (type == typeof(int)) return int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, inv, out int i) ? i : null;
        if (type == typeof(uint)) return uint.TryParse(text, System.Globalization.NumberStyles.None, inv, out uint u) ? u : null;
        // Only exact member names count, because Enum.Parse alone would also take number text.
        if (type.IsEnum) return Enum.GetNames(type).Contains(text) ? Enum.Parse(type, text) : null;
        return null;
    }

    /// <summary>Makes a record of <paramref name="type"/> and sets its fields from an object node.</summary>
    public object? ReadRecord(DataNode node, Type type, Scope? scope, IReadOnlyCollection<string> skip)
    {
        if (node.Kind != DataKind.Object)
        {
            Error(node, $"expected an object with the fields of {type.Name}, not {node.Describe()}");
            return null;
        }
        object record;
        try
        {
            // Activator wraps an exception thrown by the constructor in TargetInvocationException,
            // so the useful message is in InnerException. Other failures, such as a missing
            // parameterless constructor, are not caught and reach the caller.
            record = Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException ex)
        {
            Error(node, $"{type.Name} could not be made: {ex.InnerException?.Message}");
            return null;
        }
        // A bad property is reported without discarding the record, so the field it names keeps
        // the value the constructor gave it.
        ReadFields(record, node, scope, skip);
        return record;
    }

    /// <summary>Sets the level-data fields of <paramref name="target"/> from the properties of an object node.</summary>
    public void ReadFields(object target, DataNode node, Scope? scope, IReadOnlyCollection<string> skip)
    {
        Type type = target.GetType();
        IReadOnlyList<LevelField> fields = LevelFields.Of(type);
        IReadOnlyDictionary<string, LevelField> byName = LevelFields.ByName(type);
        foreach (DataProperty p in node.Properties)
        {
            // Skipped names are passed over without a problem, yet they are still offered in the
            // spelling hint below, since they are valid to write at this node.
            if (skip.Contains(p.Name)) continue;
            if (!byName.TryGetValue(p.Name, out LevelField? field))
            {
                // Looks for a field of that name, public or not, only to choose the message: a
                // field that exists but is not level data needs a different explanation from a
                // misspelling.
                FieldInfo? hidden = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                string why = hidden is not null ? $"{type.Name}.{p.Name} is run-time state, not level data" : $"{type.Name} has no level-data field \"{p.Name}\"{Suggest.Hint(p.Name, fields.Select(f => f.Name).Concat(skip))}";
                Error(p.Value, why);
                continue;
            }
            LevelField chosen = field;
            double? limit = chosen.Limit;
            Read(p.Value, chosen.FieldType, scope, v =>
            {
                // The limit is checked inside the callback because the value is known only there.
                // It is inclusive and applies to int, uint and float: with a limit of 100, 100 is
                // stored, while 101 is reported and the field stays as it was.
                if (limit is { } max && v is int or uint or float && Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) > max)
                    Error(p.Value, $"{type.Name}.{chosen.Name} is at most {max}, not {v}: more would cost the game more work or memory than it allows");
                else chosen.SetValue(target, v);
            });
        }
    }

    /// <summary>The component type a simple name names, or none after reporting why not.</summary>
    public Type? ComponentType(DataNode node)
    {
        if (node.Kind != DataKind.String)
        {
            Error(node, $"a component type is a name such as \"Camera\", not {node.Describe()}");
            return null;
        }
        string name = node.Text;
        if (name.AsSpan().IndexOfAny(QualifiedMarks) >= 0)
        {
            // Extracts the likely simple name for the hint only. "Game.Doors.Door, Game" is cut at
            // the comma, then after the last dot, leaving "Door"; with no dot or plus,
            // LastIndexOfAny gives -1 and the whole text is kept.
            string simple = name.Split(',')[0].Trim();
            simple = simple[(simple.LastIndexOfAny(['.', '+']) + 1)..];
            Error(node, $"\"{name}\" is not a simple type name: level data names component types only by their simple name{Suggest.Hint(simple, ctx.Types.ComponentNames)}");
            return null;
        }
        if (ctx.Types.TryGetComponent(name, out Type type)) return type;
        Error(node, $"unknown component type \"{name}\"{Suggest.Hint(name, ctx.Types.ComponentNames)}");
        return null;
    }
}
