namespace Fizzbottle.Engine;

/// <summary>
/// The active renderers, cameras and lights of a world, kept as they are enabled and disabled so
/// the window can walk them each frame with plain index loops and no allocation.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<Renderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];

    /// <summary>Active renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Active cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Active lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The first active camera, or none.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>The first active light, or none.</summary>
    public Light? KeyLight => lights.Count > 0 ? lights[0] : null;

    internal void Add(Renderer r) => AddOnce(renderers, r);

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void Add(Camera c) => AddOnce(cameras, c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l) => AddOnce(lights, l);

    internal void Remove(Light l) => lights.Remove(l);

    /// <inheritdoc/>
    protected internal override void OnSceneUnloaded()
    {
        renderers.Clear();
        cameras.Clear();
        lights.Clear();
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
