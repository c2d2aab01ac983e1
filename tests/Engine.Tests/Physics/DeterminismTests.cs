/*
 * Checks that the simulation is repeatable and that a scene change leaves nothing behind. The
 * first test builds the same pile in two separate worlds, steps them in turn and compares poses
 * exactly. The second registers two scene builders in one world, loads them one after the other,
 * and checks that the bodies, colliders and contacts of the first are gone once the second is in.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A pile of spheres, capsules and boxes dropped into an open box from seeded random spots.</summary>
    private static (PhysicsScene Scene, List<Transform> Bodies) Pile()
    {
        var scene = new PhysicsScene();
        scene.Floor(4f);
        // The walls' inner faces are 0.95 m from the centre and bodies start within 0.8 m of it,
        // so even those that start above the 2 m high walls drop inside.
        scene.Box("WallL", new Vector3(-1f, 1f, 0f), new Vector3(0.1f, 2f, 2f));
        scene.Box("WallR", new Vector3(1f, 1f, 0f), new Vector3(0.1f, 2f, 2f));
        scene.Box("WallB", new Vector3(0f, 1f, 1f), new Vector3(2f, 2f, 0.1f));
        scene.Box("WallF", new Vector3(0f, 1f, -1f), new Vector3(2f, 2f, 0.1f));
        var bodies = new List<Transform>();
        // Both piles match only because each new world's random source starts from the same state
        // and is drawn from in the same order: x, z and two angles for each body. An added or
        // reordered draw changes the pile, though in both worlds alike.
        RandomSource random = scene.World.Random;
        for (int i = 0; i < 60; i++)
        {
            SceneObject obj = scene.World.CreateObject("Body" + i);
            // Each body starts 0.08 m above the one before, from 0.5 m up to 5.22 m for the last.
            obj.Transform.Position = new Vector3(random.Range(-0.8f, 0.8f), 0.5f + i * 0.08f, random.Range(-0.8f, 0.8f));
            obj.Transform.EulerAngles = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), 0f);
            // The 60 bodies split evenly: 20 spheres, 20 boxes and 20 capsules.
            switch (i % 3)
            {
                case 0: obj.AddComponent<SphereCollider>().radius = 0.1f; break;
                case 1: obj.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.1f, 0.15f); break;
                default:
                    CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.radius = 0.06f;
                    capsule.height = 0.3f;
                    break;
            }
            obj.AddComponent<RigidBody>();
            bodies.Add(obj.Transform);
        }
        return (scene, bodies);
    }

    [Fact]
    public void Two_identical_worlds_give_bit_identical_poses_frame_after_frame()
    {
        (PhysicsScene first, List<Transform> a) = Pile();
        (PhysicsScene second, List<Transform> b) = Pile();

        for (int frame = 1; frame <= 300; frame++)
        {
            first.Run(1);
            second.Run(1);
            // Poses are compared at frames 50, 100 and so on to 300. A difference that arises in
            // between would normally grow in a pile like this, so it still shows.
            if (frame % 50 != 0) continue;
            for (int i = 0; i < a.Count; i++)
            {
                // Exact equality with no tolerance, because a rounding difference is what the test
                // is after.
                Assert.True(a[i].Position == b[i].Position && a[i].Rotation == b[i].Rotation,
                    $"frame {frame}: body {i} differs: {a[i].Position} {a[i].Rotation} vs {b[i].Position} {b[i].Rotation}");
            }
        }
        // Guards against a hollow pass: two worlds in which nothing moved would match too.
        Assert.True(a.TrueForAll(t => t.Position.Y < 1.5f), "the pile should have fallen into the box");
    }

    [Fact]
    public void Replacing_the_scene_forgets_its_bodies_and_contacts()
    {
        var world = new World();
        // Filled by the first scene's builder, which runs when the scene is loaded and not when it
        // is added. The reference outlives the scene, so the old log can be read later.
        ContactLog? oldLog = null;
        world.Scenes.Add("first", w =>
        {
            SceneObject floor = w.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
            oldLog = floor.AddComponent<ContactLog>();
            SceneObject ball = w.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            ball.AddComponent<RigidBody>();
        });
        world.Scenes.Add("second", w =>
        {
            SceneObject ball = w.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            ball.AddComponent<RigidBody>();
        });
        world.LoadScene(0);
        world.Run(50, 0.02f);
        Assert.Equal(["collision-enter:Ball"], oldLog!.Lines);

        world.LoadScene(1);
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        // Counted before the second scene takes a step. Leftovers would show here, as the first
        // scene alone had two colliders.
        Assert.Equal((1, 1), (physics.ColliderCount, physics.RigidBodyCount));
        world.Run(50, 0.02f);

        // The old floor gets no exit report for its ball when the scene goes, nor an enter for the
        // new ball of the same name.
        Assert.Equal(["collision-enter:Ball"], oldLog.Lines);
        // One second of free fall is about 4.9 m, from 0.5 down to roughly -4.4.
        Assert.True(world.Find("Ball")!.Transform.Position.Y < -1f, "the new scene has no floor, so its ball falls");
    }
}
