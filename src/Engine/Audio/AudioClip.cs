namespace Fizzbottle.Engine;

/// <summary>A sound: mono float samples (−1 … 1) at a sample rate. Synthesised from <see cref="SoundSettings"/> or read from a WAV file.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] samples;

    public AudioClip(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The mono samples.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Samples per second, in hertz.</summary>
    public int SampleRate { get; }

    /// <summary>Most samples a clip may hold (about six minutes at 44.1 kHz).</summary>
    public const int MaxSamples = 16 * 1024 * 1024;

    /// <summary>Number of samples.</summary>
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>A synthesised clip (the WAV file of <paramref name="settings"/> is not read here: use <see cref="Load"/>).</summary>
    public static AudioClip Synthesize(SoundSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new AudioClip(SoundSynth.Render(settings), Math.Clamp(settings.sampleRate, 8000, 96000));
    }

    /// <summary>
    /// The clip that <paramref name="settings"/> describe: its WAV file, looked up inside
    /// <paramref name="contentRoot"/> (a path that leaves the folder is refused), or the synthesised sound.
    /// </summary>
    public static AudioClip Load(SoundSettings settings, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(settings.file)) return Synthesize(settings);
        ArgumentNullException.ThrowIfNull(contentRoot);
        byte[] bytes = Content.ContentFiles.TryRead(contentRoot, settings.file, Content.ContentFiles.MaxSoundFileBytes, out string reason)
            ?? throw new ArgumentException($"Sound file \"{settings.file}\" cannot be read: {reason}.", nameof(settings));
        return FromWav(new MemoryStream(bytes, writable: false), settings.file);
    }

    /// <summary>Reads a WAV file; an unreadable or unsupported file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static AudioClip FromWav(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = Content.ContentFiles.TryReadFile(path, Content.ContentFiles.MaxSoundFileBytes, out string reason)
            ?? throw new InvalidDataException($"{path}: {reason}.");
        return FromWav(new MemoryStream(bytes, writable: false), path);
    }

    private static AudioClip FromWav(Stream stream, string name)
    {
        try
        {
            (float[] data, int rate) = WavReader.Read(stream);
            if (rate < 1) throw new InvalidDataException("the sample rate is 0");
            return new AudioClip(data, rate);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{name}: {ex.Message}", ex);
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException($"{name}: the file ends early.", ex);
        }
    }
}
