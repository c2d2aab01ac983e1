using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A thing in the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an
/// ordered list of components. Made by <see cref="World.CreateObject"/> or by copying.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private int layer;
    private string name;
    private string tag = "Untagged";

    /// <summary>Made by copying at run time: counts against the world's copy budget.</summary>
    internal bool IsCopy { get; set; }

    internal SceneObject(World world, string name)
    {
        World = world;
        this.name = name;
        Transform = new Transform(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The object's placement and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's name (never null), as paths in level data name it.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The object's tag; empty or null reads as "Untagged".</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The physics and picking layer, 0 … 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every ancestor are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Asked for every component every frame: the walk up is kept until an object anywhere in
            // the world is switched, moved to another parent or taken out.
            long epoch = World.HierarchyEpoch;
            if (activeEpoch == epoch) return activeInHierarchy;
            bool active = true;
            for (Transform? t = Transform; t is not null && active; t = t.Parent) active = t.SceneObject.ActiveSelf;
            activeInHierarchy = active;
            activeEpoch = epoch;
            return active;
        }
    }

    private long activeEpoch = -1;
    private bool activeInHierarchy;

    /// <summary>True once the object is gone; every holder of a reference then treats it as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>The components, in order.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>"/"-separated names from the root down to this object.</summary>
    public string Path => Transform.Parent is null ? name : Transform.Parent.SceneObject.Path + "/" + name;

    /// <summary>Whether the object's tag is <paramref name="value"/> (ordinal).</summary>
    public bool CompareTag(string value) => tag == value;

    /// <summary>Switches the object on or off; enable and disable hooks run for everything below it whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        ActiveSelf = value;
        World.HierarchyEpoch++;
        World.OnHierarchyChanged(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type with a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, if the object has one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of a type on this object, or none.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth-first, skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        T? own = obj.GetComponent<T>();
        if (own is not null) return own;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            T? found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth-first pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(this, includeInactive, list);
        return list;
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        foreach (Component c in obj.components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        foreach (Transform child in obj.Transform.Children)
        {
            if (includeInactive || child.SceneObject.ActiveSelf) CollectInChildren(child.SceneObject, includeInactive, into);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Shorthand for a new child object placed at the parent's origin.</summary>
    public SceneObject CreateChild(string childName) => World.CreateObject(childName, Transform);

    /// <inheritdoc/>
    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;
}
