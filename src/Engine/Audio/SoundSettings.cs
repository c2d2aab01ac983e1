namespace Fizzbottle.Engine;

/// <summary>What a synthesised sound is made of.</summary>
public enum SoundKind
{
    /// <summary>A periodic wave, optionally sweeping from <see cref="SoundSettings.frequency"/> to <see cref="SoundSettings.endFrequency"/>.</summary>
    Tone,

    /// <summary>White noise through a low-pass at <see cref="SoundSettings.frequency"/> (20 kHz: bright, a few hundred hertz: a rumble).</summary>
    Noise,

    /// <summary>A short sine whose pitch drops fast, like a bubble or a cork.</summary>
    Pop,
}

/// <summary>The wave of a tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// The parameters of a sound asset: a synthesised tone, noise burst or pop with an attack / decay /
/// sustain / release envelope, or a WAV file under the content folder.
/// </summary>
public sealed class SoundSettings
{
    /// <summary>A WAV file, relative to the content folder; when set, the other values are ignored.</summary>
    public string file = string.Empty;

    public SoundKind kind = SoundKind.Tone;

    public Waveform waveform = Waveform.Sine;

    /// <summary>Start frequency in hertz (the noise's low-pass cut-off).</summary>
    [ValueRange(1f, 20000f)]
    public float frequency = 440f;

    /// <summary>End frequency of a sweep in hertz; 0 keeps the start frequency (a pop defaults to a quarter of it).</summary>
    public float endFrequency;

    /// <summary>Length in seconds, release included.</summary>
    [ValueRange(0.001f, 30f)]
    public float duration = 0.3f;

    /// <summary>Peak amplitude, 0 … 1.</summary>
    [ValueRange(0f, 1f)]
    public float volume = 0.8f;

    /// <summary>Seconds to rise from silence to the peak.</summary>
    public float attack = 0.01f;

    /// <summary>Seconds to fall from the peak to the sustain level.</summary>
    public float decay = 0.05f;

    /// <summary>Level held between decay and release, 0 … 1 of the peak.</summary>
    [ValueRange(0f, 1f)]
    public float sustain = 0.7f;

    /// <summary>Seconds to fade out at the end.</summary>
    public float release = 0.1f;

    [ValueRange(8000f, 96000f)]
    public int sampleRate = 44100;

    /// <summary>Seed of the noise, so a sound is the same on every run.</summary>
    public uint seed = 1;
}
