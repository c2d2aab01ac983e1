namespace Fizzbottle.Engine;

/// <summary>
/// An editor-bound event list: calls wired in the level data, then code-side listeners added with
/// <see cref="AddListener"/>. Firing runs the list as it was when the firing began; a call whose
/// target is gone is skipped, and one that throws is logged while the rest still run.
/// </summary>
public sealed class EventList
{
    /// <summary>How deep a list may fire again from inside its own firing before the inner firing is skipped.</summary>
    public const int MaxReentry = 3;

    /// <summary>How deep firings of any lists may nest (a chain of scenarios that start one another) before the inner one is skipped.</summary>
    public const int MaxNesting = 128;

    [ThreadStatic]
    private static int nesting;

    // Wired calls grow by doubling; a firing walks the first callCount it saw, and adding only
    // writes past that, so the walk needs no copy.
    private EventCall[] calls = [];
    private int callCount;
    private Action[] listeners = [];
    private int depth;
    private bool loopReported;

    /// <summary>The wired calls, in order.</summary>
    public IReadOnlyList<EventCall> Calls => new ArraySegment<EventCall>(calls, 0, callCount);

    /// <summary>Number of wired calls and listeners.</summary>
    public int Count => callCount + listeners.Length;

    /// <summary>Appends a wired call.</summary>
    public void AddCall(EventCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (callCount == calls.Length) Array.Resize(ref calls, Math.Max(4, calls.Length * 2));
        calls[callCount++] = call;
    }

    /// <summary>Removes every wired call.</summary>
    public void ClearCalls()
    {
        calls = [];
        callCount = 0;
    }

    /// <summary>Appends a code-side listener; it runs after the wired calls.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the most recent registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    /// <summary>Removes every code-side listener; the calls wired in level data stay.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>
    /// Fires the list. A firing that would nest too deep (the list's calls lead back to firing it,
    /// or lists start one another without end) is skipped, with one error naming the list.
    /// </summary>
    public void Invoke()
    {
        if (depth >= MaxReentry || nesting >= MaxNesting)
        {
            ReportLoop();
            return;
        }
        depth++;
        nesting++;
        try
        {
            Fire();
        }
        finally
        {
            depth--;
            nesting--;
        }
    }

    private void Fire()
    {
        EventCall[] wired = calls;
        int wiredCount = callCount;
        Action[] code = listeners;
        for (int i = 0; i < wiredCount; i++)
        {
            EventCall call = wired[i];
            if (!call.TargetExists) continue;
            try
            {
                call.Invoke();
            }
            catch (Exception ex)
            {
                call.TargetObject.World.ReportException(ex, call.Target as Component, call.OperationName, call.TargetObject);
            }
        }
        foreach (Action listener in code)
        {
            try
            {
                listener();
            }
            catch (Exception ex) when (listener.Target is Component c && c.Exists())
            {
                c.World.ReportException(ex, c, listener.Method.Name);
            }
        }
    }

    /// <summary>A copy with the wired calls remapped (listeners are code-side and not copied).</summary>
    public EventList CloneRemapped(Func<object, object> map)
    {
        var copy = new EventList { calls = new EventCall[callCount] };
        for (int i = 0; i < callCount; i++) copy.calls[i] = calls[i].Remap(map);
        copy.callCount = callCount;
        return copy;
    }

    private void ReportLoop()
    {
        if (loopReported) return;
        World? world = null;
        for (int i = 0; i < callCount && world is null; i++)
        {
            if (calls[i].TargetExists) world = calls[i].TargetObject.World;
        }
        foreach (Action listener in listeners)
        {
            if (world is null && listener.Target is Component c && c.Exists()) world = c.World;
        }
        if (world is null) return;
        loopReported = true;
        (Component? owner, string field) = FindOwner(world);
        string name = owner is null ? $"calling {string.Join(", ", Calls)}" : $"{owner.GetType().Name}.{field} on {owner.SceneObject.Path}";
        world.Log.Error($"The event list {name} fires again from inside its own firing (a wiring loop, or lists that start one another too deep); that firing is skipped", owner?.SceneObject);
    }

    // Only for the error message: which component's level-data field holds this list.
    private (Component? Owner, string Field) FindOwner(World world)
    {
        foreach (SceneObject root in world.Roots)
        {
            foreach (Transform t in root.Transform.Descendants(includeSelf: true))
            {
                foreach (Component c in t.SceneObject.Components)
                {
                    foreach (LevelField f in LevelFields.Of(c.GetType()))
                    {
                        if (f.FieldType == typeof(EventList) && ReferenceEquals(f.GetValue(c), this)) return (c, f.Name);
                    }
                }
            }
        }
        return (null, string.Empty);
    }
}
