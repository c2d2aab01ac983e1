/*
 * Checks how sound requests on a template turn into playing copies: AudioSourceAddOn takes the
 * request, while AudioManager keeps the copies and the play count by clip. Sounds builds a level
 * with two templates on one clip and a third object without a clip. The tests send requests,
 * advance time until copies fall silent, and read back Requests, where null stands for a request
 * that played nothing. Fades, the copy budget and calls bound from level data are checked through
 * the same requests.
 */
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Effects;

public class AudioManagerTests
{
    /// <summary>A level with an audio manager and two sound templates "Plink" and "Plonk" that share one half-second clip.</summary>
    private sealed class Sounds : IDisposable
    {
        /// <summary>
        /// The property initializers run before this body, so T and Clip exist when the level is
        /// built. Without a manager, Manager and Copies must not be used.
        /// </summary>
        public Sounds(float plinkPitch = 1f, float plonkPitch = 1f, bool withManager = true)
        {
            T.AddLevel("L1", w =>
            {
                if (withManager) w.CreateObject("Audio").AddComponent<AudioManager>();
                Template(w, "Plink", plinkPitch, 0.8f);
                Template(w, "Plonk", plonkPitch, 0.5f);
                // This add-on's source gets no clip, for the case where there is nothing to play.
                SceneObject silent = w.CreateObject("Silent");
                silent.AddComponent<AudioSource>().playOnAwake = false;
                silent.AddComponent<AudioSourceAddOn>();
            }).Load();
            T.Step();
        }

        public AudioClip Clip { get; } = new(new float[500], 1000);

        public TestWorld T { get; } = new();

        public AudioSourceAddOn Plink => T.Get<AudioSourceAddOn>("Plink");

        public AudioSourceAddOn Plonk => T.Get<AudioSourceAddOn>("Plonk");

        public AudioManager Manager => AudioManager.Instance!;

        /// <summary>
        /// Looked up by clip and not by template, so copies requested through Plink and through
        /// Plonk appear in the same list.
        /// </summary>
        public IReadOnlyList<AudioSourceAddOn> Copies => Manager.CopiesOf(Clip);

