namespace Fizzbottle.Engine;

/// <summary>
/// Drives a shader float of one renderer from a slider, through the renderer's property block (so
/// only that renderer changes): for example a bottle's "_LiquidLevel" from a level slider. The
/// renderer takes the slider's value when the binding is switched on and after every change.
/// </summary>
public sealed class SliderBinding : Component
{
    /// <summary>The slider whose value is passed on.</summary>
    [Tooltip("The slider whose value is passed on")]
    public Slider? slider;

    /// <summary>The renderer whose property block receives the value.</summary>
    [Tooltip("The renderer whose property block receives the value")]
    public Renderer? target;

    /// <summary>The shader float to set, for example "_LiquidLevel".</summary>
    [Tooltip("The shader float to set, for example \"_LiquidLevel\"")]
    public string property = "_LiquidLevel";

    private readonly MaterialPropertyBlock block = new();
    private Slider? listening;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (!slider.Exists())
        {
            Log.Warning($"slider is null on {SceneObject.Name}");
            return;
        }
        listening = slider;
        slider.ValueChanged += Apply;
        Apply(slider.Value);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (listening is not null) listening.ValueChanged -= Apply;
        listening = null;
    }

    /// <summary>Writes <paramref name="value"/> to the target's property block.</summary>
    public void Apply(float value)
    {
        if (!target.Exists() || string.IsNullOrEmpty(property)) return;
        target.GetPropertyBlock(block);
        block.SetFloat(property, value);
        target.SetPropertyBlock(block);
    }
}
