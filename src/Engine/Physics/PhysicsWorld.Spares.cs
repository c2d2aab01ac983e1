using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>
/// Spare bodies: a body whose collider or rigid body is switched off keeps no shapes and waits,
/// static and still, to be taken by the next one switched on; a loaded scene gets one ready for
/// each collider and rigid body of its stages that are not on yet.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Bodies of colliders and rigid bodies that were switched off, inert and without shapes: a pooled
    // copy switched on again takes one instead of making a new body. A parked body waits two steps:
    // the simulation lets go of its contacts only when it steps, and the sleep that turning it static
    // asks for lands a step later still, so a body taken back after one step would fall asleep in mid-air.
    private readonly Stack<JBody> spareBodies = new();
    private readonly List<JBody> parkedThisStep = [], parkedLastStep = [];
    private float defaultFriction = float.NaN, defaultRestitution;
    private static readonly object SpareTag = new();

    /// <inheritdoc/>
    protected internal override void OnSceneLoaded()
    {
        int waiting = 0, total = 0;
        walk.Clear();
        foreach (SceneObject root in World.Roots) walk.Add(root.Transform);
        while (walk.Count > 0)
        {
            Transform t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider c)
                {
                    total++;
                    if (c.PhysicsId == 0) waiting++;
                }
                else if (components[i] is RigidBody rb && rb.Body is null) waiting++;
            }
            for (int i = 0; i < t.ChildCount; i++) walk.Add(t.GetChild(i));
        }
        // Room made now, while loading, rather than as each stage is switched on.
        for (int i = spareBodies.Count; i < waiting; i++) spareBodies.Push(MakeSpare(CreateBody()));
        colliders.EnsureCapacity(total);
        colliderByShape.EnsureCapacity(total);
        // A pile touches about three neighbours a body, and pooled copies come on later: room for four pairs a collider.
        ReserveContacts(4 * total);
    }

    /// <summary>A body for a collider or a rigid body: a spare one, or a new one.</summary>
    private JBody TakeBody()
    {
        if (spareBodies.TryPop(out JBody? spare))
        {
            // Back as a new body starts: dynamic and awake (a static one made from it then wakes what it touches, as a new one does).
            spare.MotionType = MotionType.Dynamic;
            spare.SetActivationState(true);
            return spare;
        }
        return CreateBody();
    }

    private JBody CreateBody()
    {
        JBody body = sim.CreateRigidBody();
        if (float.IsNaN(defaultFriction))
        {
            defaultFriction = body.Friction;
            defaultRestitution = body.Restitution;
        }
        return body;
    }

    /// <summary>Keeps a body whose shapes were all taken off for the next <see cref="TakeBody"/>: static, still and as a new body is.</summary>
    private void Park(JBody body)
    {
        changedSinceStep = true;
        MakeStill(body, SpareTag);
        body.Friction = defaultFriction;
        body.Restitution = defaultRestitution;
        parkedThisStep.Add(body);
    }

    /// <summary>The bodies parked before the last step may be taken again.</summary>
    private void FreeParkedBodies()
    {
        foreach (JBody body in parkedLastStep) spareBodies.Push(body);
        parkedLastStep.Clear();
        parkedLastStep.AddRange(parkedThisStep);
        parkedThisStep.Clear();
    }

    private static JBody MakeSpare(JBody body)
    {
        body.Tag = SpareTag;
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>Turns a body static and still where it stands, hearing no collisions of its own, as <paramref name="owner"/>'s.</summary>
    private void MakeStill(JBody body, object owner)
    {
        body.BeginCollide -= beginCollide;
        body.EndCollide -= endCollide;
        body.Tag = owner;
        body.EnableCcd = false;
        if (body.MotionType == MotionType.Static) return;
        body.Velocity = default;
        body.AngularVelocity = default;
        body.MotionType = MotionType.Static;
    }
}
