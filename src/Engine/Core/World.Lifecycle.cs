using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine;

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, HookSet> Hooks = new();

    private readonly List<Component> frameComponents = [];
    private readonly List<Component> afterFrameComponents = [];
    private readonly List<Component> firstFrameQueue = [];
    private readonly WalkBuffers<Component> componentWalks = new();
    private readonly WalkBuffers<Transform> childWalks = new();
    private readonly List<SceneObject> pendingObjectDestroys = [];
    private readonly List<Component> pendingComponentDestroys = [];
    private readonly List<SceneObject> deferredRoots = [];
    private readonly HashSet<SceneObject> deferredSet = [];
    private int deferDepth;
    private int removedFromFrameLists;

    [Flags]
    private enum HookSet
    {
        None = 0,
        Frame = 1,
        AfterFrame = 2,
        SceneLoaded = 4,
    }

    /// <summary>
    /// While the returned scope is open, new objects and components wait for their creation hooks;
    /// closing it runs them depth-first in document order, so a whole scene is wired before any
    /// component wakes.
    /// </summary>
    public IDisposable DeferCreation()
    {
        deferDepth++;
        return new CreationScope(this);
    }

    private sealed class CreationScope(World world) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            world.EndDeferral();
        }
    }

    private void EndDeferral()
    {
        if (--deferDepth > 0) return;
        SceneObject[] pending = deferredRoots.ToArray();
        deferredRoots.Clear();
        deferredSet.Clear();
        foreach (SceneObject obj in pending)
        {
            if (!obj.IsDestroyed) RefreshTree(obj);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (deferDepth > 0)
        {
            NoteDeferred(component.SceneObject);
            return;
        }
        Refresh(component);
    }

    /// <summary>Transforms with physics parts that moved since the physics last looked, each once.</summary>
    internal readonly List<Transform> MovedTransforms = [];

    /// <summary>Counts reparenting and switching on or off, so systems can tell when to look at the tree again.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void OnHierarchyChanged(SceneObject obj)
    {
        HierarchyVersion++;
        if (deferDepth > 0)
        {
            NoteDeferred(obj);
            return;
        }
        RefreshTree(obj);
    }

    private void NoteDeferred(SceneObject obj)
    {
        // Refreshing is idempotent, so a tree noted twice costs nothing but time; only skip what an
        // ancestor's walk will reach anyway.
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (deferredSet.Contains(t.SceneObject)) return;
        }
        deferredSet.Add(obj);
        deferredRoots.Add(obj);
    }

    /// <summary>Brings the hooks of an object and everything below it in line with their active state, depth-first.</summary>
    private void RefreshTree(SceneObject obj)
    {
        if (!IsPlaying) return;
        // Hooks may add or remove components and children: walk copies, lent by the world so that
        // switching pooled copies on and off makes no garbage.
        IReadOnlyList<Component> components = obj.Components;
        int count = components.Count;
        Component[] own = componentWalks.Rent(count);
        for (int i = 0; i < count; i++) own[i] = components[i];
        try
        {
            for (int i = 0; i < count; i++) Refresh(own[i]);
        }
        finally
        {
            componentWalks.Return(own, count);
        }
        if (!obj.ActiveInHierarchy) StopRoutinesOf(obj);
        IReadOnlyList<Transform> childList = obj.Transform.Children;
        count = childList.Count;
        if (count == 0) return;
        Transform[] children = childWalks.Rent(count);
        for (int i = 0; i < count; i++) children[i] = childList[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (children[i].Parent == obj.Transform) RefreshTree(children[i].SceneObject);
            }
        }
        finally
        {
            childWalks.Return(children, count);
        }
    }

    private void StopRoutinesOf(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++) Routines.StopAll(components[i]);
    }

    /// <summary>Runs the creation, enable or disable hook that a component's state now calls for.</summary>
    internal void Refresh(Component c)
    {
        if (!IsPlaying || deferDepth > 0 || c.IsDestroyed) return;
        SceneObject obj = c.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            if (c.HookEnabled) Disable(c);
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            HookSet hooks = Hooks.GetOrAdd(c.GetType(), FindHooks);
            if ((hooks & HookSet.Frame) != 0) frameComponents.Add(c);
            if ((hooks & HookSet.AfterFrame) != 0) afterFrameComponents.Add(c);
            Call(c, static x => x.RunCreated(), "OnCreated");
            if (c.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.HookEnabled)
        {
            c.HookEnabled = true;
            if (!c.FirstFrameDone && !c.FirstFrameQueued)
            {
                c.FirstFrameQueued = true;
                firstFrameQueue.Add(c);
            }
            Call(c, static x => x.RunEnabled(), "OnEnabled");
        }
        else if (!c.Enabled && c.HookEnabled)
        {
            Disable(c);
        }
    }

    private void Disable(Component c)
    {
        c.HookEnabled = false;
        Call(c, static x => x.RunDisabled(), "OnDisabled");
    }

    /// <summary>Runs the scene-loaded hooks of every component of the scene, inactive objects included, in level-data order.</summary>
    private void RunSceneLoadedHooks()
    {
        if (!IsPlaying) return;
        var all = new List<Transform>();
        foreach (SceneObject root in roots.ToArray()) root.Transform.CollectDescendants(all, includeSelf: true);
        foreach (Transform t in all)
        {
            foreach (Component c in t.SceneObject.Components.ToArray())
            {
                if (c.IsDestroyed || (Hooks.GetOrAdd(c.GetType(), FindHooks) & HookSet.SceneLoaded) == 0) continue;
                Call(c, static x => x.RunSceneLoaded(), "OnSceneLoaded");
            }
        }
        foreach (WorldSystem system in systems.ToArray()) system.OnSceneLoaded();
    }

    private static HookSet FindHooks(Type type)
    {
        HookSet set = HookSet.None;
        if (Overrides(type, "OnFrame")) set |= HookSet.Frame;
        if (Overrides(type, "OnAfterFrame")) set |= HookSet.AfterFrame;
        if (Overrides(type, "OnSceneLoaded")) set |= HookSet.SceneLoaded;
        return set;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void Call(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            ReportException(ex, c, hookName);
        }
    }

    /// <summary>Logs an exception from game code with the object and component it came from.</summary>
    public void ReportException(Exception ex, Component? component, string where, SceneObject? obj = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        SceneObject? target = component?.SceneObject ?? obj;
        string who = target is null ? "" : $" on {target.Path}";
        string type = component is null ? "" : $" ({component.GetType().Name})";
        Log.Error($"{ex.GetType().Name} in {where}{who}{type}: {ex.Message}\n{ex.StackTrace}", target);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var tree = obj.Transform.Descendants(includeSelf: true);
        foreach (Transform t in tree)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (c.HookEnabled) Disable(c);
            }
        }
        foreach (Transform t in tree)
        {
            foreach (Component c in t.SceneObject.Components) FinishComponent(c);
        }
        foreach (Transform t in tree)
        {
            t.SceneObject.IsDestroyed = true;
            ForgetObject(t.SceneObject);
        }
        obj.Transform.DetachForDestroy();
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.HookEnabled) Disable(c);
        FinishComponent(c);
        c.SceneObject.RemoveComponentEntry(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        if (c.Created) Call(c, static x => x.RunDestroyed(), "OnDestroyed");
        c.IsDestroyed = true;
        removedFromFrameLists++;
    }

    private void RunEndOfFrameDestroys()
    {
        // Destroys asked for by destroy hooks run in the same pass.
        for (int i = 0; i < pendingComponentDestroys.Count; i++) DestroyNow(pendingComponentDestroys[i]);
        pendingComponentDestroys.Clear();
        for (int i = 0; i < pendingObjectDestroys.Count; i++) DestroyNow(pendingObjectDestroys[i]);
        pendingObjectDestroys.Clear();
        if (removedFromFrameLists > 0)
        {
            frameComponents.RemoveAll(static c => c.IsDestroyed);
            afterFrameComponents.RemoveAll(static c => c.IsDestroyed);
            firstFrameQueue.RemoveAll(static c => c.IsDestroyed);
            removedFromFrameLists = 0;
        }
    }
}
