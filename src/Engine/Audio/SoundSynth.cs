/*
 * Turns sound settings into an array of mono samples. Render clamps the settings, then builds each
 * sample from a noise, pop or tone wave, scaled by the volume and by Envelope. Phase and filter
 * state carry over from sample to sample, so the loop must run in order.
 */
namespace Fizzbottle.Engine;

/// <summary>Renders <see cref="SoundSettings"/> into mono samples.</summary>
internal static class SoundSynth
{
    public static float[] Render(SoundSettings s)
    {
        // Must match the clamp in AudioClip.Synthesize, which stores the rate beside these
        // samples; otherwise pitch and length would be off.
        int rate = Math.Clamp(s.sampleRate, 8000, 96000);
        float duration = MathX.Clamp(s.duration, 0.001f, 30f);
        int n = Math.Max(1, (int)MathF.Round(duration * rate));
        var samples = new float[n];
        float f0 = MathX.Clamp(s.frequency, 1f, 20000f);
        float f1 = s.endFrequency > 0f ? MathX.Clamp(s.endFrequency, 1f, 20000f) : s.synth == SoundKind.Pop ? f0 * 0.25f : f0;
        float volume = MathX.Clamp01(s.volume);
        var random = new RandomSource(s.seed);
        // Counted in cycles and summed step by step, so the wave stays continuous while the
        // frequency sweeps.
        double phase = 0;
        float lowPass = 0f;
        // One-pole low-pass coefficient: 440 Hz at 44100 samples a second gives about 0.061, 20
        // kHz about 0.94.
        float alpha = 1f - MathF.Exp(-MathF.Tau * f0 / rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float u = t / duration;
            float wave;
            switch (s.synth)
            {
                case SoundKind.Noise:
                    float white = random.Range(-1f, 1f);
                    lowPass += alpha * (white - lowPass);
                    wave = lowPass;
                    break;
                case SoundKind.Pop:
                    // Exponential drop: most of the fall happens in the first fifth of the sound.
                    float pf = f1 + (f0 - f1) * MathF.Exp(-u * 12f);
                    phase += pf / rate;
                    wave = MathF.Sin((float)(phase * Math.Tau));
                    break;
                default:
                    float f = f0 + (f1 - f0) * u;
                    phase += f / rate;
                    wave = Wave(s.waveform, (float)(phase - Math.Floor(phase)));
                    break;
            }
            samples[i] = wave * volume * Envelope(s, t, duration);
        }
        return samples;
    }

    private static float Wave(Waveform w, float p) => w switch
    {
        Waveform.Square => p < 0.5f ? 1f : -1f,
        Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        Waveform.Saw => 2f * p - 1f,
        _ => MathF.Sin(p * MathF.Tau),
    };

    /// <summary>Attack, decay, sustain and release; the three ramps shrink together when they do not fit the length.</summary>
    internal static float Envelope(SoundSettings s, float t, float duration)
    {
        float a = MathF.Max(0f, s.attack), d = MathF.Max(0f, s.decay), r = MathF.Max(0f, s.release);
        float ramps = a + d + r;
        // Attack 0.2, decay 0.2 and release 0.4 in a 0.4 s sound are halved to 0.1, 0.1 and 0.2.
        if (ramps > duration)
        {
            float k = duration / ramps;
            a *= k;
            d *= k;
            r *= k;
        }
        float sustain = MathX.Clamp01(s.sustain);
        float releaseStart = duration - r;
        float level;
        // A zero attack or decay fails its comparison, so neither division sees a zero.
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f + (sustain - 1f) * ((t - a) / d);
        else level = sustain;
        if (t >= releaseStart && r > 0f) level *= MathX.Clamp01((duration - t) / r);
        return level;
    }
}
