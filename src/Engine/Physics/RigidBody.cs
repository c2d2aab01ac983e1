using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>
/// Puts its object under physics: the colliders on its object and on the objects below it (down to
/// another rigid body) are its shapes and move as one, and its pose is written back to the
/// transform after each physics step. The body turns about its object's origin, which stands for
/// its centre of mass. Moving the transform by code teleports a dynamic body and
/// keeps its velocity; a kinematic body instead moves there during the next step, at the velocity
/// that takes it there, so it carries and pushes what rests on it. Disabling or destroying it
/// leaves its colliders where they stand: on the next rigid body above, or static.
/// </summary>
public sealed class RigidBody : Component
{
    // Level data names these in the fields' spelling; each setter lets the next physics step know.
#pragma warning disable IDE1006
    /// <summary>Mass in kilograms, more than 0.</summary>
    [LevelData]
    [ValueRange(0.0001f, 100000f)]
    public float mass { get; set => Set(ref field, value); } = 1f;

    /// <summary>Linear drag per second: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    [LevelData]
    [ValueRange(0f, 1000f)]
    public float drag { get; set => Set(ref field, value); }

    /// <summary>Angular drag per second, as <see cref="drag"/>.</summary>
    [LevelData]
    [ValueRange(0f, 1000f)]
    public float angularDrag { get; set => Set(ref field, value); } = 0.05f;

    /// <summary>Whether gravity pulls the body.</summary>
    [LevelData]
    public bool useGravity { get; set => Set(ref field, value); } = true;

    /// <summary>A kinematic body moves only by its velocity or by code, and pushes dynamic bodies.</summary>
    [LevelData]
    public bool isKinematic { get; set => Set(ref field, value); }

    /// <summary>
    /// Keeps a small fast body from passing through thin walls. The sweep runs only in the steps
    /// where the body moves far for its size; slow and resting bodies cost what any body costs.
    /// </summary>
    [LevelData]
    [Tooltip("Continuous collision detection, so small fast bodies never pass through thin walls")]
    public bool continuousCollision { get; set => Set(ref field, value); }
#pragma warning restore IDE1006

    /// <summary>Raised by every change of a setting above; the physics applies what changed at its next step.</summary>
    internal int SettingsVersion;

    /// <summary>The physics world holding the body, while it takes part.</summary>
    internal PhysicsWorld? InWorld;

    /// <summary>On its world's list of bodies the next step looks at.</summary>
    internal bool Queued;

    internal JBody? Body;
    internal readonly List<Collider> Colliders = [];
    internal int WrittenVersion = -1;

    private Transform? ownTransform;

    /// <summary>Its object's transform, kept so the step's walk does not go through the object for it.</summary>
    internal Transform OwnTransform => ownTransform ??= Transform;
    internal bool Leaving;
    internal bool Driven;
    internal long MadeAtStep = -1;
    internal Vector3 OwnVelocity, OwnAngularVelocity, DriveTarget;
    internal Quaternion DriveTargetRotation;
    internal Vector3 VelocityBeforeStep;
    internal float AppliedMass = -1f;

    /// <summary>Half the thinnest extent of its shapes and how far they reach from its origin, in metres.</summary>
    internal float Thickness = float.PositiveInfinity, Reach;
    internal float AppliedDrag = -1f, AppliedAngularDrag = -1f, AppliedStep = -1f;
    internal bool AppliedCcd;
    internal int AppliedVersion = -1;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : Body.Velocity.ToNumerics();
        set
        {
            velocity = value;
            if (Body is null || Body.MotionType == Jitter2.Dynamics.MotionType.Static) return;
            Body.Velocity = value.ToJitter();
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            angularVelocity = value;
            if (Body is null || Body.MotionType == Jitter2.Dynamics.MotionType.Static) return;
            Body.AngularVelocity = value.ToJitter();
            WakeUp();
        }
    }

    /// <summary>True while the body sleeps (it settled and is not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Wakes the body if it sleeps.</summary>
    public void WakeUp()
    {
        InWorld?.QueueSync(this);
        Body?.SetActivationState(true);
    }

    private void Set<T>(ref T setting, T value)
    {
        if (EqualityComparer<T>.Default.Equals(setting, value)) return;
        setting = value;
        SettingsVersion++;
        InWorld?.QueueSync(this);
    }

    internal void KeepVelocities()
    {
        if (Body is null) return;
        velocity = Body.Velocity.ToNumerics();
        angularVelocity = Body.AngularVelocity.ToNumerics();
    }

    internal bool HasTrigger
    {
        get
        {
            // Asked for every broad-phase pair of the body each step: no enumerator.
            for (int i = 0; i < Colliders.Count; i++)
            {
                if (Colliders[i].isTrigger) return true;
            }
            return false;
        }
    }

    /// <summary>Whether this body carries the colliders below it now (it is, or is about to be, in physics).</summary>
    internal bool Takes => !Leaving && (Body is not null || IsActiveAndEnabled);

    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    /// <inheritdoc/>
    protected override void OnEnabled() => Physics.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => World.FindSystem<PhysicsWorld>()?.Remove(this);
}
