using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Plays sounds from copies of sound templates, kept per clip. A request reuses an idle copy of the
/// clip or makes one more as a child of the manager; the template's own source never plays. A
/// request may refuse to start while the clip already sounds, and its pitch may rise with the
/// clip's play count or vary at random.
/// </summary>
public sealed class AudioManager : Component
{
    private static AudioManager? instance;

    /// <summary>The copies made for each clip, in creation order; entries are never removed.</summary>
    [RunTime]
    public Dictionary<AudioClip, List<AudioSourceAddOn>>? audioSourceAndClip;

    private List<AudioSourceAddOn>? tempAudioSourceList;
    private AudioSourceAddOn? foundSourceOnList;
    private Dictionary<AudioClip, int>? audioSourceAndClipCount;
    private bool budgetReported;

    // Sounds draw their random pitches from their own sequence, so a pop never shifts the game's
    // random numbers (dispenser scatter, replays) and plays the same with or without a sound card.
    private readonly RandomSource pitchRandom = new(0x50_0D_5EEDu);

    /// <summary>The scene's manager, or none.</summary>
    public static AudioManager? Instance => instance.Exists() ? instance : null;

    /// <summary>Plays started for <paramref name="clip"/> since the manager was created.</summary>
    public int PlayCountOf(AudioClip clip) => audioSourceAndClipCount is not null && audioSourceAndClipCount.TryGetValue(clip, out int n) ? n : 0;

    /// <summary>The copies made for <paramref name="clip"/> (empty when none).</summary>
    public IReadOnlyList<AudioSourceAddOn> CopiesOf(AudioClip clip) =>
        audioSourceAndClip is not null && audioSourceAndClip.TryGetValue(clip, out List<AudioSourceAddOn>? list) ? list : [];

    protected override void OnCreated()
    {
        instance = this;
        audioSourceAndClip ??= new Dictionary<AudioClip, List<AudioSourceAddOn>>(ReferenceEqualityComparer.Instance);
        audioSourceAndClipCount = new Dictionary<AudioClip, int>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Starts a copy of <paramref name="audioSourceAddon"/>'s clip and returns it, or none when the
    /// template has no clip or, without <paramref name="playSameClipMultipleTime"/>, while a copy
    /// of the clip still sounds.
    /// </summary>
    public AudioSourceAddOn? InstantiateAudioSourceAddOn(AudioSourceAddOn? audioSourceAddon, bool playSameClipMultipleTime, float audioPitchAddOn, bool pitchChangeToSorceCount, bool randomPitch)
    {
        if (!audioSourceAddon.Exists() || audioSourceAddon.myAudioSource is not { } templateSource || templateSource.clip is not { } clip) return null;
        audioSourceAndClip ??= new Dictionary<AudioClip, List<AudioSourceAddOn>>(ReferenceEqualityComparer.Instance);
        audioSourceAndClipCount ??= new Dictionary<AudioClip, int>(ReferenceEqualityComparer.Instance);
        if (!audioSourceAndClip.TryGetValue(clip, out tempAudioSourceList))
        {
            tempAudioSourceList = [];
            audioSourceAndClip[clip] = tempAudioSourceList;
        }
        foundSourceOnList = null;
        foreach (AudioSourceAddOn copy in tempAudioSourceList)
        {
            if (!copy.Exists() || !copy.audioSource.Exists()) continue;
            if (!copy.audioSource.IsPlaying)
            {
                foundSourceOnList = copy;
                if (playSameClipMultipleTime) break;
            }
            else if (!playSameClipMultipleTime)
            {
                return null;
            }
        }
        if (foundSourceOnList is null)
        {
            foundSourceOnList = MakeCopy(audioSourceAddon);
            if (foundSourceOnList is null) return null;
            tempAudioSourceList.Add(foundSourceOnList);
        }
        int count = audioSourceAndClipCount.GetValueOrDefault(clip) + 1;
        audioSourceAndClipCount[clip] = count;
        float pitch = foundSourceOnList.StartPitch + (pitchChangeToSorceCount ? count * audioPitchAddOn : audioPitchAddOn);
        if (randomPitch) pitch = foundSourceOnList.StartPitch + pitchRandom.Range(-audioPitchAddOn, audioPitchAddOn);
        AudioSource source = foundSourceOnList.audioSource!;
        source.pitch = pitch;
        source.volume = foundSourceOnList.StartVolume;
        source.Play();
        return foundSourceOnList;
    }

    private AudioSourceAddOn? MakeCopy(AudioSourceAddOn template)
    {
        SceneObject copy;
        try
        {
            copy = World.Instantiate(template.SceneObject, Transform);
        }
        catch (InvalidOperationException ex)
        {
            // The world's copy budget is reached: say so once; the copies made go on playing.
            if (!budgetReported) Log.Error($"The audio manager cannot copy {template.SceneObject.Name}: {ex.Message}", SceneObject);
            budgetReported = true;
            return null;
        }
        // A template kept switched off still sounds through its copies.
        if (!copy.ActiveSelf) copy.SetActive(true);
        AudioSourceAddOn? addOn = copy.GetComponent<AudioSourceAddOn>();
        if (addOn is null || !addOn.audioSource.Exists())
        {
            Log.Error("Error: the copy of " + template.SceneObject.Name + " has no audio source", SceneObject);
            return null;
        }
        // A fade on the template turns its own volume down; the copy still sounds as authored.
        addOn.TakeStartFrom(template);
        return addOn;
    }
}
