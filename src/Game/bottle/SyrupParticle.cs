using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Shortens the pouring stream's particle life as the bottle fills, so the stream shrinks as the level rises.</summary>
public sealed class SyrupParticle : Component
{
    /// <summary>The stream's particle system; always the one on this object once created.</summary>
    public ParticleSystem? parSym;

    [ValueRange(0f, 1f)]
    public float reduceAmt;

    [LevelData]
    [Tooltip("Particle start lifetime, in seconds, when the bottle is full")]
    private float minFill = 0.35f;

    [LevelData]
    [Tooltip("Particle start lifetime, in seconds, when the bottle is empty")]
    private float maxFill = 0.6f;

    protected override void OnCreated()
    {
        parSym = GetComponent<ParticleSystem>();
        if (parSym is null) Log.Error("parSym is null on " + SceneObject.Name, SceneObject);
    }

    /// <summary>Sets the start lifetime for a fill level (0 empty, 1 full); particles in flight keep theirs.</summary>
    public void UpdateHeight(float amount)
    {
        if (!parSym.Exists()) return;
        parSym.main.startLifetime = MathX.Lerp(minFill, maxFill, 1f - amount);
    }
}
