namespace Fizzbottle.Engine;

/// <summary>
/// The scene's key light: directional, shining along its transform's +z, with the scene's ambient
/// colour. The window uses the first active one.
/// </summary>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color color = new(1f, 0.97f, 0.92f);

    /// <summary>Brightness factor on the colour (0 … 8).</summary>
    [ValueRange(0f, 8f)]
    public float intensity = 1f;

    /// <summary>Light that reaches every surface, from no direction.</summary>
    [Tooltip("Light that reaches every surface, from no direction")]
    public Color ambientColor = new(0.58f, 0.6f, 0.7f);

    /// <inheritdoc/>
    protected override void OnEnabled() => World.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => World.GetSystem<RenderRegistry>().Remove(this);
}
