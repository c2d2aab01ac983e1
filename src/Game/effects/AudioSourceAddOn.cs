using System.Collections;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// A sound template: level data wires its play, stop and fade operations, and the
/// <see cref="AudioManager"/> plays copies of its object.
/// </summary>
public sealed class AudioSourceAddOn : Component, ILevelChecked
{
    /// <summary>The source this component drives: the first on its object or children when not set.</summary>
    [RunTime]
    public AudioSource? audioSource;

    private float startPitch;
    private float startVolume;
    private List<AudioSourceAddOn?>? instantiateAudioSources;
    private Routine? fadeOutCoroutine;
    private readonly List<(AudioSourceAddOn Copy, int Play)> fading = [];

    /// <summary>The pitch of the source when the component was created.</summary>
    public float StartPitch => startPitch;

    /// <summary>The volume of the source when the component was created.</summary>
    public float StartVolume => startVolume;

    /// <summary>The results of this template's play requests in order, none where nothing played.</summary>
    public IReadOnlyList<AudioSourceAddOn?> Requests => instantiateAudioSources ??= [];

    /// <summary>The driven source, looked up on this object if still unset.</summary>
    public AudioSource? myAudioSource
    {
        get
        {
            if (!audioSource.Exists()) audioSource = GetComponent<AudioSource>();
            return audioSource;
        }
    }

    protected override void OnCreated()
    {
        if (!audioSource.Exists()) audioSource = GetComponentInChildren<AudioSource>(includeInactive: true);
        if (audioSource.Exists())
        {
            startPitch = audioSource.pitch;
            startVolume = audioSource.volume;
        }
        instantiateAudioSources ??= [];
    }

    /// <summary>A fresh copy keeps the template's authored pitch and volume, whatever its source reads now.</summary>
    internal void TakeStartFrom(AudioSourceAddOn template)
    {
        startPitch = template.startPitch;
        startVolume = template.startVolume;
    }

    /// <summary>Plays the clip at the template's pitch, overlapping copies still sounding.</summary>
    public void InstantiateMulti() => Instantiate(true, 0f, false, false);

    /// <summary>Plays the clip, overlapping, at a pitch raised by the clip's play count × <paramref name="pitchAddOn"/>.</summary>
    public void InstantiateMulti(float pitchAddOn) => Instantiate(true, pitchAddOn, true, false);

    /// <summary>Plays the clip, overlapping, at a pitch off by up to ± <paramref name="pitchAddOn"/>.</summary>
    public void InstantiateMultiRandom(float pitchAddOn) => Instantiate(true, pitchAddOn, false, true);

    /// <summary>Plays the clip unless a copy of it still sounds.</summary>
    public void InstantiateOnce() => Instantiate(false, 0f, false, false);

    /// <summary>Plays the clip unless a copy of it still sounds, at a pitch raised by its play count × <paramref name="pitchAddOn"/>.</summary>
    public void InstantiateOnce(float pitchAddOn) => Instantiate(false, pitchAddOn, true, false);

    private void Instantiate(bool playMulti, float pitchChange, bool changePitchByCount, bool randomPitch)
    {
        if (AudioManager.Instance is not { } manager) return;
        (instantiateAudioSources ??= []).Add(manager.InstantiateAudioSourceAddOn(this, playMulti, pitchChange, changePitchByCount, randomPitch));
    }

    /// <summary>Stops every copy this template's requests started, even those since reused by another template.</summary>
    public void StopAllThisTypeAudioSource()
    {
        if (instantiateAudioSources is null) return;
        foreach (AudioSourceAddOn? played in instantiateAudioSources)
        {
            if (played.Exists() && played.audioSource.Exists()) played.audioSource.Stop();
        }
    }

    /// <summary>Stops the copy of this template's latest request, if it played one.</summary>
    public void StopLastTypeAudioSource()
    {
        if (instantiateAudioSources is not { Count: > 0 }) return;
        AudioSourceAddOn? last = instantiateAudioSources[^1];
        if (last.Exists() && last.audioSource.Exists()) last.audioSource.Stop();
    }

    /// <summary>
    /// Fades this component's own source, and the copies its requests started that still sound, to
    /// silence over <paramref name="fadeTime"/> seconds; the faded copies stop at the end, so they are
    /// free for the next play. A new fade replaces a running one; 0 or less changes nothing.
    /// </summary>
    public void FadeOut(float fadeTime)
    {
        StopRoutine(fadeOutCoroutine);
        fadeOutCoroutine = StartRoutine(nameof(FadeOutEnum), fadeTime);
    }

    private IEnumerator FadeOutEnum(float fadeTime)
    {
        float counter = 0f;
        fading.Clear();
        if (instantiateAudioSources is not null && fadeTime > 0f)
        {
            foreach (AudioSourceAddOn? played in instantiateAudioSources)
            {
                if (played.Exists() && played != this && played.audioSource is { IsPlaying: true } playing && !fading.Contains((played, playing.PlayCount))) fading.Add((played, playing.PlayCount));
            }
        }
        while (counter < fadeTime)
        {
            counter += Time.DeltaTime;
            float k = counter / fadeTime;
            if (myAudioSource is { } source) source.volume = MathX.Lerp(startVolume, 0f, k);
            foreach ((AudioSourceAddOn copy, int play) in fading)
            {
                if (StillSounds(copy, play)) copy.audioSource!.volume = MathX.Lerp(copy.StartVolume, 0f, k);
            }
            yield return null;
        }
        // A looping copy left sounding at volume 0 would block every later once-only play of its clip.
        foreach ((AudioSourceAddOn copy, int play) in fading)
        {
            if (StillSounds(copy, play)) copy.audioSource!.Stop();
        }
        fading.Clear();
    }

    // A copy that ended and was played again meanwhile belongs to the newer play, not to this fade.
    private static bool StillSounds(AudioSourceAddOn copy, int play) =>
        copy.Exists() && copy.audioSource.Exists() && copy.audioSource.PlayCount == play;

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (GetComponentInChildren<AudioSource>(includeInactive: true) is not { clip: not null }) warnings.Add("its audio source has no clip, so it plays nothing");
        bool managed = false;
        foreach (SceneObject root in World.Roots) managed |= root.GetComponentInChildren<AudioManager>(includeInactive: true) is not null;
        if (!managed) warnings.Add("the scene has no AudioManager, so this sound template plays nothing");
    }
}
