using System.Collections;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The stage effects' shared timeline: a step with the fraction t ÷ duration each frame while
/// t ≤ duration, from exactly 0 up to the last value not above 1, in scaled time and whatever the
/// game's pause. A duration of 0 or less applies the end state (fraction 1) once and ends, rather
/// than dividing by zero.
/// </summary>
internal static class EffectTimeline
{
    /// <summary>Runs <paramref name="step"/> along the timeline; <paramref name="closingFrame"/> waits one more frame at the end.</summary>
    public static IEnumerator Over(GameTime time, float duration, Action<float> step, bool closingFrame = true) =>
        Over(time, duration, (fraction, _) => step(fraction), closingFrame);

    /// <summary>As above, the step also given the seconds elapsed (0 for the end state of a duration of 0 or less).</summary>
    public static IEnumerator Over(GameTime time, float duration, Action<float, float> step, bool closingFrame = true)
    {
        if (!(duration > 0f))
        {
            step(1f, 0f);
            yield break;
        }
        float t = 0f;
        while (t <= duration)
        {
            step(t / duration, t);
            yield return null;
            t += time.DeltaTime;
        }
        if (closingFrame) yield return null;
    }
}
