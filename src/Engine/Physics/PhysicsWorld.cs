using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Fizzbottle.Engine;

/// <summary>
/// The world's 3D physics: colliders and rigid bodies register themselves while they are enabled
/// on active objects; each fixed step simulates, writes poses back to transforms and reports
/// trigger and collision contacts. Steps are single-threaded and deterministic: the same scene and
/// inputs give the same poses in every run.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private JWorld sim;
    private readonly List<Collider> colliders = [];
    private readonly List<RigidBody> bodies = [];
    private readonly Dictionary<ulong, Collider> colliderByShape = [];
    private int nextId;
    private bool changedSinceStep = true;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Gravity in metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            sim.Gravity = value.ToJitter();
        }
    }

    /// <summary>Physics steps taken since the scene was loaded.</summary>
    public long StepCount { get; private set; }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Rigid bodies taking part now.</summary>
    public int RigidBodyCount => bodies.Count;

    /// <summary>Where the steps' time went since the world was made: the simulation's stages and ours.</summary>
    public PhysicsTimes Times { get; private set; }

    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;

    /// <summary>An empty physics world, gravity 9.81 m/s² down.</summary>
    public PhysicsWorld()
    {
        sim = CreateSimulation();
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
    }

    /// <inheritdoc/>
    protected internal override void OnSceneUnloaded()
    {
        // Every component already left through its disable hook; start the next scene on a clean slate.
        colliders.Clear();
        bodies.Clear();
        colliderByShape.Clear();
        spareBodies.Clear();
        parkedThisStep.Clear();
        parkedLastStep.Clear();
        TakeMoves();
        ClearSyncQueues();
        ClearContacts();
        sim.Dispose();
        sim = CreateSimulation();
        changedSinceStep = true;
        StepCount = 0;
    }

    private JWorld CreateSimulation()
    {
        var world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = gravity.ToJitter(),
            BroadPhaseFilter = new TriggerFilter(this),
        };
        world.DynamicTree.Filter = KeepsPair;
        return world;
    }

    internal void Add(Collider c)
    {
        if (c.PhysicsId != 0) return;
        changedSinceStep = true;
        c.PhysicsId = ++nextId;
        c.InWorld = this;
        Watch(c.OwnTransform, 1);
        c.Moved = true;
        QueueSync(c);
        colliders.Add(c);
        Place(c, FindOwner(c));
    }

    internal void Remove(Collider c)
    {
        if (c.PhysicsId == 0) return;
        changedSinceStep = true;
        Detach(c);
        colliders.Remove(c);
        c.PhysicsId = 0;
        c.InWorld = null;
        Watch(c.OwnTransform, -1);
    }

    internal void Add(RigidBody rb)
    {
        changedSinceStep = true;
        rb.Leaving = false;
        EnsureBody(rb);
        ClaimColliders(rb, rb.Transform);
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.Body is null) return;
        changedSinceStep = true;
        rb.Leaving = true;
        rb.KeepVelocities();
        if (!TryLeaveAsStatic(rb, rb.Body))
        {
            // The colliders stay where they stand: with the next body up, or static.
            for (int i = 0; i < rb.Colliders.Count; i++)
            {
                Collider c = rb.Colliders[i];
                ReleaseShapes(c);
                c.Attached = null;
                if (c.IsActiveAndEnabled) Place(c, FindOwner(c));
            }
            Park(rb.Body);
        }
        rb.Colliders.Clear();
        rb.Body = null;
        rb.InWorld = null;
        bodies.Remove(rb);
        Watch(rb.OwnTransform, -1);
        // Switched off for good or for now: switched on again, its colliders find it before it is enabled.
        rb.Leaving = rb.IsActiveAndEnabled;
    }

    /// <summary>
    /// A body that carries one collider, on its own object, with no body above to take it over,
    /// becomes that collider's static body where it stands (an extra's body taken away as it settles):
    /// its shapes stay, and so do its contacts with what still moves.
    /// </summary>
    private bool TryLeaveAsStatic(RigidBody rb, JBody body)
    {
        if (rb.Colliders.Count != 1) return false;
        Collider c = rb.Colliders[0];
        if (c.OwnTransform != rb.OwnTransform || c.Shapes.Count == 0 || !c.IsActiveAndEnabled || FindOwner(c) is not null) return false;
        ForgetContactsOf(c, keepWithMoving: true);
        MakeStill(body, c);
        Transform t = c.Transform;
        // Moved by code since the last step: placed there, as a new static body would be.
        if (t.Version != rb.WrittenVersion)
        {
            body.Position = t.Position.ToJitter();
            body.Orientation = t.Rotation.ToJitter();
        }
        c.SyncedVersion = t.Version;
        CheckPlacement(c, t.Position);
        c.Attached = null;
        c.OwnBody = body;
        if (c.material is not null) ApplyMaterial(body, c.material);
        QueueSync(c);
        return true;
    }

    private void EnsureBody(RigidBody rb)
    {
        if (rb.Body is not null) return;
        Watch(rb.OwnTransform, 1);
        JBody body = TakeBody();
        body.Tag = rb;
        body.BeginCollide += beginCollide;
        body.EndCollide += endCollide;
        Transform t = rb.Transform;
        SetPose(body, t.Position, t.Rotation);
        rb.WrittenVersion = t.Version;
        rb.MadeAtStep = StepCount;
        rb.Body = body;
        rb.InWorld = this;
        rb.AppliedMass = -1f;
        rb.AppliedStep = -1f;
        rb.AppliedVersion = -1;
        float step = World.Time.FixedDeltaTime;
        ApplySettings(rb, step);
        ApplyCcd(rb, body, step, awake: true);
        body.Velocity = rb.PendingVelocity.ToJitter();
        body.AngularVelocity = rb.PendingAngularVelocity.ToJitter();
        bodies.Add(rb);
        QueueSync(rb);
    }

    private void Attach(Collider c, RigidBody rb)
    {
        c.Attached = rb;
        RelativePose(c.Transform, rb.Transform, out c.PlacedPosition, out c.PlacedRotation);
        c.SyncedVersion = c.Transform.Version;
        rb.Colliders.Add(c);
        BuildShapes(c, rb.Body!);
        UpdateMass(rb);
        ApplyMaterial(rb.Body!, rb.Colliders);
        if (rb.Body!.MotionType != MotionType.Static) Wake(rb.Body);
    }

    private void MakeStatic(Collider c)
    {
        JBody body = TakeBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        Transform t = c.Transform;
        SetPose(body, t.Position, t.Rotation);
        c.SyncedVersion = t.Version;
        CheckPlacement(c, t.Position);
        c.PlacedPosition = Vector3.Zero;
        c.PlacedRotation = Quaternion.Identity;
        c.OwnBody = body;
        BuildShapes(c, body);
        if (c.material is not null) ApplyMaterial(body, c.material);
    }

    private void BuildShapes(Collider c, JBody body)
    {
        try
        {
            c.BuiltVersion = c.SettingsVersion;
            Vector3 scale = c.Transform.LossyScale;
            if (!c.TakeSpareShapes(scale, StepCount)) c.BuildShapes(scale, c.Shapes);
            foreach (RigidBodyShape shape in c.Shapes)
            {
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                colliderByShape[shape.ShapeId] = c;
            }
            c.FailedVersion = -1;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            ReleaseShapes(c);
            // A scale animated out of reach fails step after step: said once for the same settings.
            if (c.FailedVersion != c.BuiltVersion) World.ReportException(ex, c, "building its physics shape");
            c.FailedVersion = c.BuiltVersion;
        }
    }

    private void ReleaseShapes(Collider c)
    {
        ForgetContactsOf(c);
        foreach (RigidBodyShape shape in c.Shapes)
        {
            colliderByShape.Remove(shape.ShapeId);
            shape.RigidBody?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.KeepSpareShapes(StepCount);
    }

    private void UpdateMass(RigidBody rb)
    {
        if (rb.Body is null) return;
        MeasureShapes(rb);
        float mass = rb.mass;
        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            World.Log.Error($"Rigid body on {rb.SceneObject.Path} has mass {mass}; a mass must be a positive number, so 1 is used.", rb.SceneObject);
            mass = 1f;
        }
        rb.Body.SetMassInertia(mass);
        rb.AppliedMass = rb.mass;
    }

    private static void MeasureShapes(RigidBody rb)
    {
        float thickness = float.PositiveInfinity, reach = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.Shapes.Count == 0) continue;
            thickness = MathF.Min(thickness, c.Thickness);
            reach = MathF.Max(reach, c.Reach);
        }
        rb.Thickness = thickness;
        rb.Reach = reach;
    }

    private static void ApplyMaterial(JBody body, List<Collider> list)
    {
        foreach (Collider c in list)
        {
            if (c.material is null) continue;
            ApplyMaterial(body, c.material);
            return;
        }
    }

    private static void ApplyMaterial(JBody body, PhysicsMaterial material)
    {
        body.Friction = float.IsFinite(material.friction) ? MathF.Max(material.friction, 0f) : 0f;
        body.Restitution = float.IsFinite(material.bounciness) ? Math.Clamp(material.bounciness, 0f, 1f) : 0f;
    }

    private static void ApplySettings(RigidBody rb, float step)
    {
        JBody body = rb.Body!;
        MotionType motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion) body.MotionType = motion;
        if (body.AffectedByGravity != rb.useGravity) body.AffectedByGravity = rb.useGravity;
        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag || step != rb.AppliedStep)
        {
            body.Damping = (DampingPerStep(rb.drag, step), DampingPerStep(rb.angularDrag, step));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
            rb.AppliedStep = step;
        }
    }

    private void ApplyCcd(RigidBody rb, JBody body, float step, bool awake)
    {
        bool ccd = rb.continuousCollision && awake && MovesFarInOneStep(rb, body, step);
        if (body.EnableCcd != ccd) body.EnableCcd = ccd;
        rb.AppliedCcd = ccd;
    }

    /// <summary>
    /// Continuous collision is dear, and a body needs it only in a step where some point of it can
    /// move further than half its thinnest extent: a slower body that meets even a wall of no
    /// thickness stops with its centre still on the near side, and is pushed back out that way.
    /// </summary>
    private bool MovesFarInOneStep(RigidBody rb, JBody body, float step)
    {
        if (!(rb.Thickness > 0f)) return true;
        float speed = body.Velocity.ToNumerics().Length() + body.AngularVelocity.ToNumerics().Length() * rb.Reach;
        if (rb.useGravity) speed += gravity.Length() * step;
        return speed * step > rb.Thickness;
    }

    /// <summary>
    /// Places a body with one update of its collision bounds: each of the library's pose setters
    /// re-inserts every shape into the broad phase, and a moved body takes both.
    /// </summary>
    private static void SetPose(JBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
    }

    /// <summary>Wakes a body, and lets the next step look at it again.</summary>
    private void Wake(JBody body)
    {
        if (body.Tag is RigidBody rb) QueueSync(rb);
        body.SetActivationState(true);
    }

    private static float DampingPerStep(float dragPerSecond, float step) =>
        float.IsFinite(dragPerSecond) && dragPerSecond > 0f ? 1f - 1f / (1f + dragPerSecond * step) : 0f;
}
