namespace Fizzbottle.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The source keeps its own play clock in unscaled time, the way a
/// sound card plays on whatever the game speed is: a one-shot ends after its clip length ÷ pitch
/// seconds, a looping one goes on until stopped. So <see cref="IsPlaying"/> changes on the same
/// frames with a sound card or without one; the player only mirrors the state to real sounds.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Lowest pitch the clock runs at; a lower or negative pitch plays at this one.</summary>
    public const float MinPitch = 0.05f;

    /// <summary>Highest pitch.</summary>
    public const float MaxPitch = 3f;

    public AudioClip? clip;

    /// <summary>Loudness, 0 … 1.</summary>
    [ValueRange(0f, 1f)]
    public float volume = 1f;

    /// <summary>Playback rate: 2 plays an octave up and twice as fast.</summary>
    [ValueRange(MinPitch, MaxPitch)]
    public float pitch = 1f;

    public bool loop;

    /// <summary>Starts playing each time the component is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Silences the source while its clock runs on.</summary>
    public bool mute;

    [Tooltip("Plays on while the world's simulation is paused (button clicks of the pause screen)")]
    public bool ignoreSimulationPause;

    private bool playing;
    private float time;
    private int playCount;
    private bool warnedNoClip;
    private bool warnedDisabled;

    /// <summary>True from <see cref="Play"/> until the clip ends (one-shot) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>Held where it stands by the world's simulation pause: its clock waits and the sound card pauses it.</summary>
    public bool IsHeld => playing && World.SimulationPaused && !ignoreSimulationPause;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => time;

    /// <summary>Counts the calls of <see cref="Play"/> that started the clip, so the player can tell a restart from a sound going on.</summary>
    public int PlayCount => playCount;

    /// <summary>The pitch the clock runs at: <see cref="pitch"/> kept within <see cref="MinPitch"/> … <see cref="MaxPitch"/>.</summary>
    public float EffectivePitch => float.IsNaN(pitch) ? 1f : MathX.Clamp(pitch, MinPitch, MaxPitch);

    /// <summary>The volume the player applies: 0 when muted, else <see cref="volume"/> within 0 … 1.</summary>
    public float EffectiveVolume => mute || float.IsNaN(volume) ? 0f : MathX.Clamp01(volume);

    /// <summary>
    /// Plays the clip from its start (again, if it was playing). Without a clip, or on a source that
    /// is switched off, it warns once and plays nothing.
    /// </summary>
    public void Play()
    {
        if (clip is null || clip.SampleCount == 0)
        {
            if (!warnedNoClip) Log.Warning($"AudioSource on {SceneObject.Path} has no clip to play.", SceneObject);
            warnedNoClip = true;
            return;
        }
        // Its clock only runs while it is on: playing now would sound forever.
        if (!IsActiveAndEnabled)
        {
            if (!warnedDisabled) Log.Warning($"AudioSource on {SceneObject.Path} is switched off and cannot play.", SceneObject);
            warnedDisabled = true;
            return;
        }
        playing = true;
        time = 0f;
        playCount++;
    }

    /// <summary>Stops at once.</summary>
    public void Stop()
    {
        playing = false;
        time = 0f;
    }

    protected override void OnEnabled()
    {
        World.GetSystem<AudioPlayback>().Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        World.GetSystem<AudioPlayback>().Remove(this);
    }

    internal void Advance(float unscaledSeconds)
    {
        if (!playing) return;
        if (clip is null)
        {
            Stop();
            return;
        }
        float length = clip.Length;
        time += unscaledSeconds * EffectivePitch;
        if (time < length) return;
        if (loop && length > 0f) time %= length;
        else Stop();
    }
}
