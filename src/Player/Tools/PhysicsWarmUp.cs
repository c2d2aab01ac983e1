using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// Runs a small throwaway physics scene on a worker thread at start-up: every kind of collider
/// falling fast onto static boxes, a trigger and a triangle mesh, so the physics code for each pair
/// of shapes, the sweeps and the contact reports is compiled before a level first needs it, instead
/// of in the frame where a stage's first extras land; then it unloads the scene, so taking bodies
/// out is compiled too. The scene lives in a world of its own.
/// </summary>
internal static class PhysicsWarmUp
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        var world = new World();
        world.Scenes.Add("warm-up", Build);
        world.LoadScene(0);
        world.Run(150, 0.02f);
        world.UnloadScene();
    }

    /// <summary>Takes every kind of contact report, so their delivery is compiled too.</summary>
    private sealed class Listener : Component
    {
        public int Reports;

        protected override void OnTriggerEntered(Collider other) => Reports++;

        protected override void OnTriggerExited(Collider other) => Reports++;

        protected override void OnCollisionEntered(Collision collision) => Reports++;

        protected override void OnCollisionExited(Collision collision) => Reports++;
    }

    private static void Build(World w)
    {
        SceneObject floor = w.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        SceneObject zone = w.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4f, 1f, 4f);
        SceneObject ramp = w.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(1.5f, 0.05f, 0f);
        ramp.AddComponent<MeshCollider>().SetMesh([new(-1f, 0f, -1f), new(1f, 0f, -1f), new(-1f, 0.2f, 1f), new(1f, 0.2f, 1f)], [0, 2, 1, 1, 2, 3]);
        Vector3[] hull = [new(-0.05f, 0f, -0.05f), new(0.05f, 0f, -0.05f), new(0f, 0.1f, 0f), new(0f, 0f, 0.06f)];
        // Two layers, so bodies land on bodies as well as on the floor and the ramp.
        for (int i = 0; i < 16; i++)
        {
            SceneObject body = w.CreateObject("Body" + i);
            body.Transform.Position = new Vector3(-1.2f + i % 8 * 0.35f, 1f + i % 2 * 0.3f + i / 8 * 0.6f, 0f);
            switch (i % 4)
            {
                case 0:
                    body.AddComponent<SphereCollider>().radius = 0.075f;
                    break;
                case 1:
                    body.AddComponent<BoxCollider>().size = new Vector3(0.15f, 0.15f, 0.15f);
                    break;
                case 2:
                    CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
                    capsule.radius = 0.07f;
                    capsule.height = 0.21f;
                    capsule.direction = CapsuleCollider.Axis.X;
                    break;
                default:
                    MeshCollider mesh = body.AddComponent<MeshCollider>();
                    mesh.convex = true;
                    mesh.SetMesh(hull, [0, 1, 2, 0, 2, 3, 1, 3, 2, 0, 3, 1]);
                    break;
            }
            body.AddComponent<Listener>();
            Engine.RigidBody rb = body.AddComponent<Engine.RigidBody>();
            rb.continuousCollision = true;
            rb.Velocity = new Vector3(0f, -7f, 0f);
        }
    }
}
