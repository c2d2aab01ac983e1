using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// A particle effect that puts copies of its own object into the scene through the pool. Every copy
/// gives itself back (deactivates) on the first unpaused frame its particles are done, and holds
/// its particles still while the level is paused.
/// </summary>
public sealed class ParticleSystemAddOn : Component
{
    [Group("Instantiate Settings")]
    public bool changePosition;

    public bool changeRotation;

    public bool changeScale;

    [Group("Events")]
    public EventList turnOnEvent = new();

    public EventList turnOffEvent = new();

    private ParticleSystem? particleSystem;
    private bool startedPausing;
    private SceneObject? instantiateGameObject;

    /// <summary>The copy taken by the last <see cref="InstantiateToPool"/>, or none.</summary>
    public SceneObject? InstantiatedGameObject => instantiateGameObject;

    /// <summary>Puts a copy of this effect into the scene from the pool, taking the placement of <paramref name="whereToPut"/> the settings ask for.</summary>
    public void InstantiateToPool(Transform? whereToPut)
    {
        GameObjectPool? pool = GameObjectPool.Instance;
        if (pool is null) return;
        instantiateGameObject = pool.GetGameObject(SceneObject);
        if (instantiateGameObject is null || !(changePosition || changeRotation || changeScale)) return;
        if (!whereToPut.Exists())
        {
            Log.Error("whereToPut is null on " + SceneObject.Name, SceneObject);
            return;
        }
        Transform t = instantiateGameObject.Transform;
        if (changePosition) t.Position = whereToPut.Position;
        if (changeRotation) t.Rotation = whereToPut.Rotation;
        if (changeScale) t.LocalScale = whereToPut.LocalScale;
    }

    // Looked up at creation as well, so a fresh copy plays on its first use even when its
    // particle system does not play by itself.
    protected override void OnCreated() => particleSystem = GetComponent<ParticleSystem>();

    protected override void OnEnabled()
    {
        if (particleSystem.Exists()) particleSystem.Play();
        turnOnEvent.Invoke();
    }

    protected override void OnDisabled()
    {
        if (particleSystem.Exists()) particleSystem.Stop();
        turnOffEvent.Invoke();
    }

    protected override void OnFirstFrame()
    {
        particleSystem = GetComponent<ParticleSystem>();
        startedPausing = false;
        if (particleSystem is null) Log.Error("particleSystem is null on " + SceneObject.Name, SceneObject);
    }

    protected override void OnFrame()
    {
        if (!particleSystem.Exists()) return;
        if (LevelManager.Instance.Pause)
        {
            if (startedPausing) return;
            particleSystem.Pause();
            startedPausing = true;
            return;
        }
        if (startedPausing)
        {
            particleSystem.Play();
            startedPausing = false;
        }
        if (!particleSystem.IsPlaying && !particleSystem.IsPaused) SceneObject.SetActive(false);
    }
}
