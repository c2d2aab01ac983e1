/*
 * Shared setup for the physics tests. PhysicsScene owns a World, records its log, and offers
 * helpers that build boxes and balls and step the simulation. ContactLog is a component that a
 * test adds to an object to keep the reports it receives, in order. A test lays out its objects,
 * calls Run, and then reads transforms, logs or the PhysicsWorld.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>Writes every contact report its object receives, as "enter:Other" lines.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = [];
    /// <summary>
    /// Holds enter records only, so its indexes don't match those of Lines once an exit or a
    /// trigger report has come in.
    /// </summary>
    public readonly List<Collision> Collisions = [];

    protected override void OnTriggerEntered(Collider other) => Lines.Add("trigger-enter:" + other.Name);

    protected override void OnTriggerExited(Collider other) => Lines.Add("trigger-exit:" + other.Name);

    protected override void OnCollisionEntered(Collision collision)
    {
        Lines.Add("collision-enter:" + collision.OtherCollider.Name);
        Collisions.Add(collision);
    }

    protected override void OnCollisionExited(Collision collision) => Lines.Add("collision-exit:" + collision.OtherCollider.Name);
}

/// <summary>A playing world with helpers to lay out static boxes and falling spheres; one physics step a frame.</summary>
internal sealed class PhysicsScene
{
    /// <summary>
    /// In seconds, so 50 frames make one simulated second.
    /// </summary>
    public const float Frame = 0.02f;

    public World World { get; } = new();

    public LogRecorder Log { get; } = new();

    /// <summary>
    /// Property initialisers run before the constructor body, so World and Log both exist here, and
    /// the recorder listens before a test can add anything.
    /// </summary>
    public PhysicsScene() => World.Log.AddSink(Log);

    public PhysicsWorld Physics => World.GetSystem<PhysicsWorld>();

    /// <summary>
    /// Adds no RigidBody, which leaves the box static; a caller that wants it to move adds one to
    /// the returned collider's object.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        // Comes last, so that the shape is built from the final size and trigger flag.
        box.RebuildShape();
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public BoxCollider Floor(float width = 10f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(width, 1f, width));

    /// <summary>
    /// Builds the sphere completely before the body is added. A dynamic ball at height y falls
    /// until its centre is one radius above what it lands on.
    /// </summary>
    public RigidBody Ball(string name, Vector3 position, float radius = 0.1f, bool ccd = false)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Transform.Position = position;
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.RebuildShape();
        RigidBody rb = obj.AddComponent<RigidBody>();
        rb.continuousCollision = ccd;
        return rb;
    }

    public void Run(int frames) => World.Run(frames, Frame);
}
