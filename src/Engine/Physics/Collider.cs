using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>
/// A shape that takes part in physics contacts and ray casts while it is enabled on an active
/// object. Its layer is its object's layer. A <see cref="RigidBody"/> on the same object or the
/// nearest one above it carries it as one of the body's shapes, placed where the collider's object
/// sits relative to the body's; without one it is static and follows its transform each physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Bounciness and friction; none keeps the physics defaults.</summary>
    public PhysicsMaterial? material;

    internal int PhysicsId;
    internal RigidBody? Attached;
    internal JBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = [];

    // Shapes taken off a body, kept to be resized and put on again instead of made anew: from the
    // next step on, once the simulation has let go of their contacts.
    private readonly List<RigidBodyShape> spareShapes = [];
    private long spareSince;
    internal int SyncedVersion = -1;

    /// <summary>Its transform may have moved since the physics last looked at it.</summary>
    internal bool Moved = true;

    /// <summary>Raised by every change of a shape setting and by <see cref="RebuildShape"/>; the physics rebuilds at its next step.</summary>
    internal int SettingsVersion;

    /// <summary>The <see cref="SettingsVersion"/> its shapes were last built at.</summary>
    internal int BuiltVersion = -1;

    /// <summary>The physics world holding the collider, while it takes part.</summary>
    internal PhysicsWorld? InWorld;

    /// <summary>On its world's list of colliders the next step looks at.</summary>
    internal bool Queued;
    private Transform? ownTransform;

    /// <summary>Its object's transform, kept so the step's walk does not go through the object for it.</summary>
    internal Transform OwnTransform => ownTransform ??= Transform;

    /// <summary>Where the collider's object sits in its body's space (metres; identity for a static collider).</summary>
    internal Vector3 PlacedPosition;
    internal Quaternion PlacedRotation = Quaternion.Identity;
    private bool rebuildRequested;
    private Vector3 scale;
    private int scaleVersion = -1;

    /// <summary>Half the thinnest extent of the built shape, in metres; 0 when it can be arbitrarily thin (a mesh).</summary>
    internal float Thickness;

    /// <summary>How far the built shape reaches from its body's origin, in metres.</summary>
    internal float Reach;

    /// <summary>The settings version whose shapes failed to build and were reported (−1 when the last build worked).</summary>
    internal int FailedVersion = -1;

    /// <summary>The rigid body that carries this collider, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>True while the physics world holds this collider.</summary>
    public bool IsInPhysics => PhysicsId != 0;

    internal JBody? Body => Attached?.Body ?? OwnBody;

    /// <summary>Asks for the shape to be rebuilt at the next physics step (after changing mesh data in place).</summary>
    public void RebuildShape()
    {
        rebuildRequested = true;
        SettingsVersion++;
        InWorld?.QueueSync(this);
    }

    /// <summary>Stores a shape setting; a change is rebuilt at the next physics step.</summary>
    private protected void Set<T>(ref T setting, T value)
    {
        if (EqualityComparer<T>.Default.Equals(setting, value)) return;
        setting = value;
        SettingsVersion++;
        InWorld?.QueueSync(this);
    }

    internal bool TakeRebuildRequest(Transform t, bool moved)
    {
        // The world scale changes only with the transform's version: walk the parents only then.
        bool rescaled = false;
        if (moved && t.Version != scaleVersion)
        {
            scale = t.LossyScale;
            scaleVersion = t.Version;
            rescaled = true;
        }
        // Unscaled and at the version it was built from, no shape field can differ from the built shape.
        bool rebuild = rebuildRequested || ((rescaled || SettingsVersion != BuiltVersion) && ShapeChanged(scale));
        rebuildRequested = false;
        return rebuild;
    }

    /// <summary>Makes the shapes in the object's space at <paramref name="scale"/>, and remembers what they were made from.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    private protected abstract bool ShapeChanged(Vector3 scale);

    /// <summary>
    /// Brings the built shapes to the collider's fields at <paramref name="scale"/> in place, so the
    /// body keeps its shapes and contacts; false (nothing changed) when they must be made anew.
    /// </summary>
    internal virtual bool TryResize(Vector3 scale) => false;

    /// <inheritdoc/>
    protected sealed override void OnEnabled() => Physics.Add(this);

    /// <inheritdoc/>
    protected sealed override void OnDisabled() => World.FindSystem<PhysicsWorld>()?.Remove(this);

    /// <summary>
    /// The shape moved to <paramref name="offset"/> and turned by <paramref name="rotation"/> in the
    /// object's space, then placed in its body's space.
    /// </summary>
    private protected RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        offset = PlaceInBody(offset);
        rotation = PlacedRotation * rotation;
        if (rotation == Quaternion.Identity)
            return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset.ToJitter());
        return new TransformedShape(shape, offset.ToJitter(), rotation.ToJitterMatrix());
    }

    /// <summary>Takes the built shapes back as spares (they are on no body any more).</summary>
    internal void KeepSpareShapes(long step)
    {
        spareSince = step;
        spareShapes.Clear();
        spareShapes.AddRange(Shapes);
        Shapes.Clear();
    }

    /// <summary>The spare shapes, brought to the collider's fields at <paramref name="scale"/>, as its shapes; false when there are none that fit or they were put aside in this <paramref name="step"/>.</summary>
    internal bool TakeSpareShapes(Vector3 scale, long step)
    {
        if (spareShapes.Count == 0 || step == spareSince) return false;
        Shapes.AddRange(spareShapes);
        spareShapes.Clear();
        if (TryResize(scale)) return true;
        Shapes.Clear();
        return false;
    }

    /// <summary>
    /// Moves a shape made by <see cref="Place"/> to <paramref name="offset"/> and <paramref name="rotation"/>
    /// in place; false (nothing changed) when it was made without a placement and now needs one.
    /// </summary>
    private protected bool TryPlace(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        offset = PlaceInBody(offset);
        rotation = PlacedRotation * rotation;
        if (shape is not TransformedShape placed) return offset == Vector3.Zero && rotation == Quaternion.Identity;
        placed.Translation = offset.ToJitter();
        placed.Transformation = rotation.ToJitterMatrix();
        return true;
    }

    /// <summary>The one shape this collider built, unwrapped from its placement, if it is a <typeparamref name="T"/>.</summary>
    private protected T? BuiltShape<T>() where T : RigidBodyShape
    {
        if (Shapes.Count != 1) return null;
        RigidBodyShape shape = Shapes[0];
        return (shape is TransformedShape placed ? placed.OriginalShape : shape) as T;
    }

    /// <summary>Remembers how thin the built shape is and how far it reaches (a sphere of <paramref name="radius"/> about <paramref name="centre"/>).</summary>
    private protected void Measure(float thickness, Vector3 centre, float radius)
    {
        Thickness = thickness;
        Reach = PlaceInBody(centre).Length() + radius;
    }

    /// <summary>A point of the object's space (scaled) in its body's space.</summary>
    private protected Vector3 PlaceInBody(Vector3 point) => PlacedPosition + Vector3.Transform(point, PlacedRotation);

    /// <summary>Smallest extent a shape is given, in metres, so a zero size never breaks the solver.</summary>
    private protected const float MinExtent = 1e-4f;

    private protected static Vector3 Abs(Vector3 v) => Vector3.Max(Vector3.Abs(v), new Vector3(MinExtent));
}
