using System.Collections;
using System.Reflection;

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
        SceneObject root = CopyTree(source, world, parent);
        foreach ((Component from, Component to) in components) CopyFields(from, to);
        return root;
    }

    private SceneObject CopyTree(SceneObject source, World world, Transform? parent)
    {
        SceneObject copy = world.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        objects[source] = copy;
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            made.Enabled = c.Enabled;
            copy.AddComponent(made);
            components[c] = made;
        }
        foreach (Transform child in source.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, world, copy.Transform);
        }
        return copy;
    }

    private void CopyFields(object from, object to)
    {
        foreach (LevelField f in LevelFields.Of(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from)));
    }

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
            foreach (DictionaryEntry e in source) copy[CopyValue(e.Key)!] = CopyValue(e.Value);
            return copy;
        }
        if (LevelFields.IsRecordShape(type))
        {
            object copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy);
            return copy;
        }
        return value;
    }
}
