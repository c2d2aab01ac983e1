namespace Fizzbottle.Engine;

/// <summary>Advances every enabled <see cref="Animator"/> once a frame, after the game's own steps.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = [];
    private Animator[] walk = new Animator[16];

    /// <summary>The animators that advance, in the order they were enabled.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    protected internal override void Advance(float scaledSeconds, float unscaledSeconds)
    {
        int count = animators.Count;
        if (walk.Length < count) walk = new Animator[Math.Max(count, walk.Length * 2)];
        animators.CopyTo(walk);
        for (int i = 0; i < count; i++)
        {
            Animator a = walk[i];
            walk[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(scaledSeconds, unscaledSeconds);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, a, "animation");
            }
        }
    }

    protected internal override void OnSceneUnloaded() => animators.Clear();
}
