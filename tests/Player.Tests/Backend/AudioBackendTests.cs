/*
 * Checks the audio backend against a world playing one 0.2 s sound, with the backend synced after
 * each world step. The source's clock belongs to the world and must run the same whether or not a
 * device is open.
 */
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public sealed class AudioBackendTests
{
    private static (World world, AudioSource source, LogRecorder log) PlayingWorld()
    {
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        var source = world.CreateObject("Pop").AddComponent<AudioSource>();
        source.clip = AudioClip.Synthesize(new SoundSettings { synth = SoundKind.Pop, duration = 0.2f });
        source.Play();
        return (world, source, log);
    }

    [Fact]
    public void Muted_audio_opens_no_device_and_sources_keep_their_clocks()
    {
        (World world, AudioSource source, LogRecorder log) = PlayingWorld();
        using var audio = new AudioBackend(world.Log, mute: true);
        Assert.False(audio.DeviceReady);
        Assert.Contains("Sound is muted.", log.Messages);

        // Eleven steps of 0.02 s make 0.22 s, one step past the clip's end.
        for (int i = 0; i < 11; i++)
        {
            world.Step(0.02f);
            audio.Sync(world);
        }
        Assert.False(source.IsPlaying, "a 0.2 s one-shot ends after 0.2 s with or without a sound card");
        Assert.Equal(0, audio.SoundingVoices);
    }

    [Fact]
    public void Without_a_sound_card_it_warns_once_and_plays_silently_and_with_one_it_sounds()
    {
        (World world, AudioSource source, LogRecorder log) = PlayingWorld();
        using var audio = new AudioBackend(world.Log);

        // Five steps make 0.1 s, half the clip, so the source must still be playing. Whether a
        // device opens depends on the machine, so both outcomes are accepted below; without one,
        // five syncs may give only one warning.
        for (int i = 0; i < 5; i++)
        {
            world.Step(0.02f);
            audio.Sync(world);
        }
        Assert.True(source.IsPlaying);
        if (audio.DeviceReady)
        {
            Assert.Equal(1, audio.SoundingVoices);
        }
        else
        {
            Assert.Equal(0, audio.SoundingVoices);
            Assert.Single(log.Warnings, w => w.StartsWith("No audio device", StringComparison.Ordinal));
        }
    }
}
