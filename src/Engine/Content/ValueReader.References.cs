/*
 * Reads references and wired event calls in two steps. The shape of the node is checked at once,
 * while looking up the target is handed to Defer, because a path may name an object that has not
 * been built yet. ReadReference passes the found object or component to its setter; ReadEventList
 * hands out a list that ReadEventCall and Bind fill later. Bad input is reported as a problem at
 * the node concerned and that reference or call is dropped, so loading goes on and can report
 * further mistakes.
 */
using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>Reading references to scene objects and components, and event lists, which resolve once the scene is built.</summary>
internal sealed partial class ValueReader
{
    /// <summary>Most event calls one scene file may wire, templates included.</summary>
    public const int MaxEventCalls = 400_000;

    /// <summary>
    /// Calls counted by this reader over all the lists it reads. It stops at one above the maximum,
    /// which marks that the overflow has been reported.
    /// </summary>
    private int eventCalls;

    /// <summary>
    /// The setter runs only from the deferred action and only when a target is found; after a
    /// problem the field keeps the value it had.
    /// </summary>
    private void ReadReference(DataNode node, Type type, Scope? scope, Action<object?> set)
    {
        if (ctx.Resolver is null)
        {
            Error(node, "scene references belong in scene and template files, not here");
            return;
        }
        // A plain string is short for an object with just "path". Any other kind leaves the path
        // null and is reported by the check below.
        DataNode? pathNode = null, componentNode = null, indexNode = null;
        if (node.Kind == DataKind.String) pathNode = node;
        else if (node.Kind == DataKind.Object)
        {
            foreach (DataProperty p in node.Properties)
            {
                switch (p.Name)
                {
                    case "path": pathNode = p.Value; break;
                    case "component": componentNode = p.Value; break;
                    case "index": indexNode = p.Value; break;
                    // The stray key is reported, yet the reference is still read; an unknown key
                    // in an event call drops the call instead.
                    default: Error(p.Value, $"unknown key \"{p.Name}\" in a reference{Suggest.Hint(p.Name, ["path", "component", "index"])}"); break;
                }
            }
        }
        if (pathNode is not { Kind: DataKind.String })
        {
            Error(pathNode ?? node, $"a reference is a path such as \"Shelf/Lamp\" or {{\"path\": …, \"component\": …}}, not {(pathNode ?? node).Describe()}");
            return;
        }
        // Starts as the field's own type and is narrowed by "component", so a field of a base type
        // can ask for one particular derived component.
        Type wanted = type;
        if (componentNode is not null)
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                Error(componentNode, $"a {type.Name} reference names no component");
                return;
            }
            if (ComponentType(componentNode) is not { } named) return;
            // Without this test the setter could later receive a component that the field cannot
            // hold.
            if (!type.IsAssignableFrom(named))
            {
                Error(componentNode, $"{named.Name} is not a {type.Name}");
                return;
            }
            wanted = named;
        }
        int index = 0;
        // No index means 0, the first match. Fractions, numbers too large for an int and negative
        // ones are refused.
        if (indexNode is not null && !(indexNode.TryGetInt32(out index) && index >= 0))
        {
            Error(indexNode, $"a component index is a whole number from 0, not {indexNode.Describe()}");
            return;
        }
        ReferenceResolver resolver = ctx.Resolver;
        string path = pathNode.Text;
        // From here on the objects exist. When the path leads nowhere the action just ends, the
        // resolver having been given the problem list. The index counts for components alone; a
        // SceneObject or Transform target ignores it.
        Defer(() =>
        {
            SceneObject? obj = resolver.Resolve(pathNode, path, scope, ctx.Problems);
            if (obj is null) return;
            if (wanted == typeof(SceneObject)) set(obj);
            else if (wanted == typeof(Transform)) set(obj.Transform);
            else if (FindComponent(obj, wanted, index) is { } c) set(c);
            else Error(node, $"\"{path}\" has no {wanted.Name}{(index > 0 ? $" number {index}" : "")}");
        });
    }

    /// <summary>
    /// Counts down over live components of the type, derived types included. With Lamp, Door, Lamp
    /// and index 1, the first Lamp lowers the index to 0, Door is skipped and the second Lamp is
    /// returned. Null means there are too few matches.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, Type type, int index)
    {
        foreach (Component c in obj.Components)
        {
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            if (index-- == 0) return c;
        }
        return null;
    }

    private void ReadEventList(DataNode node, Scope? scope, Action<object?> set)
    {
        if (ctx.Resolver is null)
        {
            Error(node, "event lists belong in scene and template files, not here");
            return;
        }
        if (node.Kind != DataKind.Array)
        {
            Error(node, $"an event list is a list of calls {{\"target\", \"component\", \"operation\", \"argument\"}}, not {node.Describe()}");
            return;
        }
        // The owner gets the list while it is still empty; the deferred actions add to this same
        // object, so a faulty entry costs only itself.
        var list = new EventList();
        set(list);
        foreach (DataNode entry in node.Items)
        {
            // The first entry past the limit is reported and raises the counter once more, so
            // later entries and lists stop here silently instead of repeating the message.
            if (eventCalls >= MaxEventCalls)
            {
                if (eventCalls++ == MaxEventCalls) Error(entry, $"the scene wires more than {MaxEventCalls} event calls; templates placing templates multiply quickly");
                return;
            }
            // Counted before it is read, so malformed entries use up the limit too.
            eventCalls++;
            ReadEventCall(entry, scope, list);
        }
    }

    /// <summary>
    /// Checks keys and kinds now and leaves target, component and operation to the deferred action.
    /// </summary>
    private void ReadEventCall(DataNode entry, Scope? scope, EventList list)
    {
        if (entry.Kind != DataKind.Object)
        {
            Error(entry, $"an event call is an object {{\"target\", \"operation\"}}, not {entry.Describe()}");
            return;
        }
        DataNode? target = null, component = null, index = null, operation = null, argument = null;
        foreach (DataProperty p in entry.Properties)
        {
            switch (p.Name)
            {
                case "target": target = p.Value; break;
                case "component": component = p.Value; break;
                case "index": index = p.Value; break;
                case "operation": operation = p.Value; break;
                case "argument": argument = p.Value; break;
                default: Error(p.Value, $"unknown key \"{p.Name}\" in an event call{Suggest.Hint(p.Name, ["target", "component", "index", "operation", "argument"])}"); return;
            }
        }
        if (target is not { Kind: DataKind.String })
        {
            Error(target ?? entry, "an event call needs a \"target\": the path of the object called");
            return;
        }
        if (operation is not { Kind: DataKind.String })
        {
            Error(operation ?? entry, "an event call needs an \"operation\": the name of a public operation");
            return;
        }
        // The second camera follower of an object is "index": 1, as in references.
        int componentIndex = 0;
        if (index is not null)
        {
            // Without a component the call goes to the object itself, and there is nothing for an
            // index to choose between.
            if (component is null)
            {
                Error(index, "an event call's \"index\" picks one of several components of the same type; name the \"component\" too");
                return;
            }
            if (!(index.TryGetInt32(out componentIndex) && componentIndex >= 0))
            {
                Error(index, $"a component index is a whole number from 0, not {index.Describe()}");
                return;
            }
        }
        Type? componentType = null;
        // A component name that yields no type drops the call; an absent one leaves the type null,
        // which means the object itself.
        if (component is not null && (componentType = ComponentType(component)) is null) return;
        // ReadEventList has already turned away a null resolver.
        ReferenceResolver resolver = ctx.Resolver!;
        Defer(() =>
        {
            SceneObject? obj = resolver.Resolve(target, target.Text, scope, ctx.Problems);
            if (obj is null) return;
            object callee = obj;
            if (componentType is not null)
            {
                if (FindComponent(obj, componentType, componentIndex) is not { } c)
                {
                    Error(index ?? component!, $"\"{target.Text}\" has no {componentType.Name}{(componentIndex > 0 ? $" number {componentIndex}" : "")}");
                    return;
                }
                callee = c;
            }
            // Tests the actual type of the callee, which may derive from the component type named.
            // It must be both bindable and allowed by the content types before any operation is
            // looked up on it.
            if (!EventCall.IsBindableType(callee.GetType()) || !ctx.Types.IsAllowed(callee.GetType()))
            {
                Error(component ?? target, $"operations of {callee.GetType().Name} cannot be wired: only the content's own components and scene objects take wired calls");
                return;
            }
            if (Bind(callee, operation, argument, entry, scope) is { } call) list.AddCall(call);
        });
    }

    /// <summary>
    /// Picks the overload by the argument: none selects the overload without parameters, otherwise
    /// the first one-parameter overload that can read the value wins. Returns null once a problem
    /// has been reported.
    /// </summary>
    private EventCall? Bind(object callee, DataNode operation, DataNode? argument, DataNode entry, Scope? scope)
    {
        Type type = callee.GetType();
        IReadOnlyList<MethodInfo> ops = EventCall.FindOperations(type, operation.Text);
        if (ops.Count == 0)
        {
            IEnumerable<string> names = EventCall.AllOperations(type).Select(EventCall.OperationNameOf).Distinct();
            Error(operation, $"{type.Name} has no public operation \"{operation.Text}\" that level data can call{Suggest.Hint(operation.Text, names)}");
            return null;
        }
        MethodInfo? chosen = null;
        object? value = null;
        if (argument is null)
        {
            chosen = ops.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (chosen is null)
            {
                // As no overload here is free of parameters, the first one has a parameter to
                // describe.
                Error(entry, $"{operation.Text} takes {Describe(ops[0].GetParameters()[0].ParameterType)}; give it with \"argument\"");
                return null;
            }
        }
        else
        {
            MethodInfo[] oneArg = ops.Where(m => m.GetParameters().Length == 1).ToArray();
            if (oneArg.Length == 0)
            {
                Error(argument, $"{operation.Text} takes no argument");
                return null;
            }
            // Each overload is tried with its own problem list, so a failed attempt does not show
            // up as an error when a later overload fits.
            ProblemList? firstProblems = null;
            foreach (MethodInfo m in oneArg)
            {
                var trial = new ProblemList();
                object? got = null;
                // Null can be a proper value, so a flag records that the setter ran. It must have
                // run by the time Read returns, or the overload counts as unfit.
                bool wasSet = false;
                new ValueReader(ctx.WithProblems(trial)).Read(argument, m.GetParameters()[0].ParameterType, scope, v =>
                {
                    got = v;
                    wasSet = true;
                });
                if (!trial.HasErrors && wasSet)
                {
                    chosen = m;
                    value = got;
                    break;
                }
                firstProblems ??= trial;
            }
            // One message names all the accepted types in place of one error per overload. From
            // the first attempt, just the messages starting with "path" are passed on, as they say
            // why a reference failed. That list is set here, because at least one overload was
            // tried and failed.
            if (chosen is null)
            {
                string takes = string.Join(" or ", oneArg.Select(m => Describe(m.GetParameters()[0].ParameterType)));
                Error(argument, $"{operation.Text} takes {takes}, not {argument.Describe()}");
                ctx.Problems.AddRange(firstProblems!.All.Where(p => p.Message.StartsWith("path", StringComparison.Ordinal)));
                return null;
            }
        }
        // A refusal by Create becomes a problem at the entry. .NET appends the parameter's name to
        // such messages, so "Bad value (Parameter 'x')" is cut to "Bad value".
        try
        {
            return EventCall.Create(callee, chosen, value);
        }
        catch (ArgumentException ex)
        {
            Error(entry, ex.Message.Split(" (Parameter", 2)[0]);
            return null;
        }
    }
}
