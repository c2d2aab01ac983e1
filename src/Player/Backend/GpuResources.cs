using Fizzbottle.Engine;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The one owner of what the window keeps on the GPU: shader programs, meshes, textures, the
/// particle sprite and the instance buffer. Half a second into each newly loaded scene it frees what has not been drawn
/// since the load (the old scene's, a reload's old assets); disposing frees everything, before the
/// window closes.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private const long FramesBeforeSceneSweep = 30;

    private int sceneLoadsSeen = -1;
    private long loadedAt;
    private long sweepAt = -1;
    private bool disposed;

    /// <summary>Loads the shaders of content/shaders; throws <see cref="InvalidOperationException"/> when the lit one cannot be built.</summary>
    public GpuResources(string contentRoot, Engine.Log log)
    {
        Shaders = new ShaderLibrary(contentRoot, log);
        Meshes = new GpuMeshCache(log);
        Textures = new TextureCache(contentRoot, log);
    }

    public ShaderLibrary Shaders { get; }

    public GpuMeshCache Meshes { get; }

    public TextureCache Textures { get; }

    public ParticlePainter Particles { get; } = new();

    /// <summary>The copies' matrices of each frame's instanced draws.</summary>
    public InstanceBuffer Instances { get; } = new();

    /// <summary>What is on the GPU now, for the log.</summary>
    public string Counts => $"{Meshes.Count} meshes, {Textures.Count} textures, {Shaders.Count} shaders";

    /// <summary>
    /// Call once a frame after everything is drawn, with the renderer's frame. True on the frame that
    /// freed what a newly loaded scene has not drawn since its load.
    /// </summary>
    public bool AfterFrame(World world, long frame)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.SceneLoadCount != sceneLoadsSeen)
        {
            sceneLoadsSeen = world.SceneLoadCount;
            loadedAt = frame;
            sweepAt = frame + FramesBeforeSceneSweep;
        }
        if (frame != sweepAt) return false;
        Meshes.FreeUnusedSince(loadedAt);
        Textures.FreeUnusedSince(loadedAt);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Particles.Dispose();
        Instances.Dispose();
        Textures.Dispose();
        Meshes.Dispose();
        Shaders.Dispose();
    }
}
