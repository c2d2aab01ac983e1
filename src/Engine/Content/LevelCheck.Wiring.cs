using System.Reflection;

namespace Fizzbottle.Engine.Content;

public static partial class LevelCheck
{
    private readonly record struct ListNode(Component Owner, string Field);

    /// <summary>Warns about event lists whose wired calls lead back to firing them (as far as operations say what they fire).</summary>
    private static void CheckWiringLoops(LevelCheckScene level)
    {
        var nodes = new Dictionary<EventList, ListNode>(ReferenceEqualityComparer.Instance);
        foreach (Component c in level.Components)
        {
            foreach (FieldInfo f in LevelFields.Of(c.GetType()))
            {
                if (f.FieldType == typeof(EventList) && f.GetValue(c) is EventList list) nodes.TryAdd(list, new ListNode(c, f.Name));
            }
        }
        var state = new Dictionary<EventList, int>(ReferenceEqualityComparer.Instance);
        var path = new List<EventList>();
        foreach (EventList start in nodes.Keys)
        {
            if (state.GetValueOrDefault(start) == 0) Walk(start);
        }

        void Walk(EventList list)
        {
            state[list] = 1;
            path.Add(list);
            foreach (EventList next in Fired(list, nodes))
            {
                int s = state.GetValueOrDefault(next);
                if (s == 1) Report(path[path.IndexOf(next)..]);
                else if (s == 0) Walk(next);
            }
            path.RemoveAt(path.Count - 1);
            state[list] = 2;
        }

        void Report(List<EventList> cycle)
        {
            ListNode first = nodes[cycle[0]];
            string chain = string.Join(" → ", cycle.Append(cycle[0]).Select(l => $"{nodes[l].Owner.GetType().Name}.{nodes[l].Field} on {nodes[l].Owner.SceneObject.Path}"));
            level.Warn(first.Owner, $"wiring loop: {chain}; the game skips the call that would fire a list again from inside itself");
        }
    }

    private static IEnumerable<EventList> Fired(EventList list, Dictionary<EventList, ListNode> nodes)
    {
        foreach (EventCall call in list.Calls)
        {
            if (call.Target is not Component target) continue;
            MemberInfo member = call.Method;
            if (EventCall.IsSetter(call.Method) && target.GetType().GetProperty(call.OperationName) is { } property) member = property;
            if (member.GetCustomAttribute<FiresAttribute>() is not { } fires) continue;
            foreach (string field in fires.EventLists)
            {
                if (target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(target) is EventList fired && nodes.ContainsKey(fired))
                    yield return fired;
            }
        }
    }
}
