/*
 * Tests the two ways to get an AudioClip: synthesis from SoundSettings and reading WAV data.
 * Synthesised tones are judged by measures taken from the samples, with ZeroCrossings standing in
 * for pitch, rather than against stored audio. The WAV tests build their bytes in memory with Wav
 * and hand them to WavReader, or write them to a temporary folder for AudioClip.Load.
 */
using System.Text;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Counts sign changes, with zero taken as positive. A tone crosses zero twice per cycle, so
    /// the count over one second is about twice its frequency.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_tone_has_its_length_frequency_and_envelope(Waveform waveform)
    {
        var clip = AudioClip.Synthesize(new SoundSettings { waveform = waveform, frequency = 220f, duration = 1f, volume = 0.5f, attack = 0.1f, release = 0.2f, sampleRate = 8000 });

        Assert.Equal(1f, clip.Length, 3);
        // 220 Hz for one second should give about 440 crossings; the margin allows for the ends
        // and for samples that fall on zero.
        Assert.InRange(ZeroCrossings(clip.Samples), 430, 450);
        ReadOnlySpan<float> s = clip.Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f, "attack starts from silence");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, "release ends in silence");
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // The volume of 0.5 caps the peak, with a little room for rounding. The lower bound
        // catches a tone that is nearly silent.
        Assert.InRange(peak, 0.3f, 0.5001f);
    }

    [Fact]
    public void A_sweep_rises_and_a_pop_falls_in_pitch()
    {
        var sweep = AudioClip.Synthesize(new SoundSettings { frequency = 200f, endFrequency = 2000f, duration = 1f, sampleRate = 16000 });
        var pop = AudioClip.Synthesize(new SoundSettings { synth = SoundKind.Pop, frequency = 1200f, duration = 1f, sampleRate = 16000 });
        // A tenth of the 16000 samples, short enough for the pitch at either end to stand out. The
        // sweep goes from 200 Hz to 2000 Hz, but its pitch also moves within each tenth, so the
        // test asks for a factor of 5 and not 10.
        int tenth = 1600;
        Assert.True(ZeroCrossings(sweep.Samples[^tenth..]) > 5 * ZeroCrossings(sweep.Samples[..tenth]));
        Assert.True(ZeroCrossings(pop.Samples[..tenth]) > 2 * ZeroCrossings(pop.Samples[^tenth..]));
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var a = AudioClip.Synthesize(new SoundSettings { synth = SoundKind.Noise, frequency = 3000f, seed = 4 });
        var b = AudioClip.Synthesize(new SoundSettings { synth = SoundKind.Noise, frequency = 3000f, seed = 4 });
        var c = AudioClip.Synthesize(new SoundSettings { synth = SoundKind.Noise, frequency = 3000f, seed = 5 });
        Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
        // A second seed must change the samples, or a generator that ignored the seed would pass.
        Assert.NotEqual(a.Samples.ToArray(), c.Samples.ToArray());
    }

    /// <summary>
    /// Builds a WAV file around the given sample bytes. Format 1 is integer PCM and 3 is floating
    /// point; the data must already match the channels and bits.
    /// </summary>
    private static byte[] Wav(int format, int channels, int bits, int rate, byte[] data, bool listChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The overall size stays 0, so the reader has to work from the sizes of the individual
        // chunks.
        w.Write(0);
        w.Write("WAVE"u8);
        if (listChunk)
        {
            w.Write("LIST"u8);
            // The chunk states an odd size of 3 but takes four bytes, since RIFF pads chunks to an
            // even length. A reader that skips just three would miss the "fmt " chunk after it.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_pcm16_stereo_and_float_mono_read_as_mono_samples()
    {
        var pcm = new MemoryStream();
        var pw = new BinaryWriter(pcm);
        pw.Write((short)16384);
        pw.Write((short)-16384);
        pw.Write((short)32767);
        pw.Write((short)32767);
        (float[] stereo, int rate) = WavReader.Read(new MemoryStream(Wav(1, 2, 16, 22050, pcm.ToArray(), listChunk: true)));
        Assert.Equal(22050, rate);
        // The two channels are averaged: 16384 and -16384 cancel to 0, and two samples of 32767
        // give 32767 / 32768, just below 1.
        Assert.Equal(new[] { 0f, 32767f / 32768f }, stereo);

        var fl = new MemoryStream();
        var fw = new BinaryWriter(fl);
        fw.Write(0.25f);
        fw.Write(-1f);
        (float[] mono, _) = WavReader.Read(new MemoryStream(Wav(3, 1, 32, 8000, fl.ToArray())));
        Assert.Equal(new[] { 0.25f, -1f }, mono);
    }

    [Fact]
    public void Bad_wav_files_and_paths_outside_content_are_refused_clearly()
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavReader.Read(new MemoryStream("RIFX0000WAVE"u8.ToArray())));
        Assert.Contains("RIFF", ex.Message);
        ex = Assert.Throws<InvalidDataException>(() => WavReader.Read(new MemoryStream(Wav(2, 1, 4, 8000, new byte[8]))));
        Assert.Contains("not supported", ex.Message);

        string root = Directory.CreateTempSubdirectory("fizz").FullName;
        // No such file is created, so the ArgumentException must come from the path itself and not
        // from a failed open.
        Assert.Throws<ArgumentException>(() => AudioClip.Load(new SoundSettings { file = "../outside.wav" }, root));
        File.WriteAllBytes(Path.Combine(root, "short.wav"), Wav(1, 1, 16, 8000, new byte[16]));
        // Sixteen bytes of 16-bit mono are 8 samples.
        Assert.Equal(8, AudioClip.Load(new SoundSettings { file = "short.wav" }, root).SampleCount);
        // The first 30 bytes end inside the "fmt " chunk, whose contents run from byte 20 to 36.
        // The error must name the file, which the stream reader alone can't know.
        File.WriteAllBytes(Path.Combine(root, "cut.wav"), Wav(1, 1, 16, 8000, new byte[16])[..30]);
        ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(new SoundSettings { file = "cut.wav" }, root));
        Assert.Contains("cut.wav", ex.Message);
    }
}
