namespace Fizzbottle.Engine;

/// <summary>
/// An editor-bound event list: calls wired in the level data, then code-side listeners added with
/// <see cref="AddListener"/>. Firing runs the list as it was when the firing began; a call whose
/// target is gone is skipped, and one that throws is logged while the rest still run.
/// </summary>
public sealed class EventList
{
    private EventCall[] calls = [];
    private Action[] listeners = [];

    /// <summary>The wired calls, in order.</summary>
    public IReadOnlyList<EventCall> Calls => calls;

    /// <summary>Number of wired calls and listeners.</summary>
    public int Count => calls.Length + listeners.Length;

    /// <summary>Appends a wired call.</summary>
    public void AddCall(EventCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        calls = [.. calls, call];
    }

    /// <summary>Removes every wired call.</summary>
    public void ClearCalls() => calls = [];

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

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Fires the list.</summary>
    public void Invoke()
    {
        EventCall[] wired = calls;
        Action[] code = listeners;
        foreach (EventCall call in wired)
        {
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
        var copy = new EventList();
        foreach (EventCall call in calls) copy.AddCall(call.Remap(map));
        return copy;
    }
}
