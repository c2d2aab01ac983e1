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
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A hollow, buzzy square wave.</summary>
    Square,
    /// <summary>A soft triangle wave.</summary>
    Triangle,
    /// <summary>A bright sawtooth.</summary>
    Saw,
}

/// <summary>
/// The parameters of a sound asset: a synthesised tone, noise burst or pop with an attack / decay /
/// sustain / release envelope, or a WAV file under the content folder.
/// </summary>
public class SoundSettings
{
    /// <summary>A WAV file relative to content/; when set, the values below are ignored.</summary>
    [Tooltip("A WAV file relative to content/; when set, the values below are ignored")]
    public string file = string.Empty;

    /// <summary>Tone (a wave, optionally sweeping), Noise (filtered white noise) or Pop (a falling blip).</summary>
    [Tooltip("Tone (a wave, optionally sweeping), Noise (filtered white noise) or Pop (a falling blip)")]
    public SoundKind synth = SoundKind.Tone;

    /// <summary>The wave of a tone.</summary>
    public Waveform waveform = Waveform.Sine;

    /// <summary>Start frequency in hertz (the noise's low-pass cut-off), 1 … 20000.</summary>
    [Tooltip("Start frequency in hertz (the noise's low-pass cut-off)")]
    [ValueRange(1f, 20000f)]
    public float frequency = 440f;

    /// <summary>End frequency of a sweep in hertz; 0 keeps the start frequency (a pop defaults to a quarter of it); 0 … 20000.</summary>
    [Tooltip("End frequency of a sweep in hertz; 0 keeps the start frequency (a pop defaults to a quarter of it)")]
    [ValueRange(0f, 20000f)]
    public float endFrequency;

    /// <summary>Length in seconds, release included (0.001 … 30).</summary>
    [Tooltip("Seconds, release included")]
    [ValueRange(0.001f, 30f)]
    public float duration = 0.3f;

    /// <summary>Peak amplitude (0 … 1).</summary>
    [Tooltip("Peak amplitude")]
    [ValueRange(0f, 1f)]
    public float volume = 0.8f;

    /// <summary>Seconds from silence to the peak (0 … 30).</summary>
    [Tooltip("Seconds from silence to the peak")]
    [ValueRange(0f, 30f)]
    public float attack = 0.01f;

    /// <summary>Seconds from the peak down to the sustain level (0 … 30).</summary>
    [Tooltip("Seconds from the peak down to the sustain level")]
    [ValueRange(0f, 30f)]
    public float decay = 0.05f;

    /// <summary>Level held until the release, as a part of the peak (0 … 1).</summary>
    [Tooltip("Level held until the release, as a part of the peak")]
    [ValueRange(0f, 1f)]
    public float sustain = 0.7f;

    /// <summary>Seconds of fade at the end (0 … 30).</summary>
    [Tooltip("Seconds of fade at the end")]
    [ValueRange(0f, 30f)]
    public float release = 0.1f;

    /// <summary>Samples a second of the synthesised sound (8000 … 96000).</summary>
    [ValueRange(8000f, 96000f)]
    public int sampleRate = 44100;

    /// <summary>Seed of the noise, so the sound is the same on every run.</summary>
    [Tooltip("Seed of the noise, so the sound is the same on every run")]
    public uint seed = 1;
}
