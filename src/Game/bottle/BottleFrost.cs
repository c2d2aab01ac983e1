using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Frosts the glass as the bottle freezes: each frame it writes the controller's freeze progress,
/// scaled to <see cref="frostAmount"/>, into the glass renderer's "_freezeAmount" through its
/// property block, so the shared material and the renderer's other properties stay as they are.
/// </summary>
public sealed class BottleFrost : Component
{
    public const string FreezeAmountProperty = "_freezeAmount";

    [Tooltip("The controller whose freeze progress is shown")]
    public BottlePouring? bottle;

    [Tooltip("The glass renderer; the renderer on this object when not set")]
    public Renderer? glass;

    [ValueRange(0f, 1f)]
    [Tooltip("Frost drawn when the freeze is complete")]
    public float frostAmount = 1f;

    private MaterialPropertyBlock? block;
    private float written = -1f;

    protected override void OnCreated()
    {
        if (!glass.Exists()) glass = GetComponent<Renderer>();
        if (!bottle.Exists()) Log.Error("bottle is null on " + SceneObject.Name, SceneObject);
        if (!glass.Exists()) Log.Error("glass is null on " + SceneObject.Name, SceneObject);
    }

    protected override void OnAfterFrame()
    {
        if (!bottle.Exists() || !glass.Exists()) return;
        float amount = frostAmount * MathX.Clamp01(bottle.CurrentFreezeRate);
        // Nothing to write until the freeze begins, so the material's own frost shows before it.
        if (amount == written || (written < 0f && amount == 0f)) return;
        block ??= new MaterialPropertyBlock();
        glass.GetPropertyBlock(block);
        block.SetFloat(FreezeAmountProperty, amount);
        glass.SetPropertyBlock(block);
        written = amount;
    }
}
