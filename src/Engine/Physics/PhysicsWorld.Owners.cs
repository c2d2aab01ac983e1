using System.Numerics;
using Jitter2.Dynamics;

namespace Fizzbottle.Engine;

/// <summary>
/// Which body carries a collider: the rigid body on its own object or the nearest one above it
/// that takes part in physics; none makes it static. A body owns the colliders below it down to,
/// not through, another rigid body.
/// </summary>
public sealed partial class PhysicsWorld
{
    private int seenHierarchyVersion;
    private readonly List<Transform> walk = [];

    private static RigidBody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            // By index: a foreach over the read-only list would box its enumerator on every object walked.
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody rb && rb.Takes) return rb;
            }
        }
        return null;
    }

    /// <summary>Puts a collider that has no shapes yet on <paramref name="owner"/>'s body, or makes it static.</summary>
    private void Place(Collider c, RigidBody? owner)
    {
        if (owner is null)
        {
            MakeStatic(c);
            return;
        }
        // The body may come later in the component list: make it now rather than a static body that lives for one call.
        EnsureBody(owner);
        Attach(c, owner);
    }

    /// <summary>Takes off a collider's shapes and lets go of its body.</summary>
    private void Detach(Collider c)
    {
        ReleaseShapes(c);
        if (c.OwnBody is not null)
        {
            Park(c.OwnBody);
            c.OwnBody = null;
        }
        if (c.Attached is RigidBody rb)
        {
            rb.Colliders.Remove(c);
            c.Attached = null;
            UpdateMass(rb);
            if (rb.Body is not null)
            {
                ApplyMaterial(rb.Body, rb.Colliders);
                Wake(rb.Body);
            }
        }
    }

    private void Reassign(Collider c, RigidBody? owner)
    {
        Detach(c);
        Place(c, owner);
    }

    /// <summary>Moves the colliders of <paramref name="rb"/>'s object and of the objects below it onto its body.</summary>
    private void ClaimColliders(RigidBody rb, Transform top)
    {
        walk.Clear();
        walk.Add(top);
        while (walk.Count > 0)
        {
            Transform t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            bool other = false;
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody b && b != rb && b.Takes) other = true;
            }
            if (other) continue;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider c && c.PhysicsId != 0 && c.Attached != rb) Reassign(c, rb);
            }
            for (int i = t.ChildCount - 1; i >= 0; i--) walk.Add(t.GetChild(i));
        }
    }

    /// <summary>After reparenting, every collider finds its body again.</summary>
    private void RecheckOwners()
    {
        int version = World.HierarchyVersion;
        if (version == seenHierarchyVersion) return;
        seenHierarchyVersion = version;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            RigidBody? owner = FindOwner(c);
            if (owner != c.Attached) Reassign(c, owner);
        }
    }

    /// <summary>A child collider moved relative to its body: rebuild its shapes where it now sits.</summary>
    private static void FollowChild(Collider c, RigidBody rb)
    {
        Transform t = c.OwnTransform;
        if (t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        if (t == rb.OwnTransform) return;
        RelativePose(t, rb.Transform, out Vector3 position, out Quaternion rotation);
        if (position == c.PlacedPosition && rotation == c.PlacedRotation) return;
        c.PlacedPosition = position;
        c.PlacedRotation = rotation;
        c.RebuildShape();
    }

    /// <summary>
    /// The pose of <paramref name="t"/> in <paramref name="body"/>'s space, in metres, from the local
    /// placements between them (so a body's own motion never changes it).
    /// </summary>
    private static void RelativePose(Transform t, Transform body, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (Transform? x = t; x is not null && x != body; x = x.Parent)
        {
            position = x.LocalPosition + Vector3.Transform(position * x.LocalScale, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
        }
        position *= body.LossyScale;
    }
}
