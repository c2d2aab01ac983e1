/*
 * Start runs a routine at once up to its first yield; from then on Resume continues it whenever
 * its wait is over. Advance moves the iterator and stores what it waits for, and IsDue reads that
 * back on later frames. Stopping only clears the running flag: the entry stays listed until Resume
 * finishes a pass or Clear empties the list. A start by method name first gets a cached delegate
 * from Resolve, then joins the ordinary Start.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine;

/// <summary>Runs the world's timed routines in the order they were started.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// A name that isn't found is stored as null, so the search isn't repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, object?, IEnumerator>?> ByName = new();
    private static readonly MethodInfo BindOneArgument = typeof(RoutineScheduler).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindNoArgument = typeof(RoutineScheduler).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly World world;
    private readonly List<Routine> routines = [];
    /// <summary>
    /// Resume walks this instead of the list, because a resumed routine may start another and so
    /// add to the list.
    /// </summary>
    private readonly WalkSnapshot<Routine> walk = new(16);

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, name ?? body.GetType().Name);
        // The caller gets a stopped routine rather than null, so a routine that yields it simply
        // goes on in the next frame.
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Error($"Routine {routine.Name} could not start: {owner.SceneObject.Name} is not active", owner.SceneObject);
            routine.Stop();
            return routine;
        }
        // Added before the first step, so that StopAll or Clear called from the body finds it.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine Start(Component owner, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Func<Component, object?, IEnumerator>? factory = ByName.GetOrAdd((owner.GetType(), methodName), static key => Resolve(key.Item1, key.Item2));
        if (factory is null)
        {
            world.Log.Error($"Routine {methodName} not found on {owner.GetType().Name} ({owner.SceneObject.Name})", owner.SceneObject);
            var missing = new Routine(owner, Array.Empty<object>().GetEnumerator(), methodName);
            missing.Stop();
            return missing;
        }
        IEnumerator body;
        try
        {
            body = factory(owner, argument);
        }
        catch (InvalidCastException)
        {
            world.Log.Error($"Routine {methodName} on {owner.GetType().Name} cannot take {argument?.GetType().Name ?? "none"}", owner.SceneObject);
            var bad = new Routine(owner, Array.Empty<object>().GetEnumerator(), methodName);
            bad.Stop();
            return bad;
        }
        return Start(owner, body, methodName);
    }

    private static Func<Component, object?, IEnumerator>? Resolve(Type type, string name)
    {
        // Goes from the most derived class up, taking each class's own methods, which also finds
        // private ones of base classes. Methods with two or more parameters are passed over.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(IEnumerator) || m.IsGenericMethod) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) return (Func<Component, object?, IEnumerator>)BindNoArgument.MakeGenericMethod(t).Invoke(null, [m])!;
                if (ps.Length == 1) return (Func<Component, object?, IEnumerator>)BindOneArgument.MakeGenericMethod(t, ps[0].ParameterType).Invoke(null, [m])!;
            }
        }
        return null;
    }

    private static Func<Component, object?, IEnumerator> BindNone<TOwner>(MethodInfo method) where TOwner : Component
    {
        var call = method.CreateDelegate<Func<TOwner, IEnumerator>>();
        return (c, _) => call((TOwner)c);
    }

    private static Func<Component, object?, IEnumerator> BindOne<TOwner, TArg>(MethodInfo method) where TOwner : Component
    {
        var call = method.CreateDelegate<Func<TOwner, TArg, IEnumerator>>();
        return (c, a) => call((TOwner)c, ConvertArgument<TArg>(a));
    }

    /// <summary>
    /// Null fits only reference and nullable types; for a float it throws, and Start logs the
    /// mismatch. Primitives convert, so an int 3 reaches a float parameter as 3f.
    /// </summary>
    private static T ConvertArgument<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        if (value is IConvertible && typeof(T).IsPrimitive) return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException();
    }

    /// <summary>
    /// Marks without removing, so a routine may call it while Resume is walking.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over, in start order. Routines started meanwhile wait for the next frame.</summary>
    internal void Resume()
    {
        int count = walk.Take(routines);
        for (int i = 0; i < count; i++)
        {
            Routine r = walk.Next(i);
            // An earlier routine in this pass may have stopped this one; testing that first also
            // keeps its WaitUntil condition from running.
            if (!r.IsRunning || !IsDue(r)) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsDue(Routine r)
    {
        long frame = world.Time.FrameCount;
        // A routine that yielded in frame 10 is due in frame 11 at the earliest, even after a wait
        // of 0 seconds.
        if (frame <= r.WaitFrame) return false;
        // The small margin absorbs rounding in the summed frame times: a wait until 2.0 is over at
        // 1.9999995. A yielded value of any other type waits one frame, like null.
        return r.Waiting switch
        {
            null => true,
            WaitSeconds => world.Time.Time >= r.ResumeTime - 1e-6,
            Routine other => !other.IsRunning,
            WaitUntil until => until.Condition(),
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            world.ReportException(ex, r.Owner, r.Name);
            more = false;
        }
        // The body may have stopped its own routine before yielding; what it yielded is then
        // ignored.
        if (!more || !r.IsRunning)
        {
            r.Stop();
            return;
        }
        object? wait = r.Body.Current;
        r.WaitFrame = world.Time.FrameCount;
        r.Waiting = wait;
        if (wait is WaitSeconds seconds) r.ResumeTime = world.Time.Time + seconds.Seconds;
    }

    internal void Clear()
    {
        // Flagged before the list is emptied, so that code still holding a routine sees it as
        // ended.
        foreach (Routine r in routines) r.Stop();
        routines.Clear();
    }
}
