using System.Collections;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// Dissolves the powder into the liquid: the powder layer drains to 0 while the liquid's two colours
/// blend from their starting values to the targets over <see cref="mixTime"/> seconds.
/// </summary>
public sealed class MixLiquid : Component, ILevelChecked
{
    [LevelData]
    [Tooltip("The bottle's liquid whose colours blend")]
    private Liquid? liquid = null;

    [LevelData]
    [Tooltip("The dissolved powder layer whose level drains to 0")]
    private Liquid? powderCosmetic = null;

    [LevelData]
    private Color targetColorA = Color.White;

    [LevelData]
    private Color targetColorB = Color.White;

    [LevelData]
    [Tooltip("Overwritten on the first frame with the liquid's own colours")]
    private Color initialColorA = Color.White;

    [LevelData]
    private Color initialColorB = Color.White;

    [LevelData]
    [Tooltip("Seconds the mix takes; above 0")]
    private float mixTime = 0.5f;

    /// <summary>The colours the liquid blends to.</summary>
    public (Color A, Color B) TargetColors => (targetColorA, targetColorB);

    /// <summary>Sets the colours the next mix blends to (a flavour chosen in play).</summary>
    public void SetTargetColors(Color a, Color b)
    {
        targetColorA = a;
        targetColorB = b;
    }

    protected override void OnFirstFrame()
    {
        if (!liquid.Exists()) return;
        initialColorA = liquid.colorA;
        initialColorB = liquid.colorB;
    }

    /// <summary>Starts a mix; one already running goes on beside it.</summary>
    public void Mix()
    {
        if (!liquid.Exists() || !powderCosmetic.Exists())
        {
            Log.Error((liquid.Exists() ? "powderCosmetic" : "liquid") + " is null on " + SceneObject.Name, SceneObject);
            return;
        }
        StartRoutine(MixIenum(mixTime));
    }

    private IEnumerator MixIenum(float time)
    {
        Log.Info("MIXIN!", SceneObject);
        IEnumerator timeline = EffectTimeline.Over(Time, time, k =>
        {
            if (!liquid.Exists() || !powderCosmetic.Exists()) return;
            powderCosmetic.UpdateLiquid(MathX.Lerp(powderCosmetic.fillAmt, 0f, k));
            liquid.UpdateColor(MathX.Lerp(initialColorA, targetColorA, k), MathX.Lerp(initialColorB, targetColorB, k));
        });
        while (timeline.MoveNext()) yield return timeline.Current;
        Log.Info("mixin complet ;]", SceneObject);
    }

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!(mixTime > 0f)) warnings.Add($"mixTime is {mixTime}; it must be above 0, or the effect jumps to its end at once");
    }
}
