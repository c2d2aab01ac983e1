namespace Fizzbottle.Engine;

/// <summary>Runs the play clocks of every enabled <see cref="AudioSource"/> once a frame, in unscaled time; held sources wait.</summary>
public sealed class AudioPlayback : ComponentSystem<AudioSource>
{
    /// <summary>The enabled sources, in the order they were enabled; the player mirrors these to the sound card.</summary>
    public IReadOnlyList<AudioSource> Sources => Members;

    protected override string Activity => "audio";

    protected override void Advance(AudioSource member, float scaledSeconds, float unscaledSeconds)
    {
        if (!member.IsHeld) member.Advance(unscaledSeconds);
    }
}
