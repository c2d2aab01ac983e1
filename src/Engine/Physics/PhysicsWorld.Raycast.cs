using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fizzbottle.Engine;

public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? castFilter;
    private int castMask;

    /// <summary>Casts against every layer, as far as a float reaches.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, out hit, float.MaxValue, LayerMask.Everything);

    /// <summary>Casts against every layer up to <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => Raycast(ray, out hit, maxDistance, LayerMask.Everything);

    /// <summary>
    /// The nearest collider on a layer of <paramref name="mask"/> that the ray meets within
    /// <paramref name="maxDistance"/> metres (0 … float.MaxValue), triggers included. On a miss
    /// <paramref name="hit"/> is the cleared record. A ray that starts inside a collider hits it at
    /// distance 0 with the normal facing back along the ray. Colliders are where the last physics
    /// step left them, or where they were switched on since.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), "The maximum distance must be a number.");
        ArgumentOutOfRangeException.ThrowIfNegative(maxDistance);
        Vector3 direction = ray.Direction;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z))
            throw new ArgumentException("A ray needs a finite origin and a non-zero, finite direction.", nameof(ray));
        direction /= length;
        hit = default;
        if (mask.Value == 0 || colliders.Count == 0) return false;
        castMask = mask.Value;
        castFilter ??= AcceptForCast;
        bool found = sim.DynamicTree.RayCast(ray.Origin.ToJitter(), direction.ToJitter(), maxDistance, castFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || !colliderByShape.TryGetValue(shape.ShapeId, out Collider? collider)) return false;
        Vector3 n = normal.ToNumerics();
        if (n == Vector3.Zero) n = -direction;
        hit = new RaycastHit(collider, ray.Origin + direction * lambda, lambda, n);
        return true;
    }

    /// <summary>Casts from <paramref name="origin"/> along <paramref name="direction"/>; see <see cref="Raycast(Ray, out RaycastHit, float, LayerMask)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, mask);

    private bool AcceptForCast(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && colliderByShape.TryGetValue(shape.ShapeId, out Collider? c) && (castMask & (1 << c.SceneObject.Layer)) != 0;
}
