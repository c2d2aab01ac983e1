/*
 * Runs a table of settings against a body asleep on a floor and checks that each new value is in
 * the simulation one step later. A row names a setting and a route; SleepingBody builds the
 * matching collider and waits for sleep, the route writes the value, and after one step either the
 * setting's own Missed check or Rebuilt looks at the Jitter body or shapes. Both return null when
 * the change arrived and otherwise a text saying what was missed. Two further tests cover a
 * changed step length and a copy made from a changed source.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>
/// A sleeping, unmoved body is not looked at by the step until something about it changes: every
/// setting of the body and of its collider, written by code, by the level reader or by an animation
/// track, must still reach the simulation at the next step.
/// </summary>
public class SleepingSettingsTests
{
    public enum Route
    {
        Code,
        LevelData,
        Animation,
        /// <summary>Mesh data edited in place, then a rebuild asked for.</summary>
        RebuildShape,
    }

    /// <summary>
    /// One setting: where it lives, its new value as code, as level data and (for numbers) as a
    /// track, and for a body's own setting what the simulation shows until it arrived (a collider's
    /// setting arrives as a rebuilt shape that wakes the body).
    /// </summary>
    private sealed record Setting(string Part, Action<Component> Code, string Json, float? Track, Func<JBody, string?>? Missed = null);

    /// <summary>
    /// Drag is checked as damping per step, 1 - 1 / (1 + drag * Step): a drag of 2 over 0.02 s
    /// gives about 0.0385.
    /// </summary>
    private const float Step = PhysicsScene.Frame;

    /// <summary>
    /// A key is the component's name, a dot and the field's name. The first half picks the collider
    /// SleepingBody builds, the second is the name used in level data and in the animation track. A
    /// new value must differ from the one the sleeping body starts with, or its arrival could not
    /// be seen; code, JSON and track must all write that same value, as one check serves every
    /// route.
    /// </summary>
    private static readonly Dictionary<string, Setting> Settings = new()
    {
        ["RigidBody.mass"] = new("RigidBody", c => ((RigidBody)c).mass = 3f, "3", 3f,
            b => MathF.Abs(b.Mass - 3f) < 1e-4f ? null : $"the body's mass is {b.Mass}, not 3"),
        ["RigidBody.drag"] = new("RigidBody", c => ((RigidBody)c).drag = 2f, "2", 2f,
            b => Near(b.Damping.linear, 1f - 1f / (1f + 2f * Step)) ? null : $"the body's linear damping is {b.Damping.linear}"),
        ["RigidBody.angularDrag"] = new("RigidBody", c => ((RigidBody)c).angularDrag = 3f, "3", 3f,
            b => Near(b.Damping.angular, 1f - 1f / (1f + 3f * Step)) ? null : $"the body's angular damping is {b.Damping.angular}"),
        ["RigidBody.useGravity"] = new("RigidBody", c => ((RigidBody)c).useGravity = false, "false", null,
            b => b.AffectedByGravity ? "gravity still pulls the body" : null),
        ["RigidBody.isKinematic"] = new("RigidBody", c => ((RigidBody)c).isKinematic = true, "true", null,
            b => b.MotionType == MotionType.Kinematic ? null : $"the body is {b.MotionType}, not kinematic"),
        ["SphereCollider.radius"] = new("SphereCollider", c => ((SphereCollider)c).radius = 0.15f, "0.15", 0.15f),
        ["SphereCollider.center"] = new("SphereCollider", c => ((SphereCollider)c).center = new Vector3(0f, 0.05f, 0f), "[0, 0.05, 0]", null),
        ["BoxCollider.size"] = new("BoxCollider", c => ((BoxCollider)c).size = new Vector3(0.3f, 0.2f, 0.2f), "[0.3, 0.2, 0.2]", null),
        ["BoxCollider.center"] = new("BoxCollider", c => ((BoxCollider)c).center = new Vector3(0f, 0.05f, 0f), "[0, 0.05, 0]", null),
        ["CapsuleCollider.radius"] = new("CapsuleCollider", c => ((CapsuleCollider)c).radius = 0.08f, "0.08", 0.08f),
        ["CapsuleCollider.height"] = new("CapsuleCollider", c => ((CapsuleCollider)c).height = 0.4f, "0.4", 0.4f),
        ["CapsuleCollider.direction"] = new("CapsuleCollider", c => ((CapsuleCollider)c).direction = CapsuleCollider.Axis.Z, "\"Z\"", null),
        ["CapsuleCollider.center"] = new("CapsuleCollider", c => ((CapsuleCollider)c).center = new Vector3(0f, 0.05f, 0f), "[0, 0.05, 0]", null),
        ["MeshCollider.vertices"] = new("MeshCollider", c => ((MeshCollider)c).vertices = Cube(0.15f), "[[-0.15,-0.15,-0.15],[0.15,-0.15,-0.15],[-0.15,0.15,-0.15],[0.15,0.15,-0.15],[-0.15,-0.15,0.15],[0.15,-0.15,0.15],[-0.15,0.15,0.15],[0.15,0.15,0.15]]", null),
        ["MeshCollider.triangles"] = new("MeshCollider", c => ((MeshCollider)c).triangles = [0, 2, 1], "[0, 2, 1]", null),
        ["MeshCollider.convex"] = new("MeshCollider", c => ((MeshCollider)c).convex = true, "true", null),
    };

    public static TheoryData<string, Route> Changes
    {
        get
        {
            // Rows carry only the name and the route, and the test looks the rest up in Settings.
            // A setting added to the table therefore gets its code and level data rows by itself.
            var data = new TheoryData<string, Route>();
            foreach ((string name, Setting s) in Settings)
            {
                data.Add(name, Route.Code);
                data.Add(name, Route.LevelData);
                // Only settings held as a single number have a track value; vectors, flags and
                // arrays go without an animation row.
                if (s.Track is not null) data.Add(name, Route.Animation);
            }
            // Editing the array in place is a route of its own, tried with the vertices only.
            data.Add("MeshCollider.vertices", Route.RebuildShape);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_setting_changed_on_a_sleeping_body_reaches_the_simulation_at_the_next_step(string name, Route route)
    {
        Setting setting = Settings[name];
        (PhysicsScene scene, RigidBody rb, Collider collider) = SleepingBody(setting.Part);
        Component target = setting.Part == nameof(RigidBody) ? rb : collider;
        // Taken as text before the change, since a shape resized in place is the same object and
        // would show its new size when read later. Shapes without a case in Built are told apart
        // by id, so for those only a newly made shape counts as a change.
        string[] before = [.. collider.Shapes.Select(Built)];
        // Guards against an empty pass: the check must report the setting as missing before
        // anything is written.
        if (setting.Missed is not null) Assert.NotNull(setting.Missed(rb.Body!));

        switch (route)
        {
            case Route.Code:
                setting.Code(target);
                break;
            case Route.LevelData:
                ReadLevelData(target, name.Split('.')[1], setting.Json);
                break;
            case Route.Animation:
                Animate(target, name.Split('.')[1], setting.Track!.Value);
                break;
            case Route.RebuildShape:
                var mesh = (MeshCollider)target;
                // Writes the elements without assigning the property, so the collider learns of it
                // only through the RebuildShape call that follows. The half size goes from 0.1 to
                // 0.15.
                for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] *= 1.5f;
                mesh.RebuildShape();
                break;
        }
        // One step only: a change that arrived later than this counts as missed.
        scene.Run(1);

        string? missed = setting.Missed is not null ? setting.Missed(rb.Body!) : Rebuilt(collider, before);
        Assert.True(missed is null, $"{name} set by {route} on a sleeping body was missed: {missed}");
    }

    [Fact]
    public void A_new_step_length_reaches_the_damping_of_a_sleeping_body()
    {
        (PhysicsScene scene, RigidBody rb, _) = SleepingBody(nameof(SphereCollider), drag: 1f);
        // What a game speed of a half does to the fixed step.
        scene.World.Time.FixedDeltaTime = Step / 2f;
        scene.Run(2);

        Assert.True(rb.IsSleeping, "the body should sleep on: only its damping changes");
        // With drag 1 the damping should drop from about 0.0196 at the full step to 0.0099 at half
        // of it, although nobody wrote to the body itself.
        Assert.Equal(1f - 1f / (1f + Step / 2f), rb.Body!.Damping.linear, 5);
    }

    [Fact]
    public void A_copy_of_a_body_carries_the_settings_its_source_holds_now()
    {
        (PhysicsScene scene, RigidBody rb, Collider collider) = SleepingBody(nameof(SphereCollider));
        // These are written after the last step and copied before the next, so the copy has to
        // take them from the component's fields; the simulated source body has not been stepped
        // with them yet.
        rb.mass = 3f;
        rb.useGravity = false;
        ((SphereCollider)collider).radius = 0.15f;

        SceneObject copy = scene.World.Instantiate(rb.SceneObject, null, new Vector3(2f, 1f, 0f), Quaternion.Identity);
        scene.Run(1);

        JBody body = copy.GetComponent<RigidBody>()!.Body!;
        Assert.Equal(3f, body.Mass, 4);
        Assert.False(body.AffectedByGravity, "the copy should float as its source does");
        // Expects exactly one shape, and a bare sphere: a centre off zero would show up as a
        // TransformedShape around it and fail the type check.
        Assert.Equal(0.15f, Assert.IsType<SphereShape>(Assert.Single(copy.GetComponent<SphereCollider>()!.Shapes)).Radius, 4);
    }

    /// <summary>
    /// Asks for two things: at least one shape's description differs from before, and the body is
    /// awake. A new shape on a body that slept on would leave it resting at the height of its old
    /// size.
    /// </summary>
    private static string? Rebuilt(Collider c, string[] before)
    {
        if (c.Shapes.Select(Built).SequenceEqual(before)) return "the collider's shape was not rebuilt";
        return c.AttachedRigidBody!.IsSleeping ? "the rebuilt body should wake" : null;
    }

    /// <summary>What a shape was built as: its sizes and placement (resized in place it is the same shape), or itself.</summary>
    private static string Built(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => $"{t.Translation} {t.Transformation} {Built(t.OriginalShape)}",
        SphereShape sphere => $"sphere {sphere.Radius}",
        BoxShape box => $"box {box.Size}",
        CapsuleShape capsule => $"capsule {capsule.Radius} {capsule.Length}",
        _ => $"shape {shape.ShapeId}",
    };

    /// <summary>
    /// Absorbs float rounding; the damping values compared lie thousands of times further from zero
    /// than this.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-5f;

    private static Vector3[] Cube(float half)
    {
        var points = new Vector3[8];
        // Bits 0, 1 and 2 of the index choose the sign of x, y and z, so 5 (binary 101) is (+, -,
        // +). The triangle indices in SleepingBody and the vertex list written as JSON in Settings
        // rely on this order.
        for (int i = 0; i < 8; i++) points[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
        return points;
    }

    /// <summary>A body with one collider of <paramref name="part"/>'s kind (a sphere for the body's own settings), asleep on a floor.</summary>
    private static (PhysicsScene Scene, RigidBody Body, Collider Collider) SleepingBody(string part, float drag = 0f)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        SceneObject obj = scene.World.CreateObject("Body");
        Collider collider;
        switch (part)
        {
            case nameof(BoxCollider):
                // Half the box's height, so it starts just touching the floor instead of dropping.
                // The other cases choose their heights the same way, which lets the body settle
                // and sleep within the 150 steps.
                obj.Transform.Position = new Vector3(0f, 0.1f, 0f);
                collider = obj.AddComponent<BoxCollider>();
                ((BoxCollider)collider).size = new Vector3(0.2f);
                break;
            case nameof(CapsuleCollider):
                obj.Transform.Position = new Vector3(0f, 0.05f, 0f);
                CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
                (capsule.radius, capsule.height, capsule.direction) = (0.05f, 0.3f, CapsuleCollider.Axis.X);
                collider = capsule;
                break;
            case nameof(MeshCollider):
                obj.Transform.Position = new Vector3(0f, 0.1f, 0f);
                MeshCollider mesh = obj.AddComponent<MeshCollider>();
                // The four triangles cover just two opposite faces, at z -0.1 and 0.1; their lower
                // edges are level with the floor.
                mesh.SetMesh(Cube(0.1f), [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7]);
                collider = mesh;
                break;
            default:
                obj.Transform.Position = new Vector3(0f, 0.1f, 0f);
                collider = obj.AddComponent<SphereCollider>();
                ((SphereCollider)collider).radius = 0.1f;
                break;
        }
        RigidBody rb = obj.AddComponent<RigidBody>();
        // Set before the body settles, so that a test asking for drag finds it already in the
        // simulation when its change comes.
        rb.drag = drag;
        scene.Run(150);
        Assert.True(rb.IsSleeping, $"the body with a {part} should have gone to sleep on the floor");
        // A few more steps asleep, so that the change meets a body the step is already passing
        // over and not one that has only just dozed off.
        scene.Run(5);
        return (scene, rb, collider);
    }

    /// <summary>Sets one value the way the level reader does, from a JSON property.</summary>
    private static void ReadLevelData(Component target, string field, string json)
    {
        var problems = new ProblemList();
        ContentTypes types = ContentTypes.EngineOnly;
        var reader = new ValueReader(new ReadContext(types, ProjectSettings.Defaults, new AssetLibrary(types), problems));
        // Wraps the value as a one-field object: radius and 0.15 become { "radius": 0.15 }.
        DataNode node = DataReader.Parse($"{{ \"{field}\": {json} }}", "change.json", problems)!;
        reader.ReadFields(target, node, null, []);
        // A field name or value the reader complains about fails here, and is not mistaken later
        // for a change the simulation missed.
        Assert.Empty(problems.All);
    }

    /// <summary>Sets one number the way an animation track does, scrubbed to its end.</summary>
    private static void Animate(Component target, string field, float value)
    {
        // The curve is constant, so the track gives the wanted value wherever it is sampled. The
        // component is named by its runtime type, which lets one helper serve the body and the
        // colliders.
        var clip = new AnimationClip { length = 1f }
            .Add(new AnimationTrack { target = TrackTarget.Field, component = target.GetType().Name, property = field, value = Curve.Constant(value) });
        Animator animator = target.SceneObject.AddComponent<Animator>();
        // Speed 0 holds the clip where Play puts it, so the following step cannot run past its
        // end.
        animator.states.Add(new AnimatorState { name = "Change", clip = clip, speed = 0f });
        animator.Play("Change", 0, 1f);
    }
}
