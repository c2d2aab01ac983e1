namespace Fizzbottle.Engine.Content;

/// <summary>
/// A "sound" asset: a synthesised tone, noise burst or pop shaped by an attack / decay / sustain /
/// release envelope, or a WAV file under content/.
/// </summary>
[AssetKind("sound")]
public sealed class SoundParameters : IAssetParameters
{
    [Tooltip("A WAV file relative to content/; when set, the values below are ignored")]
    public string file = string.Empty;

    [Tooltip("Tone (a wave, optionally sweeping), Noise (filtered white noise) or Pop (a falling blip)")]
    public SoundKind synth = SoundKind.Tone;

    public Waveform waveform = Waveform.Sine;

    [Tooltip("Start frequency in hertz (the noise's low-pass cut-off)")]
    [ValueRange(1f, 20000f)]
    public float frequency = 440f;

    [Tooltip("End frequency of a sweep in hertz; 0 keeps the start frequency")]
    [ValueRange(0f, 20000f)]
    public float endFrequency;

    [Tooltip("Seconds, release included")]
    [ValueRange(0.001f, 30f)]
    public float duration = 0.3f;

    [Tooltip("Peak amplitude")]
    [ValueRange(0f, 1f)]
    public float volume = 0.8f;

    [Tooltip("Seconds from silence to the peak")]
    [ValueRange(0f, 30f)]
    public float attack = 0.01f;

    [Tooltip("Seconds from the peak down to the sustain level")]
    [ValueRange(0f, 30f)]
    public float decay = 0.05f;

    [Tooltip("Level held until the release, as a part of the peak")]
    [ValueRange(0f, 1f)]
    public float sustain = 0.7f;

    [Tooltip("Seconds of fade at the end")]
    [ValueRange(0f, 30f)]
    public float release = 0.1f;

    [ValueRange(8000f, 96000f)]
    public int sampleRate = 44100;

    [Tooltip("Seed of the noise, so the sound is the same on every run")]
    public uint seed = 1;

    public Asset CreateAsset(AssetContext context)
    {
        var settings = new SoundSettings
        {
            file = file, kind = synth, waveform = waveform, frequency = frequency, endFrequency = endFrequency, duration = duration,
            volume = volume, attack = attack, decay = decay, sustain = sustain, release = release, sampleRate = sampleRate, seed = seed,
        };
        if (file.Length == 0) return AudioClip.Synthesize(settings);
        context.ResolveFile(file);
        return AudioClip.Load(settings, context.ContentRoot!);
    }
}
