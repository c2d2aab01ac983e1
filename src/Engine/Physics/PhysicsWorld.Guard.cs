using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Farthest a body or collider may stand from the origin, in units. Beyond it (or at a
    /// non-finite value) the simulation cannot step, so such a body is taken out of it.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    private readonly List<RigidBody> outOfRangeBodies = [];
    private readonly List<Collider> outOfRangeColliders = [];

    /// <summary>True for a position the simulation can step: finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsSimulatable(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    private static bool IsSimulatable(JBody body) =>
        IsSimulatable(body.Position.ToNumerics()) && IsSimulatable(body.Velocity.ToNumerics()) && IsSimulatable(body.AngularVelocity.ToNumerics());

    private void MarkOutOfRange(RigidBody rb)
    {
        if (!outOfRangeBodies.Contains(rb)) outOfRangeBodies.Add(rb);
    }

    private void MarkOutOfRange(Collider c)
    {
        if (!outOfRangeColliders.Contains(c)) outOfRangeColliders.Add(c);
    }

    // Bodies are placed where they were made, not only where code moves them, so every awake one is
    // looked at as it is synced before a step (a new or moved body is awake; a sleeping one stands
    // where it was looked at last). Static colliders are looked at where they are placed.
    private void CheckPlacement(Collider c, Vector3 position)
    {
        if (!IsSimulatable(position)) MarkOutOfRange(c);
    }

    // One error per body or collider, then it no longer takes part: every later step stays sound.
    private void RemoveOutOfRange()
    {
        if (outOfRangeBodies.Count == 0 && outOfRangeColliders.Count == 0) return;
        foreach (RigidBody rb in outOfRangeBodies)
        {
            if (rb.Body is null) continue;
            World.Log.Error($"The rigid body on {rb.SceneObject.Path} left the range the physics can step (position {rb.Transform.Position}, velocity {rb.Body.Velocity.ToNumerics()}); it is taken out of the simulation", rb.SceneObject);
            Collider[] attached = [.. rb.Colliders];
            Remove(rb);
            foreach (Collider c in attached) Remove(c);
        }
        foreach (Collider c in outOfRangeColliders)
        {
            if (c.PhysicsId == 0) continue;
            World.Log.Error($"The collider on {c.SceneObject.Path} stands outside the range the physics can step (position {c.Transform.Position}); it is taken out of the simulation", c.SceneObject);
            Remove(c);
        }
        outOfRangeBodies.Clear();
        outOfRangeColliders.Clear();
    }
}
