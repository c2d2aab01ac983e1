using System.Diagnostics.CodeAnalysis;

namespace Fizzbottle.Engine;

/// <summary>
/// Keyed tracks that an <see cref="Animator"/> samples: placement of descendants, float fields of
/// components and named properties of animatable components.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Level files write the field length; Length is what it means.")]
public sealed class AnimationClip : Asset
{
    /// <summary>Length in seconds; 0 or less takes the latest key time of the tracks.</summary>
    public float length;

    /// <summary>The clip's tracks, sampled in order.</summary>
    public List<AnimationTrack> tracks = [];

    /// <summary>The clip's length in seconds (never negative).</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float last = 0f;
            foreach (AnimationTrack t in tracks) last = MathF.Max(last, t.LastKeyTime);
            return last;
        }
    }

    /// <summary>Adds a track and returns the clip, for building clips in code.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return this;
    }
}