        /// <summary>
        /// The callers pass different volumes, 0.8 and 0.5, so a test can tell from a copy which
        /// template it was made from.
        /// </summary>
        private void Template(World w, string name, float pitch, float volume)
        {
            AudioSource source = w.CreateObject(name).AddComponent<AudioSource>();
            source.clip = Clip;
            // Keeps the template silent at load, so that whatever sounds later comes from a
            // request.
            source.playOnAwake = false;
            source.pitch = pitch;
            source.volume = volume;
            source.SceneObject.AddComponent<AudioSourceAddOn>();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_first_request_makes_one_copy_under_the_manager_and_plays_it_never_the_template()
    {
        using var s = new Sounds();

        s.Plink.InstantiateMulti();

        AudioSourceAddOn copy = Assert.Single(s.Copies);
        Assert.Same(s.Manager.Transform, copy.Transform.Parent);
        Assert.True(copy.audioSource!.IsPlaying);
        Assert.NotSame(s.Plink.audioSource, copy.audioSource);
        Assert.False(s.Plink.audioSource!.IsPlaying, "the template's own source must never play");
        Assert.Equal((1f, 0.8f), (copy.StartPitch, copy.StartVolume));
        Assert.Same(copy, Assert.Single(s.Plink.Requests));
    }

    /// <summary>
    /// A refused request still adds a null to Requests, which makes it the last request. Stopping
    /// the last request therefore finds nothing to stop and leaves the earlier copy sounding.
    /// </summary>
    [Fact]
    public void Once_only_refuses_while_a_copy_sounds_without_counting_and_records_a_none_entry()
    {
        using var s = new Sounds();
        s.Plink.InstantiateOnce();
        AudioSourceAddOn first = s.Copies[0];

        s.Plink.InstantiateOnce();
        s.Plink.StopLastTypeAudioSource();

        Assert.Equal(1, s.Manager.PlayCountOf(s.Clip));
        Assert.Equal([first, null], s.Plink.Requests);
        Assert.True(first.audioSource!.IsPlaying, "stopping the last request, which played nothing, must stop nothing");
        Assert.Single(s.Copies);

        // Forty steps outlast the half-second clip, so the copy is idle and the next once-only
        // request is accepted.
        s.T.Step(40);
        s.Plink.InstantiateOnce();
        Assert.Same(first, s.Plink.Requests[^1]);
        Assert.True(first.audioSource.IsPlaying, "once the clip is silent the idle copy plays again");
    }

    [Fact]
    public void Multi_makes_one_more_copy_while_all_sound_and_reuses_the_earliest_idle_one()
    {
        using var s = new Sounds();
        for (int i = 0; i < 3; i++) s.Plink.InstantiateMulti();
        Assert.Equal(3, s.Copies.Count);
        Assert.All(s.Copies, c => Assert.True(c.audioSource!.IsPlaying));

        // The later copy is stopped first, so getting copy 0 back shows that reuse goes by place
        // in the list and not by which copy has been idle longest.
        s.Copies[2].audioSource!.Stop();
        s.Copies[0].audioSource!.Stop();
        s.Plink.InstantiateMulti();

        Assert.Same(s.Copies[0], s.Plink.Requests[^1]);
        Assert.Equal(3, s.Copies.Count);
    }

    /// <summary>
    /// The pitch is the copy's start pitch plus the step times the clip's play count, this play
    /// included: 1 + 3 × 0.1 = 1.3 for the third. The once-only request continues the same count
    /// and gets 1.4.
    /// </summary>
    [Fact]
    public void Counted_pitch_steps_are_shared_by_the_multi_and_once_forms_of_a_clip()
    {
        using var s = new Sounds();
        var pitches = new List<float>();

        for (int i = 0; i < 3; i++)
        {
            s.Plink.InstantiateMulti(0.1f);
            pitches.Add(s.Plink.Requests[^1]!.audioSource!.pitch);
        }
        // The three copies must fall silent first, or the once-only request would be refused and
        // its entry would be null.
        s.T.Step(40);
        s.Plink.InstantiateOnce(0.1f);
        pitches.Add(s.Plink.Requests[^1]!.audioSource!.pitch);

        Assert.Equal([1.1f, 1.2f, 1.3f, 1.4f], pitches, new FloatNear(1e-5f));
    }

    [Fact]
    public void Random_pitch_stays_within_the_add_on_and_still_counts_the_play()
    {
        using var s = new Sounds();
        var pitches = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            s.Plink.InstantiateMultiRandom(0.2f);
            pitches.Add(s.Plink.Requests[^1]!.audioSource!.pitch);
        }

        // The start pitch is 1 and the range 0.2, so the bounds are 0.8 and 1.2.
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.True(pitches.Distinct().Count() > 10, "random pitches must vary");
        Assert.Equal(50, s.Manager.PlayCountOf(s.Clip));
        // A second world that played nothing serves as the reference. Both generators start alike,
        // so an equal next number shows that the 50 plays drew none from the world's own
        // generator.
        using var quiet = new Sounds();
        Assert.True(quiet.T.World.Random.NextUInt() == s.T.World.Random.NextUInt(), "a random pitch must not shift the game's own random numbers (replays, the dispenser's scatter)");
    }

    /// <summary>
    /// The copy was made from Plink, so Plonk's 1.5 and 0.5 must not show when Plonk reuses it. Its
    /// request is the clip's second play, and Plink's plain request counted as the first, hence 1 +
    /// 2 × 0.1 = 1.2.
    /// </summary>
    [Fact]
    public void Templates_with_one_clip_share_its_copies_and_a_reused_copy_keeps_its_own_pitch_and_volume()
    {
        using var s = new Sounds(plinkPitch: 1f, plonkPitch: 1.5f);
        s.Plink.InstantiateMulti();
        s.T.Step(40);

        s.Plonk.InstantiateMulti(0.1f);

        AudioSourceAddOn copy = Assert.Single(s.Copies);
        Assert.Same(copy, s.Plonk.Requests[^1]);
        Assert.Equal(1f + 2 * 0.1f, copy.audioSource!.pitch, 5);
        Assert.Equal(0.8f, copy.audioSource.volume);

        // Plonk made the latest request, but stopping through Plink still reaches the copy because
        // both share the clip.
        s.Plink.StopAllThisTypeAudioSource();
        Assert.False(copy.audioSource.IsPlaying, "stop-all reaches a copy that since served another template");
    }

