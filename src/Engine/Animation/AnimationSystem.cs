namespace Fizzbottle.Engine;

/// <summary>Advances every enabled <see cref="Animator"/> once a frame, after the game's own steps.</summary>
public sealed class AnimationSystem : ComponentSystem<Animator>
{
    /// <summary>The animators that advance, in the order they were enabled.</summary>
    public IReadOnlyList<Animator> Animators => Members;

    protected internal override bool HeldBySimulationPause => true;

    protected override string Activity => "animation";

    protected override void Advance(Animator member, float scaledSeconds, float unscaledSeconds) => member.Advance(scaledSeconds, unscaledSeconds);
}
