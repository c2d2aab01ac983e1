using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Glides its object (the camera) away from where it rests and back: each glide goes to an offset
/// from the rest pose, in the rest pose's own frame, along a curve, and fires its arrive event. A
/// glide begun at rest takes the rest pose from where the object stands; a glide to a zero offset
/// brings it back exactly. A new glide replaces one in progress. Holds still while the game is paused.
/// </summary>
public sealed class CameraGlide : Component
{
    /// <summary>One glide: where to, how long, along which curve, and what fires on arrival.</summary>
    public sealed class Glide
    {
        [Tooltip("Position offset from the rest pose, along the rest pose's own axes")]
        public Vector3 offset;

        [Tooltip("Rotation from the rest pose, Euler degrees in the rest pose's frame")]
        public Vector3 turn;

        [Tooltip("Seconds of game time; 0 or less arrives at once")]
        public float glideTime = 0.4f;

        [Tooltip("Elapsed fraction to interpolation factor; linear when not set")]
        public Curve? glideCurve;

        public EventList arrivedEvent = new();
    }

    public List<Glide?> glides = [];

    private Routine? gliding;
    private bool away;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;

    /// <summary>True while a glide moves the object.</summary>
    public bool IsGliding { get; private set; }

    /// <summary>True while the object stands off its rest pose (gliding or arrived at a non-zero offset).</summary>
    public bool IsAway => away;

    /// <summary>Starts glide <paramref name="index"/>, replacing one in progress.</summary>
    public void GlideTo(int index)
    {
        if (index < 0 || index >= glides.Count || glides[index] is null)
        {
            Log.Error($"no glide {index} on {SceneObject.Name}", SceneObject);
            return;
        }
        if (!away)
        {
            restPosition = Transform.Position;
            restRotation = Transform.Rotation;
        }
        StopRoutine(gliding);
        gliding = StartRoutine(nameof(GlideEnum), index);
    }

    private IEnumerator GlideEnum(int index)
    {
        Glide g = glides[index]!;
        Vector3 fromPosition = Transform.Position;
        Quaternion fromRotation = Transform.Rotation;
        Vector3 toPosition = restPosition + Vector3.Transform(g.offset, restRotation);
        Quaternion toRotation = restRotation * MathX.FromEuler(g.turn);
        bool home = g.offset == Vector3.Zero && g.turn == Vector3.Zero;
        away = true;
        IsGliding = true;
        float elapsed = 0f;
        while (elapsed < g.glideTime)
        {
            if (!LevelManager.Instance.Pause)
            {
                elapsed += Time.DeltaTime;
                float x = MathX.Clamp01(elapsed / g.glideTime);
                float f = g.glideCurve?.Evaluate(x) ?? x;
                Transform.SetPositionAndRotation(MathX.Lerp(fromPosition, toPosition, f), MathX.Lerp(fromRotation, toRotation, f));
            }
            if (elapsed < g.glideTime) yield return null;
        }
        Transform.SetPositionAndRotation(toPosition, toRotation);
        IsGliding = false;
        away = !home;
        g.arrivedEvent.Invoke();
    }
}
