/*
 * Checks how colliders on child objects join the rigid body above them, and leave it again. Most
 * scenes start from Dumbbell, which hangs two spheres below a body that has no collider. Each test
 * then changes the hierarchy, a transform or a component, and runs at least one step before it
 * looks, since the simulation takes such changes up when it steps. Results are read in two ways:
 * AttachedRigidBody tells which body owns a collider, and a ray cast down through Below tells
 * where its shape really is.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>Rigid bodies made of colliders on child objects: one body, shapes placed where the children sit.</summary>
public class CompoundBodyTests
{
    /// <summary>A body with no collider of its own and two child spheres 0.6 m apart along x.</summary>
    private static (RigidBody Body, SphereCollider Left, SphereCollider Right) Dumbbell(PhysicsScene scene, Vector3 position)
    {
        SceneObject root = scene.World.CreateObject("Dumbbell");
        root.Transform.Position = position;
        // The body is added before its children exist, so it has to pick up colliders that appear
        // below it later.
        RigidBody body = root.AddComponent<RigidBody>();
        SphereCollider Ball(string name, float x)
        {
            SceneObject child = scene.World.CreateObject(name, root.Transform);
            // The offset is local to the root, so with the root at x = 0 the spheres cover x from
            // -0.4 to -0.2 and from 0.2 to 0.4.
            child.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            SphereCollider sphere = child.AddComponent<SphereCollider>();
            sphere.radius = 0.1f;
            return sphere;
        }
        return (body, Ball("Left", -0.3f), Ball("Right", 0.3f));
    }

    /// <summary>
    /// Names the topmost collider at x on the z = 0 plane. The ray runs from y = 5 down to y = -5,
    /// and the found flag can be ignored because a miss clears the hit, which makes the result
    /// null.
    /// </summary>
    private static Collider? Below(PhysicsScene scene, float x)
    {
        scene.Physics.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f, LayerMask.Everything);
        return hit.Collider;
    }

    [Fact]
    public void Child_colliders_move_as_one_body_and_name_themselves_in_hits_and_reports()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        (RigidBody body, SphereCollider left, SphereCollider right) = Dumbbell(scene, new Vector3(0f, 1f, 0f));
        ContactLog leftLog = left.SceneObject.AddComponent<ContactLog>();
        ContactLog rootLog = body.SceneObject.AddComponent<ContactLog>();

        scene.Run(100);

        Assert.Same(body, left.AttachedRigidBody);
        Assert.Same(body, right.AttachedRigidBody);
        // The two child colliders add no bodies of their own.
        Assert.Equal(1, scene.Physics.RigidBodyCount);
        // Resting on both spheres: level, its centre one radius above the floor.
        Assert.Equal(0.1f, body.Transform.Position.Y, 0.02f);
        Assert.Equal(0.1f, left.Transform.Position.Y, 0.02f);
        Assert.Equal(0.1f, right.Transform.Position.Y, 0.02f);
        Assert.Equal(0.6f, Vector3.Distance(left.Transform.Position, right.Transform.Position), 1e-4f);
        Assert.Contains("collision-enter:Floor", leftLog.Lines);
        // A contact is reported to the object that holds the touching collider, so the root, which
        // has none, hears nothing.
        Assert.Empty(rootLog.Lines);
        Assert.Same(left, Below(scene, -0.3f));
        Assert.Same(right, Below(scene, 0.3f));
        // The ray at x = 0 passes through the 0.4 m gap between the spheres.
        Assert.Equal("Floor", Below(scene, 0f)?.Name);
    }

    [Fact]
    public void A_child_moved_by_code_moves_its_shape_on_the_body()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        (RigidBody body, SphereCollider left, _) = Dumbbell(scene, new Vector3(0f, 1f, 0f));
        scene.Run(60);

        // Only the child's local position changes. Its sphere now covers x from -0.7 to -0.5, so
        // the ray at -0.3, which used to hit it, has to reach the floor.
        left.Transform.LocalPosition = new Vector3(-0.6f, 0f, 0f);
        scene.Run(1);

        Assert.Same(left, Below(scene, -0.6f));
        Assert.Equal("Floor", Below(scene, -0.3f)?.Name);
        Assert.Same(body, left.AttachedRigidBody);
    }

    [Fact]
    public void Switching_one_child_collider_off_removes_just_its_shape()
    {
        var scene = new PhysicsScene();
        // A post under each sphere, and the ground far below.
        scene.Box("Prop", new Vector3(-0.3f, -0.5f, 0f), new Vector3(0.2f, 1f, 1f));
        // Both posts have their top at y = 0 and are as wide as a sphere, 0.2 m, so each carries
        // just the sphere above it. The ground's top is at y = -5.
        scene.Box("Ledge", new Vector3(0.3f, -0.5f, 0f), new Vector3(0.2f, 1f, 1f));
        scene.Box("Ground", new Vector3(0f, -5.5f, 0f), new Vector3(10f, 1f, 10f));
        (RigidBody body, SphereCollider left, SphereCollider right) = Dumbbell(scene, new Vector3(0f, 0.3f, 0f));
        scene.Run(60);
        Assert.Equal(0.1f, body.Transform.Position.Y, 0.02f);

        left.Enabled = false;
        scene.Run(1);

        // A disabled collider belongs to no body, while its sibling stays attached.
        Assert.Null(left.AttachedRigidBody);
        Assert.Same(body, right.AttachedRigidBody);
        // With the left sphere gone from the simulation, the ray goes on to the post that stood
        // beneath it.
        Assert.Equal("Prop", Below(scene, -0.3f)?.Name);
        Assert.Same(right, Below(scene, 0.3f));

        // Held up on one side only, it tips off the ledge and lands on its right sphere.
        scene.Run(150);
        Assert.True(body.Transform.Position.Y < -4f, $"the body should have fallen off the ledge, it is at {body.Transform.Position}");
        // The ground's top at -5 plus the radius of 0.1 puts the resting sphere's centre at -4.9.
        Assert.Equal(-4.9f, right.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Reparenting_moves_a_collider_onto_a_body_and_off_it_again_where_it_stands()
    {
        var scene = new PhysicsScene();
        SceneObject carrierObject = scene.World.CreateObject("Carrier");
        carrierObject.Transform.Position = new Vector3(0f, 5f, 0f);
        carrierObject.AddComponent<SphereCollider>().radius = 0.2f;
        RigidBody carrier = carrierObject.AddComponent<RigidBody>();
        // Without gravity the carrier keeps its height and drifts along x at 1 m/s, about 1 m in
        // 50 steps.
        carrier.useGravity = false;
        carrier.Velocity = new Vector3(1f, 0f, 0f);
        BoxCollider cargo = scene.Box("Cargo", new Vector3(0f, 5f, 1f), new Vector3(0.5f, 0.5f, 0.5f));
        RigidBody passenger = scene.Ball("Passenger", new Vector3(0f, 5f, -1f));
        passenger.useGravity = false;
        scene.Run(1);
        // With no body on it or above it, the cargo starts as a static collider.
        Assert.Null(cargo.AttachedRigidBody);

        // Measured before the reparenting: the carrier has moved one step, 0.02 m, so the offset
        // is about -0.02. Finding the same offset 50 steps later shows that SetParent kept the
        // cargo's world position and that the cargo then moved rigidly with the carrier.
        float offset = cargo.Transform.Position.X - carrierObject.Transform.Position.X;
        cargo.Transform.SetParent(carrierObject.Transform);
        passenger.Transform.SetParent(carrierObject.Transform);
        scene.Run(50);

        Assert.Same(carrier, cargo.AttachedRigidBody);
        // A body below a body stays its own.
        Assert.Same(passenger, passenger.GetComponent<SphereCollider>()!.AttachedRigidBody);
        // Carrier and passenger count; the cargo became a shape of the carrier and adds none.
        Assert.Equal(2, scene.Physics.RigidBodyCount);
        Assert.Equal(carrierObject.Transform.Position.X + offset, cargo.Transform.Position.X, 1e-4f);
        Assert.True(cargo.Transform.Position.X > 0.9f, $"the cargo should ride along, it is at {cargo.Transform.Position}");
        // The transform alone could follow its parent without the physics knowing, so a ray at the
        // cargo's new place checks the shape too.
        scene.Physics.Raycast(new Vector3(cargo.Transform.Position.X, 10f, 1f), -Vector3.UnitY, out RaycastHit onBody, 20f, LayerMask.Everything);
        Assert.Same(cargo, onBody.Collider);

        cargo.Transform.SetParent(null);
        // Read after the detach and before the next step, this is the place where the cargo has to
        // stay.
        float left = cargo.Transform.Position.X;
        scene.Run(50);

        Assert.Null(cargo.AttachedRigidBody);
        Assert.Equal(left, cargo.Transform.Position.X, 1e-5f);
        Assert.True(carrierObject.Transform.Position.X > left + 0.9f, "the carrier should go on without its cargo");
        scene.Physics.Raycast(new Vector3(left, 10f, 1f), -Vector3.UnitY, out RaycastHit leftBehind, 20f, LayerMask.Everything);
        // Off the body, the collider is still in the simulation as a static one.
        Assert.Same(cargo, leftBehind.Collider);
    }

    [Fact]
    public void Destroying_a_child_or_the_body_keeps_the_shapes_right()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        (RigidBody body, SphereCollider left, SphereCollider right) = Dumbbell(scene, new Vector3(0f, 1f, 0f));
        scene.Run(60);

        // Destroys the whole child object, collider included; the body keeps the right sphere.
        scene.World.Destroy(left.SceneObject);
        scene.Run(1);
        Assert.Equal("Floor", Below(scene, -0.3f)?.Name);
        Assert.Same(body, right.AttachedRigidBody);

        // Destroys only the RigidBody component. The right sphere's object lives on, so its
        // collider has to turn static where it is.
        scene.World.Destroy(body);
        scene.Run(1);
        // Taken after the step that removes the body, so the exact comparison below covers only
        // the 20 steps in which nothing may move it.
        Vector3 restingAt = right.Transform.Position;
        scene.Run(20);
        Assert.Null(right.AttachedRigidBody);
        Assert.Equal(restingAt, right.Transform.Position);
        Assert.Same(right, Below(scene, 0.3f));
        Assert.Equal(0, scene.Physics.RigidBodyCount);
    }
}
