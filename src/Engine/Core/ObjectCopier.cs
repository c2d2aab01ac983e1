/*
 * Copies in two passes: CopyTree builds the new objects and components and notes which copy stands
 * for which source, then CopyFields fills in the field values. The split lets a field refer to a
 * part that comes later in the tree, since its counterpart exists by then. Each type's fields
 * follow a CopyPlan kept for later copies; CopyValue handles what needs remapping or a deep copy
 * and calls CopyFields again for nested plain-data classes. The two dictionaries hold state for
 * one Copy call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Fizzbottle.Engine;

/// <summary>
/// Copies a scene object tree: level-data fields in their current state, references inside the
/// copy remapped to the copy's own parts, references outside kept, assets shared.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly Dictionary<SceneObject, SceneObject> objects = [];
    private readonly Dictionary<Component, Component> components = [];

    public SceneObject Copy(SceneObject source, World world, Transform? parent)
    {
        try
        {
            SceneObject root = CopyTree(source, world, parent);
            // The components are already attached here, so World.OnComponentAdded saw them with
            // the field values their constructors gave.
            foreach ((Component from, Component to) in components) CopyFields(from, to);
            return root;
        }
        finally
        {
            // Cleared even after an exception: a leftover pair would send a later copy's
            // references into this tree.
            objects.Clear();
            components.Clear();
        }
    }

    private SceneObject CopyTree(SceneObject source, World world, Transform? parent)
    {
        SceneObject copy = world.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        // A new object starts active, so only the off state needs setting; doing it first means
        // components and children join an object already off.
        if (!source.ActiveSelf) copy.SetActive(false);
        objects[source] = copy;
        // By index: a foreach over the read-only lists would box their enumerators for every object copied.
        IReadOnlyList<Component> own = source.Components;
        for (int i = 0; i < own.Count; i++)
        {
            Component c = own[i];
            // A destroyed component gets no pair, so Map leaves a reference to it as it was.
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before AddComponent, which tells the world about the component at once.
            made.Enabled = c.Enabled;
            copy.AddComponent(made);
            components[c] = made;
        }
        IReadOnlyList<Transform> children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.IsDestroyed) CopyTree(children[i].SceneObject, world, copy.Transform);
        }
        return copy;
    }

    private void CopyFields(object from, object to)
    {
        CopyPlan plan = Plans.GetOrAdd(from.GetType(), MakePlan);
        plan.Plain?.Invoke(from, to);
        foreach (LevelField f in plan.Rest) f.SetValue(to, CopyValue(f.GetValue(from)));
    }

    /// <summary>
    /// How a type's level-data fields are copied: the plain values (numbers, flags, vectors, colours:
    /// structs holding no references) by one compiled assignment each, so a copy boxes none of them;
    /// the rest (and properties, through their setters, after the fields) through reflection, remapped.
    /// </summary>
    private sealed record CopyPlan(Action<object, object>? Plain, LevelField[] Rest);

    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();

    private static CopyPlan MakePlan(Type type)
    {
        var plain = new List<FieldInfo>();
        var rest = new List<LevelField>();
        foreach (LevelField f in LevelFields.Of(type))
        {
            // A property goes to the rest even when its type is plain, so that its setter runs.
            if (f.Member is FieldInfo field && IsPlain(field.FieldType)) plain.Add(field);
            else rest.Add(f);
        }
        if (plain.Count == 0 || !type.IsClass) return new CopyPlan(null, [.. LevelFields.Of(type)]);
        // Emitted rather than built from an expression tree: the first copy of a run pays a few
        // hundred microseconds, where the expression compiler's start-up took over ten milliseconds.
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], type, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        foreach (FieldInfo f in plain)
        {
            // Each round does to.f = from.f. Argument 1, the target, is pushed first because Stfld
            // expects the object below the value on the stack.
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        var copy = (Action<object, object>)method.CreateDelegate(typeof(Action<object, object>));
        return new CopyPlan(copy, [.. rest]);
    }

    /// <summary>
    /// True when a value holds no reference at any depth: a struct of three floats passes, one with
    /// a string field does not. Primitives are settled first, since the runtime's int itself has an
    /// int field and would recurse without end.
    /// </summary>
    private static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return true;
        if (!type.IsValueType) return false;
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsPlain(f.FieldType)) return false;
        }
        return true;
    }

    /// <summary>
    /// Transforms have no table of their own; they are found through their object. What has no pair
    /// is returned unchanged.
    /// </summary>
    private object Map(object value) => value switch
    {
        SceneObject o => objects.TryGetValue(o, out SceneObject? m) ? m : o,
        Transform t => objects.TryGetValue(t.SceneObject, out SceneObject? m) ? m.Transform : t,
        Component c => components.TryGetValue(c, out Component? m) ? m : c,
        _ => value,
    };

    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return Map(value);
            case EventList list:
                return list.CloneRemapped(Map);
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                // An array holding A from inside the tree and X from outside becomes one holding
                // A's copy and X.
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (object? item in source) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are copied too, so an entry keyed by a part of the tree is found under that
            // part's copy.
            foreach (DictionaryEntry e in source) copy[CopyValue(e.Key)!] = CopyValue(e.Value);
            return copy;
        }
        if (LevelFields.IsRecordShape(type))
        {
            object copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy);
            return copy;
        }
        // Assets, curves, delegates and other classes that fail the record test are shared with
        // the source.
        return value;
    }
}
