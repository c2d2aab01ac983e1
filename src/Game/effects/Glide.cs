using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Glides its object to another object's world position and rotation over <see cref="duration"/>
/// seconds, eased, growing by <see cref="scaleBy"/> on the way: the camera moving between stages,
/// the finished drink brought up large. It holds still while the game is paused.
/// </summary>
public sealed class Glide : Component
{
    [Tooltip("Seconds of scaled time the glide takes")]
    public float duration = 0.8f;

    [Tooltip("Progress over the glide's 0 … 1 of time; none eases in and out")]
    public Curve? curve;

    [Tooltip("Factor on the object's scale at the end of the glide")]
    public float scaleBy = 1f;

    private Routine? running;

    /// <summary>True while a glide is under way.</summary>
    public bool IsGliding { get; private set; }

    /// <summary>Starts gliding to <paramref name="destination"/>'s placement (a glide under way is replaced).</summary>
    public void GlideTo(Transform destination)
    {
        if (!destination.Exists())
        {
            Log.Error("destination is null on " + Name, SceneObject);
            return;
        }
        if (running is not null) StopRoutine(running);
        IsGliding = true;
        running = StartRoutine(GlideEnum(destination));
    }

    private IEnumerator GlideEnum(Transform destination)
    {
        Transform t = Transform;
        Vector3 fromPosition = t.Position, fromScale = t.LocalScale;
        Quaternion fromRotation = t.Rotation;
        Vector3 toScale = fromScale * scaleBy;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            if (LevelManager.Instance.Pause) continue;
            elapsed += Time.DeltaTime;
            float k = Progress(MathX.Clamp01(elapsed / MathF.Max(duration, 1e-6f)));
            if (!destination.Exists()) break;
            t.SetPositionAndRotation(MathX.Lerp(fromPosition, destination.Position, k), MathX.Lerp(fromRotation, destination.Rotation, k));
            t.LocalScale = MathX.Lerp(fromScale, toScale, k);
        }
        if (destination.Exists()) t.SetPositionAndRotation(destination.Position, destination.Rotation);
        t.LocalScale = toScale;
        IsGliding = false;
        running = null;
    }

    private float Progress(float time) => curve is not null ? curve.Evaluate(time) : time * time * (3f - 2f * time);
}
