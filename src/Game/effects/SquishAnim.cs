using System.Collections;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// The squeeze: scrubs the bottle's "Crumple", the hand's "Crush" and the paste's "Paste_PourOut"
/// states by the routine's own clock over <see cref="crushtime"/> seconds.
/// </summary>
public sealed class SquishAnim : Component, ILevelChecked
{
    public const string CrumpleState = "Crumple";
    public const string CrushState = "Crush";
    public const string PasteState = "Paste_PourOut";

    [LevelData]
    private Animator? bottleAnimator = null;

    [LevelData]
    private Animator? handAnimator = null;

    [LevelData]
    private Animator? pasteAnimator = null;

    [LevelData]
    [Tooltip("Seconds the squeeze takes; above 0")]
    private float crushtime = 0f;

    /// <summary>Starts a squeeze; one already running goes on beside it.</summary>
    public void Crush() => StartRoutine(CrushIenum(crushtime));

    private IEnumerator CrushIenum(float time) => EffectTimeline.Over(Time, time, f =>
    {
        if (bottleAnimator.Exists()) bottleAnimator.Play(CrumpleState, 0, f);
        if (handAnimator.Exists()) handAnimator.Play(CrushState, 0, f);
        if (pasteAnimator.Exists()) pasteAnimator.Play(PasteState, 0, f);
    }, closingFrame: false);

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!(crushtime > 0f)) warnings.Add($"crushtime is {crushtime}; it must be above 0, or the effect jumps to its end at once");
    }
}
