namespace Fizzbottle.Engine;

/// <summary>A named state of an <see cref="Animator"/>: a clip played at a speed, once or looping.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, as Play and the level data call it.</summary>
    public string name = string.Empty;

    /// <summary>The clip the state plays; none holds the pose.</summary>
    public AnimationClip? clip;

    /// <summary>Playback speed; 0 holds the pose wherever <see cref="Animator.Play"/> put it (scrubbed states).</summary>
    public float speed = 1f;

    /// <summary>Starts again from the beginning at the end instead of holding the last pose.</summary>
    public bool loop;
}

/// <summary>Where a layer of an animator stands.</summary>
/// <param name="Name">The state's name; empty when the layer plays nothing.</param>
/// <param name="NormalizedTime">0 at the start, 1 at the end; a looping state counts up through its loops (2.5 = halfway through the third).</param>
/// <param name="LengthSeconds">The state clip's length.</param>
/// <param name="Speed">The state's speed.</param>
/// <param name="Loop">Whether the state loops.</param>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float LengthSeconds, float Speed, bool Loop)
{
    /// <summary>Whether this is the state called <paramref name="name"/> (ordinal).</summary>
    public bool IsName(string name) => Name == name;
}
