using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A debug slider that sets a shared liquid material's "_LiquidLevel" by hand, every frame.</summary>
public sealed class Changeliquid : Component
{
    public const string LiquidLevelProperty = "_LiquidLevel";

    [Tooltip("The shared material written: every renderer using it changes")]
    public Material? mat;

    public Slider? slider;

    private bool warnedNoSlider;

    protected override void OnFrame() => ChangeMat();

    /// <summary>Copies the slider's value into the material.</summary>
    public void ChangeMat()
    {
        if (mat is null) return;
        if (!slider.Exists())
        {
            if (!warnedNoSlider) Log.Error("slider is null on " + SceneObject.Name, SceneObject);
            warnedNoSlider = true;
            return;
        }
        mat.SetFloat(LiquidLevelProperty, slider.Value);
    }
}
