namespace Fizzbottle.Engine;

/// <summary>
/// The scene's key light: directional, shining along its transform's +z, with the scene's ambient
/// colour. The window uses the first active one.
/// </summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.97f, 0.92f);

    [ValueRange(0f, 8f)]
    public float intensity = 1f;

    [Tooltip("Light that reaches every surface, from no direction")]
    public Color ambientColor = new(0.58f, 0.6f, 0.7f);

    protected override void OnEnabled() => World.GetSystem<RenderRegistry>().Add(this);

    protected override void OnDisabled() => World.GetSystem<RenderRegistry>().Remove(this);
}
