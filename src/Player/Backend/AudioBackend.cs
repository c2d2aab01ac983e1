using System.Runtime.InteropServices;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Mirrors the engine's audio sources to the sound card: one raylib sound per clip, made from its
/// samples, and one alias per playing source, restarted when the source restarts or loops, with
/// pitch and volume copied every frame. Without a device (or muted) it plays nothing; the sources'
/// own clocks keep the game's timing either way.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<AudioSource> gone = [];
    private readonly Log log;
    private int frame;
    private bool disposed;

    private sealed class Voice
    {
        public Sound Alias;
        public bool HasAlias;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public float LastTime;
        public bool Sounding;
        public bool Paused;
        public int SeenFrame;
    }

    /// <summary>Opens the audio device unless <paramref name="mute"/>; a missing device gives one warning in <paramref name="log"/>.</summary>
    public AudioBackend(Log log, bool mute = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Muted = mute;
        if (mute)
        {
            log.Info("Sound is muted.");
            return;
        }
        Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (!DeviceReady) log.Warning("No audio device: the game plays silently (sounds keep their timing).");
    }

    /// <summary>True when sounds reach a sound card.</summary>
    public bool DeviceReady { get; }

    /// <summary>True when started with sound off.</summary>
    public bool Muted { get; }

    /// <summary>Sounds currently playing on the card.</summary>
    public int SoundingVoices { get; private set; }

    /// <summary>Brings the sound card in line with the world's audio sources; call once a frame after <see cref="World.Step"/>.</summary>
    public void Sync(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!DeviceReady || disposed) return;
        frame++;
        int sounding = 0;
        if (world.FindSystem<AudioPlayback>() is AudioPlayback playback)
        {
            IReadOnlyList<AudioSource> sources = playback.Sources;
            for (int i = 0; i < sources.Count; i++)
            {
                AudioSource source = sources[i];
                if (!voices.TryGetValue(source, out Voice? voice))
                {
                    if (!source.IsPlaying) continue;
                    voice = new Voice();
                    voices[source] = voice;
                }
                voice.SeenFrame = frame;
                Mirror(source, voice);
                if (voice.Sounding) sounding++;
            }
        }
        foreach ((AudioSource source, Voice voice) in voices)
        {
            if (voice.SeenFrame != frame) gone.Add(source);
        }
        foreach (AudioSource source in gone)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
        gone.Clear();
        SoundingVoices = sounding;
    }

    private void Mirror(AudioSource source, Voice voice)
    {
        if (!source.IsPlaying || source.clip is null)
        {
            if (voice.Sounding) Raylib.StopSound(voice.Alias);
            voice.Sounding = false;
            voice.Paused = false;
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (voice.Clip != source.clip)
        {
            Release(voice);
            voice.Clip = source.clip;
            Sound sound = SoundOf(source.clip);
            // An alias of an invalid sound crashes the native library.
            if (Raylib.IsSoundValid(sound))
            {
                voice.Alias = Raylib.LoadSoundAlias(sound);
                voice.HasAlias = true;
            }
            voice.PlayCount = -1;
        }
        if (!voice.HasAlias) return;
        if (source.IsHeld)
        {
            if (voice.Sounding && !voice.Paused) Raylib.PauseSound(voice.Alias);
            voice.Paused = voice.Sounding;
            return;
        }
        if (voice.Paused)
        {
            Raylib.ResumeSound(voice.Alias);
            voice.Paused = false;
        }
        Raylib.SetSoundPitch(voice.Alias, source.EffectivePitch);
        Raylib.SetSoundVolume(voice.Alias, source.EffectiveVolume);
        bool restart = voice.PlayCount != source.PlayCount || source.PlaybackTime < voice.LastTime;
        if (restart || !voice.Sounding)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.PlaySound(voice.Alias);
            voice.Sounding = true;
        }
        voice.PlayCount = source.PlayCount;
        voice.LastTime = source.PlaybackTime;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out Sound found)) return found;
        ReadOnlySpan<float> samples = clip.Samples;
        short* data = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(MathX.Clamp(samples[i], -1f, 1f) * 32767f);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        Sound sound = Raylib.LoadSoundFromWave(wave);
        NativeMemory.Free(data);
        if (!Raylib.IsSoundValid(sound)) log.Warning($"Sound \"{clip.Name}\" could not be loaded on the audio device.");
        sounds[clip] = sound;
        return sound;
    }

    private static void Release(Voice voice)
    {
        if (!voice.HasAlias) return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
        voice.HasAlias = false;
        voice.Sounding = false;
        voice.Paused = false;
        voice.Clip = null;
    }

    /// <summary>Stops every sound, unloads them and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!DeviceReady) return;
        foreach (Voice voice in voices.Values) Release(voice);
        voices.Clear();
        foreach (Sound sound in sounds.Values)
        {
            if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