    /// <summary>
    /// The two cases leave different traces: without a manager the request is not recorded at all,
    /// while with a manager but no clip it is recorded as null. The stop calls must cope with a
    /// list that holds only that null.
    /// </summary>
    [Fact]
    public void Requests_without_a_manager_or_a_clip_play_nothing()
    {
        using (var s = new Sounds(withManager: false))
        {
            s.Plink.InstantiateMulti();
            Assert.Empty(s.Plink.Requests);
            Assert.False(s.Plink.audioSource!.IsPlaying);
        }
        using (var s = new Sounds())
        {
            AudioSourceAddOn silent = s.T.Get<AudioSourceAddOn>("Silent");
            silent.InstantiateMulti();
            silent.StopAllThisTypeAudioSource();
            silent.StopLastTypeAudioSource();
            Assert.Equal([null], silent.Requests);
            Assert.Empty(s.Manager.Transform.Children);
        }
    }

    /// <summary>
    /// Such a fade does not jump to its end state: the volumes stay at 0.8 and the copy plays on,
    /// whereas a fade that runs its course ends silent and stopped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_zero_or_less_ends_at_once_and_changes_nothing(float fadeTime)
    {
        using var s = new Sounds();
        s.Plink.InstantiateMulti();

        s.Plink.FadeOut(fadeTime);
        s.T.Step(3);

        Assert.Equal(0.8f, s.Plink.audioSource!.volume);
        Assert.Equal(0.8f, s.Copies[0].audioSource!.volume);
        Assert.True(s.Copies[0].audioSource!.IsPlaying);
    }

    [Fact]
    public void A_fade_runs_down_over_its_time_a_second_fade_restarts_from_the_start_volume_and_the_copies_stop_at_the_end()
    {
        using var s = new Sounds();
        // Looping is set before the request, so the copy made from this template loops too and
        // cannot simply run out during the fade.
        s.Plink.audioSource!.loop = true;
        s.Plink.InstantiateOnce();
        AudioSourceAddOn copy = s.Copies[0];
        s.T.Step(1, 0.02f);

        // Its first step runs inside the call and counts that frame's time: 0.02 s, then 14 frames more.
        s.Plink.FadeOut(0.5f);
        s.T.Step(14, 0.02f);
        // Fifteen steps of 0.02 s make 0.3 s of the 0.5 s fade, which leaves 0.4 of the start
        // volume: 0.32.
        Assert.Equal(0.8f * 0.4f, copy.audioSource!.volume, 4);
        Assert.Equal(0.8f * 0.4f, s.Plink.audioSource.volume, 4);

        s.Plink.FadeOut(0.5f);
        // The new fade starts from 0.8 and not from the 0.32 reached so far; its first step takes
        // 0.02 / 0.5 = 0.04 off, giving 0.768.
        Assert.Equal(0.8f * (1f - 0.02f / 0.5f), s.Plink.audioSource.volume, 4);
        // Thirty steps are 0.6 s, more than the 0.48 s the fade has left.
        s.T.Step(30, 0.02f);

        Assert.Equal(0f, s.Plink.audioSource.volume);
        Assert.False(copy.audioSource.IsPlaying, "a faded loop must stop, or once-only plays of its clip would never sound again");
        // Playing again must also undo the fade, so the reused copy is back at its start volume of
        // 0.8.
        s.Plink.InstantiateOnce();
        Assert.Equal((true, 0.8f), (copy.audioSource.IsPlaying, copy.audioSource.volume));
    }

