/*
 * Event loops are found by building a directed graph once, in the constructor, and searching it in
 * Loops. Nodes are integers that index edges, and every event list gets its node before any
 * operation does, so an id below lists.Count is a list. Edges come from the calls stored in each
 * list and from the attributes declared on the called members, followed through the components'
 * current field values. Loops then takes the strongly connected groups and finds one short loop in
 * each that contains a list.
 */
using System.Collections;
using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// The scene's wiring as a graph: event lists lead to the operations their calls make, operations
/// lead to the lists they fire and the operations they call on other components. A loop through an
/// event list is a list whose firing can lead back to firing it.
/// </summary>
internal sealed class WiringGraph
{
    private readonly record struct ListInfo(Component Owner, string Field);

    private readonly record struct Operations(string[] Fires, CallsAttribute[] Calls);

    /// <summary>
    /// Keyed by reference, so two lists with equal contents stay separate nodes, while one list
    /// held by two fields is a single node named after the first field found.
    /// </summary>
    private readonly Dictionary<EventList, int> listIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Indexed by node id, so it must grow in step with the list nodes and only before the first
    /// operation node is made.
    /// </summary>
    private readonly List<ListInfo> lists = [];
    private readonly Dictionary<(Component, string), int> operationIds = [];
    private readonly Dictionary<(Type, string), int> everyOfType = [];
    private readonly Dictionary<(Type, string), Operations> declared = [];
    private readonly List<List<int>> edges = [];
    private readonly IReadOnlyList<Component> components;

    public WiringGraph(IReadOnlyList<Component> components)
    {
        this.components = components;
        foreach (Component c in components)
        {
            foreach (LevelField f in LevelFields.Of(c.GetType()))
            {
                if (f.FieldType == typeof(EventList) && f.GetValue(c) is EventList list && !listIds.ContainsKey(list))
                {
                    listIds[list] = NewNode();
                    lists.Add(new ListInfo(c, f.Name));
                }
            }
        }
        // Runs after all lists are registered, because Operation drops edges to lists it cannot
        // find in listIds.
        foreach ((EventList list, int id) in listIds)
        {
            foreach (EventCall call in list.Calls)
            {
                if (call.Target is Component target) edges[id].Add(Operation(target, call.OperationName));
            }
        }
    }

    /// <summary>
    /// One loop per knot of lists that lead to one another, in level order: the owner of its first
    /// list, and the lists it passes (first and last the same).
    /// </summary>
    public List<(Component Owner, List<string> Loop)> Loops()
    {
        var loops = new List<(int First, List<string> Names)>();
        foreach (List<int> knot in StronglyConnected())
        {
            // The smallest list id in the group, or -1 when it holds only operations, which is not
            // an event loop. The walk puts lone nodes in groups of one too, so those need an edge
            // to themselves to count.
            int first = knot.Where(n => n < lists.Count).DefaultIfEmpty(-1).Min();
            if (first < 0 || (knot.Count == 1 && !edges[first].Contains(first))) continue;
            // With lists 0 and 1 and operations 2 and 3, the path 0, 2, 1, 3, 0 is reduced to 0,
            // 1, 0 by dropping ids that are not lists.
            loops.Add((first, ShortestLoop(first, knot).Where(n => n < lists.Count).Select(Name).ToList()));
        }
        return [.. loops.OrderBy(l => l.First).Select(l => (lists[l.First].Owner, l.Names))];
    }

    private string Name(int list) => $"{lists[list].Owner.GetType().Name}.{lists[list].Field} on {lists[list].Owner.SceneObject.Path}";

    private int NewNode()
    {
        edges.Add([]);
        return edges.Count - 1;
    }

    private int Operation(Component target, string operation)
    {
        if (operationIds.TryGetValue((target, operation), out int id)) return id;
        id = NewNode();
        // Registered before its edges are followed, so operations that call each other in a circle
        // find this id instead of recursing forever.
        operationIds[(target, operation)] = id;
        Operations ops = Declared(target.GetType(), operation);
        foreach (string field in ops.Fires)
        {
            if (FieldValue(target, field) is EventList fired && listIds.TryGetValue(fired, out int list)) edges[id].Add(list);
        }
        foreach (CallsAttribute calls in ops.Calls)
        {
            // The declared call is left out when the field named by Unless currently refers to
            // something that exists.
            if (calls.Unless is { } unless && Refers(FieldValue(target, unless))) continue;
            if (calls.Component is { } type) edges[id].Add(EveryOfType(type, calls.Operation));
            else if (calls.Field is { } field) AddCalls(id, FieldValue(target, field), calls.Operation);
        }
        return id;
    }

