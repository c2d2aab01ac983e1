/*
 * Tests when an AudioSource counts as playing, using silent clips and a World stepped by hand.
 * Source builds a World with one source that does not start by itself; a test then calls Play,
 * steps whole frames and reads IsPlaying or PlaybackTime. Nothing is heard or compared as audio:
 * what matters is the source's own clock, and which calls start, restart, refuse or end it.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so eight frames add up to exactly 0.5 s and
    /// the tests can name the very frame in which a clip ends.
    /// </summary>
    private const float Frame = 0.0625f;

    /// <summary>
    /// The clip holds 1000 samples per second, so its length in seconds is the argument. Turning
    /// playOnAwake off leaves Play as the one way to start.
    /// </summary>
    private static (World world, AudioSource source) Source(float pitch, bool loop, float seconds = 0.5f)
    {
        var world = new World();
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = new AudioClip(new float[(int)(seconds * 1000)], 1000);
        source.pitch = pitch;
        source.loop = loop;
        return (world, source);
    }

    /// <summary>
    /// The frame count is 0.5 s / pitch / 0.0625 s: 8 at normal pitch, 4 at double and 16 at half.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void A_one_shot_plays_for_its_length_divided_by_pitch(float pitch, int framesPlaying)
    {
        (World world, AudioSource source) = Source(pitch, loop: false);
        source.Play();
        // Stops one frame short, so that the step after the loop is the one that must end the
        // clip.
        for (int i = 1; i < framesPlaying; i++)
        {
            world.Step(Frame);
            Assert.True(source.IsPlaying, $"still playing after frame {i}");
        }
        world.Step(Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_clock_runs_in_unscaled_time_like_a_sound_card()
    {
        (World world, AudioSource source) = Source(1f, loop: false);
        // Scaled time stands still from here on, yet the clip must still end after its eight
        // frames.
        world.Time.TimeScale = 0f;
        source.Play();
        world.Run(8, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_loop_goes_on_until_stopped_and_stop_ends_at_once()
    {
        (World world, AudioSource source) = Source(1.5f, loop: true);
        source.Play();
        // At pitch 1.5 these 6.25 s cover over 9 s of sound, many times round the half-second
        // clip, and PlaybackTime must still lie within it.
        world.Run(100, Frame);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 0.5f);

        source.Stop();
        Assert.False(source.IsPlaying);
        world.Step(Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_a_playing_source_and_switching_it_off_stops_it()
    {
        (World world, AudioSource source) = Source(1f, loop: false);
        source.Play();
        world.Run(6, Frame);
        source.Play();
        Assert.Equal(2, source.PlayCount);
        Assert.Equal(0f, source.PlaybackTime);
        // Six frames before the restart and six after make 0.75 s, longer than the clip. It can
        // still be playing here just because the second Play went back to 0.
        world.Run(6, Frame);
        Assert.True(source.IsPlaying, "the restart plays the whole clip again");

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_switched_off_source_refuses_to_play_so_it_never_sounds_forever()
    {
        (World world, AudioSource source) = Source(1f, loop: false);
        var log = new LogRecorder();
        world.Log.AddSink(log);
        source.Enabled = false;
        source.Play();
        // The second refused call must not add a second warning.
        source.Play();
        world.Run(20, Frame);

        Assert.False(source.IsPlaying);
        Assert.Single(log.Warnings, w => w.Contains("switched off"));
        source.Enabled = true;
        // The earlier refusals leave no mark: once enabled again, the source plays on request.
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_a_missing_clip_warns_once()
    {
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        var withClip = world.CreateObject("A").AddComponent<AudioSource>();
        Assert.False(withClip.IsPlaying, "no clip yet when it was enabled");
        withClip.clip = new AudioClip(new float[100], 1000);
        // Being switched on is what triggers playOnAwake, so the source goes off and on again now
        // that it has a clip.
        withClip.SceneObject.SetActive(false);
        withClip.SceneObject.SetActive(true);
        Assert.True(withClip.IsPlaying);

        var empty = world.CreateObject("B").AddComponent<AudioSource>();
        empty.Play();
        empty.Play();
        Assert.False(empty.IsPlaying);
        // The log covers both sources, so there is one such warning in all, although A was also
        // enabled without a clip and B was played twice.
        Assert.Single(log.Warnings, w => w.Contains("has no clip"));
    }

    /// <summary>
    /// Pitches are clamped to the allowed range and NaN becomes 1. A pitch of zero or less would
    /// otherwise never reach the end of the clip.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioSource.MinPitch)]
    [InlineData(-2f, AudioSource.MinPitch)]
    [InlineData(9f, AudioSource.MaxPitch)]
    [InlineData(float.NaN, 1f)]
    public void Out_of_range_pitches_still_end_a_one_shot(float pitch, float effective)
    {
        (World world, AudioSource source) = Source(pitch, loop: false, seconds: 0.1f);
        Assert.Equal(effective, source.EffectivePitch);
        source.Play();
        // Rounds the playing time up to whole frames and adds one to spare: at pitch 1, 0.1 s is
        // 1.6 frames, so 3 are run.
        world.Run((int)MathF.Ceiling(0.1f / effective / Frame) + 1, Frame);
        Assert.False(source.IsPlaying);
    }
}
