namespace Fizzbottle.Engine;

/// <summary>Runs the play clocks of every enabled <see cref="AudioSource"/> once a frame, in unscaled time.</summary>
public sealed class AudioPlayback : WorldSystem
{
    private readonly List<AudioSource> sources = [];

    /// <summary>The enabled sources, in the order they were enabled; the player mirrors these to the sound card.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    protected internal override void Advance(float scaledSeconds, float unscaledSeconds)
    {
        // Clocks touch nothing but their own source, so the list cannot change under the walk.
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(unscaledSeconds);
    }

    protected internal override void OnSceneUnloaded() => sources.Clear();
}