    /// <summary>
    /// Takes a single component or a collection of them; null, other values and components that no
    /// longer exist add no edge.
    /// </summary>
    private void AddCalls(int from, object? referred, string operation)
    {
        if (referred is Component one)
        {
            if (one.Exists()) edges[from].Add(Operation(one, operation));
            return;
        }
        if (referred is not IEnumerable many) return;
        foreach (object? item in many)
        {
            if (item is Component c && c.Exists()) edges[from].Add(Operation(c, operation));
        }
    }

    // One node stands for "every component of this type", so many callers cost one edge each.
    private int EveryOfType(Type type, string operation)
    {
        if (everyOfType.TryGetValue((type, operation), out int id)) return id;
        id = NewNode();
        everyOfType[(type, operation)] = id;
        // With 10 callers and 50 matching components this makes 10 + 50 edges instead of 500.
        // Derived types match too.
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c)) edges[id].Add(Operation(c, operation));
        }
        return id;
    }

    private Operations Declared(Type type, string operation)
    {
        if (declared.TryGetValue((type, operation), out Operations ops)) return ops;
        // Attributes of all public overloads of the name are merged. A name that matches nothing
        // gives empty arrays, so its node leads nowhere.
        MemberInfo[] members = type.GetMember(operation, MemberTypes.Method | MemberTypes.Property, BindingFlags.Instance | BindingFlags.Public);
        ops = new Operations(
            [.. members.SelectMany(m => m.GetCustomAttributes<FiresAttribute>()).SelectMany(f => f.EventLists).Distinct()],
            [.. members.SelectMany(m => m.GetCustomAttributes<CallsAttribute>())]);
        declared[(type, operation)] = ops;
        return ops;
    }

    /// <summary>
    /// A component or scene object that no longer exists counts as no reference, even though the
    /// variable is not null.
    /// </summary>
    private static bool Refers(object? value) => value switch
    {
        Component c => c.Exists(),
        SceneObject o => o.Exists(),
        _ => value is not null,
    };

    private static object? FieldValue(Component c, string field) =>
        c.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c);

    // Tarjan's walk without recursion: a long chain of lists must not overflow the stack.
    private List<List<int>> StronglyConnected()
    {
        int n = edges.Count;
        int[] index = new int[n], low = new int[n];
        Array.Fill(index, -1);
        bool[] onStack = new bool[n];
        var stack = new Stack<int>();
        // Each entry is a node and the position of its next edge, which replaces the local state
        // of a recursive call.
        var walk = new Stack<(int Node, int Next)>();
        var knots = new List<List<int>>();
        int counter = 0;
        for (int root = 0; root < n; root++)
        {
            if (index[root] >= 0) continue;
            walk.Push((root, 0));
            index[root] = low[root] = counter++;
            stack.Push(root);
            onStack[root] = true;
            while (walk.Count > 0)
            {
                (int v, int next) = walk.Pop();
                if (next < edges[v].Count)
                {
                    // The node goes back before its child is pushed, so it lies directly beneath
                    // the child and resumes at the following edge.
                    walk.Push((v, next + 1));
                    int w = edges[v][next];
                    if (index[w] < 0)
                    {
                        index[w] = low[w] = counter++;
                        stack.Push(w);
                        onStack[w] = true;
                        walk.Push((w, 0));
                    }
                    else if (onStack[w]) low[v] = Math.Min(low[v], index[w]);
                    continue;
                }
                // The node is finished, so what it can reach is passed to its parent, now on top
                // of the walk.
                if (walk.Count > 0) low[walk.Peek().Node] = Math.Min(low[walk.Peek().Node], low[v]);
                // Equal values mean that nothing earlier is reachable, so this node and all those
                // above it on the stack form one complete group.
                if (low[v] != index[v]) continue;
                var knot = new List<int>();
                int x;
                do
                {
                    x = stack.Pop();
                    onStack[x] = false;
                    knot.Add(x);
                } while (x != v);
                knots.Add(knot);
            }
        }
        return knots;
    }

    // Breadth first inside the knot, from the list back to itself.
    private List<int> ShortestLoop(int start, List<int> knot)
    {
        var inside = new HashSet<int>(knot);
        var cameFrom = new Dictionary<int, int>();
        var queue = new Queue<int>();
        queue.Enqueue(start);
        int last = start;
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            // Breadth-first order makes the first node with an edge back to start close a shortest
            // loop.
            if (edges[v].Contains(start))
            {
                last = v;
                break;
            }
            foreach (int w in edges[v])
            {
                if (inside.Contains(w) && w != start && cameFrom.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        var path = new List<int> { start };
        // Follows cameFrom backwards from the closing node, so the path is built in reverse and
        // turned round at the end. For a self-loop, last is start and nothing is added.
        for (int v = last; v != start; v = cameFrom[v]) path.Add(v);
        path.Add(start);
        path.Reverse();
        return path;
    }
}