    [Fact]
    public void A_copy_made_after_the_template_was_faded_still_sounds_at_the_authored_volume()
    {
        using var s = new Sounds();
        s.Plink.InstantiateMulti();
        s.Plink.FadeOut(0.1f);
        s.T.Step(3, 0.05f);
        Assert.Equal(0f, s.Plink.audioSource!.volume);

        // The first request reuses the copy the fade stopped. That one now sounds, so the second
        // has to make a new copy from a template whose volume is 0, and it must still start at
        // 0.8.
        s.Plink.InstantiateMulti();
        s.Plink.InstantiateMulti();

        Assert.Equal(2, s.Copies.Count);
        Assert.All(s.Copies, c => Assert.Equal((0.8f, 0.8f), (c.StartVolume, c.audioSource!.volume)));
    }

    [Fact]
    public void Overlapping_plays_stop_making_copies_at_the_copy_budget_say_so_once_and_the_game_goes_on()
    {
        using var s = new Sounds();
        // The budget counts copies in the whole world, so it is set relative to those already
        // made, leaving room for three.
        s.T.World.CopyBudget = s.T.World.CopyCount + 3;

        for (int i = 0; i < 10; i++) s.Plink.InstantiateMulti();
        s.T.Step();

        Assert.Equal(3, s.Copies.Count);
        Assert.Equal(3, s.Plink.Requests.Count(r => r is not null));
        Assert.All(s.Copies, c => Assert.True(c.audioSource!.IsPlaying));
        Assert.Single(s.T.Log.Errors, m => m.Contains($"copy budget of {s.T.World.CopyBudget} objects is reached", StringComparison.Ordinal));

        // Once a copy falls silent it sounds again, still without a new copy.
        s.T.Step(40);
        // Plonk shares the clip, so its first three requests reuse the three idle copies. The
        // other two get nothing, and the error is not logged again.
        for (int i = 0; i < 5; i++) s.Plonk.InstantiateMulti();
        Assert.Equal(3, s.Copies.Count);
        Assert.Equal(3, s.Plonk.Requests.Count(r => r is not null));
        Assert.Single(s.T.Log.Errors, m => m.Contains("copy budget", StringComparison.Ordinal));
    }

    /// <summary>
    /// The argument decides which form is bound. The plain call is the first play at pitch 1, the
    /// one with 0.25 is the second at 1 + 2 × 0.25 = 1.5, and the once-only call is refused because
    /// the clip is sounding.
    /// </summary>
    [Fact]
    public void Level_data_binds_the_no_argument_and_the_one_argument_forms_by_name()
    {
        const string scene = """
            {
              "objects": [
                { "name": "Audio", "components": [ { "type": "AudioManager" } ] },
                { "name": "Plink", "components": [
                  { "type": "AudioSource", "playOnAwake": false },
                  { "type": "AudioSourceAddOn" } ] },
                { "name": "Button", "components": [ { "type": "Button", "onClick": [
                  { "target": "Plink", "component": "AudioSourceAddOn", "operation": "InstantiateMulti" },
                  { "target": "Plink", "component": "AudioSourceAddOn", "operation": "InstantiateMulti", "argument": 0.25 },
                  { "target": "Plink", "component": "AudioSourceAddOn", "operation": "InstantiateOnce" } ] } ] }
              ]
            }
            """;
        using var t = new TestWorld();
        t.AddScene("S", w =>
        {
            SceneLoadResult r = SceneLoader.LoadFromString(w, scene, "S.json", new LoadOptions { Types = GameContent.Types });
            Assert.True(r.Succeeded, string.Join("\n", r.Problems.All));
            // The scene text names no clip, so one is assigned here; without it the requests would
            // play nothing.
            w.Find("Plink")!.GetComponent<AudioSource>()!.clip = new AudioClip(new float[500], 1000);
        }).Load();
        t.Step();

        t.Get<Button>("Button").onClick.Invoke();

        AudioSourceAddOn plink = t.Get<AudioSourceAddOn>("Plink");
        Assert.Equal([1f, 1.5f], plink.Requests.Take(2).Select(r => r!.audioSource!.pitch));
        Assert.Null(plink.Requests[2]);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hash codes, so
        /// only a constant is correct here.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
