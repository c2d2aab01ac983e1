namespace Fizzbottle.Engine;

/// <summary>
/// A system that advances its enabled components of one kind once a frame, in the order they were
/// enabled. Components join in their enable hook and leave in their disable hook; the walk uses a
/// snapshot, so joining or leaving during it takes effect next frame, and a member that throws is
/// logged while the rest still advance.
/// </summary>
public abstract class ComponentSystem<T> : WorldSystem where T : Component
{
    private readonly List<T> members = [];
    private readonly WalkSnapshot<T> walk = new(16);

    /// <summary>The members, in the order they joined.</summary>
    public IReadOnlyList<T> Members => members;

    /// <summary>What the members do, for error logs ("animation", "particles").</summary>
    protected abstract string Activity { get; }

    internal void Add(T member)
    {
        if (!members.Contains(member)) members.Add(member);
    }

    internal void Remove(T member) => members.Remove(member);

    /// <summary>Advances one member.</summary>
    protected abstract void Advance(T member, float scaledSeconds, float unscaledSeconds);

    protected internal sealed override void Advance(float scaledSeconds, float unscaledSeconds)
    {
        int count = walk.Take(members);
        for (int i = 0; i < count; i++)
        {
            T member = walk.Next(i);
            if (!member.IsActiveAndEnabled) continue;
            try
            {
                Advance(member, scaledSeconds, unscaledSeconds);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, member, Activity);
            }
        }
    }

    protected internal override void OnSceneUnloaded() => members.Clear();
}
