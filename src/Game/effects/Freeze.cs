using System.Collections;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>Frosts the bottle over <see cref="freezeTime"/> seconds by raising "_freezeAmount" in its renderer's property block.</summary>
public sealed class Freeze : Component, ILevelChecked
{
    public const string FreezeAmountProperty = "_freezeAmount";

    [Tooltip("Seconds the frost takes to cover the bottle; above 0")]
    public float freezeTime;

    [LevelData]
    private Renderer? bottleRenderer = null;

    private MaterialPropertyBlock? bottleMpb;

    protected override void OnFirstFrame() => bottleMpb ??= new MaterialPropertyBlock();

    /// <summary>Starts a freeze; one already running goes on beside it.</summary>
    public void StartFreeze() => StartRoutine(FreezeIenum(freezeTime));

    private IEnumerator FreezeIenum(float time)
    {
        if (!bottleRenderer.Exists())
        {
            yield return null;
            yield break;
        }
        Renderer renderer = bottleRenderer;
        // A freeze started before the first frame still has a block to write.
        MaterialPropertyBlock block = bottleMpb ??= new MaterialPropertyBlock();
        IEnumerator timeline = EffectTimeline.Over(Time, time, f =>
        {
            if (!renderer.Exists()) return;
            renderer.GetPropertyBlock(block);
            block.SetFloat(FreezeAmountProperty, f);
            renderer.SetPropertyBlock(block);
        });
        while (timeline.MoveNext()) yield return timeline.Current;
    }

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!(freezeTime > 0f)) warnings.Add($"freezeTime is {freezeTime}; it must be above 0, or the effect jumps to its end at once");
    }
}
