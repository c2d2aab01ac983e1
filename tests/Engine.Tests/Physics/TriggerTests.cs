/*
 * Runs small physics scenes step by step and compares the enter and exit lines that ContactLog
 * components collect with the list expected. ZoneOnFloor gives several tests a shared start: a
 * trigger box on a floor and a ball. A typical test runs until a state is reached, checks it,
 * changes something between two steps, runs again and compares the log. Lines accumulate over a
 * scene's life, so a later check must repeat the earlier lines unless the log was cleared. The
 * turned-box test uses GapToBox to confirm its own ball cases independently of the engine.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A floor, a 2 m trigger box standing on it with a log, and a ball at <paramref name="ballAt"/>.</summary>
    private static (PhysicsScene Scene, BoxCollider Zone, ContactLog ZoneLog, RigidBody Ball) ZoneOnFloor(Vector3 ballAt)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        // The zone spans x and z from -1 to 1 and y from 0 to 1, so a ball of radius 0.1 resting
        // on the floor lies inside it, with its centre at y = 0.1.
        BoxCollider zone = scene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        ContactLog zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        return (scene, zone, zoneLog, scene.Ball("Ball", ballAt));
    }

    [Fact]
    public void A_sphere_falling_through_a_trigger_slab_enters_once_exits_once_and_is_not_pushed()
    {
        var withSlab = new PhysicsScene();
        BoxCollider slab = withSlab.Box("Slab", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        ContactLog slabLog = slab.SceneObject.AddComponent<ContactLog>();
        RigidBody ball = withSlab.Ball("Ball", new Vector3(0f, 4f, 0f));
        ContactLog ballLog = ball.SceneObject.AddComponent<ContactLog>();

        // The same drop without the slab. Both worlds advance in lockstep and positions are
        // compared with no tolerance, so even a tiny push from the trigger fails at the step where
        // it happens.
        var without = new PhysicsScene();
        RigidBody reference = without.Ball("Ball", new Vector3(0f, 4f, 0f));

        for (int i = 0; i < 60; i++)
        {
            withSlab.Run(1);
            without.Run(1);
            Assert.Equal(reference.Transform.Position, ball.Transform.Position);
        }

        // The slab spans y = 1.75 to 2.25. Below 1 the ball is well clear of it, so the exit must
        // have been reported by now.
        Assert.True(ball.Transform.Position.Y < 1f, $"the ball should have fallen through the slab, it is at {ball.Transform.Position}");
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], slabLog.Lines);
        Assert.Equal(["trigger-enter:Slab", "trigger-exit:Slab"], ballLog.Lines);
    }

    [Fact]
    public void A_sphere_coming_to_rest_inside_a_trigger_enters_once_and_never_exits_while_it_sleeps()
    {
        (PhysicsScene scene, BoxCollider zone, ContactLog zoneLog, RigidBody ball) = ZoneOnFloor(new Vector3(0f, 2f, 0f));

        // Long enough to fall, settle and fall asleep; the log then shows whether sleep was
        // mistaken for leaving.
        scene.Run(500);

        Assert.True(ball.IsSleeping, "the ball should have settled and gone to sleep");
        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(["trigger-enter:Ball"], zoneLog.Lines);
    }

    [Theory]
    [InlineData("zone moved")]
    [InlineData("zone shrunk")]
    [InlineData("zone moved and scaled at once")]
    [InlineData("ball moved")]
    [InlineData("ball shrunk")]
    public void A_sleeping_sphere_inside_a_trigger_exits_once_when_either_changes_so_they_no_longer_overlap(string how)
    {
        (PhysicsScene scene, BoxCollider zone, ContactLog zoneLog, RigidBody ball) = ZoneOnFloor(new Vector3(0.9f, 2f, 0f));
        scene.Run(500);
        Assert.True(ball.IsSleeping, "the ball should have settled and gone to sleep");
        Assert.Equal(["trigger-enter:Ball"], zoneLog.Lines);

        // The sleeping ball sits near x = 0.9, y = 0.1. Zone moved: y runs from 2.5 to 3.5. Zone
        // shrunk: its centre is 0.5 + 0.4 = 0.9, so its floor is at 0.8 and the ball's top at 0.2.
        // Moved and scaled: x runs from -0.3 to 0.7 and the ball starts at 0.8, but at full width
        // the zone would reach 1.2. Ball shrunk: at x = 1.08 a radius of 0.1 reaches in to 0.98,
        // while 0.05 stops at 1.03, outside the side at 1.
        switch (how)
        {
            case "zone moved": zone.Transform.Position = new Vector3(0f, 3f, 0f); break;
            // Still over the ball's centre's column, but its floor now above the ball's top.
            case "zone shrunk": zone.size = new Vector3(2f, 0.2f, 2f); zone.center = new Vector3(0f, 0.4f, 0f); break;
            // The move alone would keep the ball inside: the zone must be at its new size in its new place.
            case "zone moved and scaled at once": zone.Transform.Position = new Vector3(0.2f, 0.6f, 0f); zone.Transform.LocalScale = new Vector3(0.5f, 1f, 1f); break;
            case "ball moved": ball.Transform.Position = new Vector3(4f, 0.1f, 0f); break;
            // The ball's centre stays put: only its edge reached into the zone.
            case "ball shrunk": ball.Transform.Position = new Vector3(1.08f, 0.1f, 0f); scene.Run(150); Assert.True(ball.IsSleeping, "the moved ball should sleep again"); zoneLog.Lines.Clear(); ball.SceneObject.GetComponent<SphereCollider>()!.radius = 0.05f; break;
        }
        scene.Run(20);

        // The shrunk ball's log was cleared after it settled in its new place, so the first entry
        // is absent there.
        string[] expected = how == "ball shrunk" ? ["trigger-exit:Ball"] : ["trigger-enter:Ball", "trigger-exit:Ball"];
        Assert.Equal(expected, zoneLog.Lines);
    }

    [Fact]
    public void A_static_trigger_moved_onto_static_boxes_enters_and_exits_and_the_boxes_meet_nothing()
    {
        var scene = new PhysicsScene();
        BoxCollider zone = scene.Box("Zone", new Vector3(5f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        ContactLog zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        BoxCollider a = scene.Box("A", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        BoxCollider b = scene.Box("B", new Vector3(0.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        ContactLog aLog = a.SceneObject.AddComponent<ContactLog>();
        scene.Run(5);

        // The zone now spans x = -0.3 to 0.7 and overlaps both A (-0.5 to 0.5) and B (0 to 1).
        zone.Transform.Position = new Vector3(0.2f, 0.5f, 0f);
        // The two overlapping boxes move every frame too: static colliders never collide with each other.
        for (int i = 0; i < 30; i++)
        {
            a.Transform.Position += new Vector3(0f, 0f, 0.001f);
            b.Transform.Position += new Vector3(0f, 0f, 0.001f);
            scene.Run(1);
        }
        // Sorted, because which of the two boxes is reported first does not matter here.
        Assert.Equal(["trigger-enter:A", "trigger-enter:B"], zoneLog.Lines.Order());
        // A overlaps B throughout, so this also shows that the static pair reports nothing.
        Assert.Equal(["trigger-enter:Zone"], aLog.Lines);

        zone.Transform.Position = new Vector3(5f, 0.5f, 0f);
        scene.Run(3);
        // The two halves are sorted separately: A and B may come in either order, but both entries
        // must precede both exits.
        Assert.Equal(["trigger-enter:A", "trigger-enter:B", "trigger-exit:A", "trigger-exit:B"], zoneLog.Lines.Take(2).Order().Concat(zoneLog.Lines.Skip(2).Order()));
        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], aLog.Lines);
    }

    public static TheoryData<string> SwitchOffs => new() { "object off", "collider off", "object destroyed", "collider destroyed" };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void A_collider_switched_off_inside_a_trigger_reports_one_exit_to_the_trigger(string how)
    {
        (PhysicsScene scene, BoxCollider zone, ContactLog zoneLog, RigidBody ball) = ZoneOnFloor(new Vector3(0f, 0.5f, 0f));
        SceneObject ballObject = ball.SceneObject;
        ContactLog ballLog = ballObject.AddComponent<ContactLog>();
        scene.Run(20);
        Assert.Equal(["trigger-enter:Ball"], zoneLog.Lines);
        // By now the ball has entered the zone and touched the floor; clearing leaves just what
        // follows the switch-off.
        ballLog.Lines.Clear();

        SphereCollider sphere = ballObject.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "object off": ballObject.SetActive(false); break;
            case "collider off": sphere.Enabled = false; break;
            case "object destroyed": scene.World.Destroy(ballObject); break;
            case "collider destroyed": scene.World.Destroy(sphere); break;
        }
        // Far more steps than one exit needs, so a repeated exit would show up in the log.
        scene.Run(50);

        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], zoneLog.Lines);
        // A switched-off or destroyed object's components hear nothing more; a live one still hears its own collider leave.
        string[] ballHears = how.StartsWith("collider", StringComparison.Ordinal) ? ["trigger-exit:Zone", "collision-exit:Floor"] : [];
        Assert.Equal(ballHears, ballLog.Lines);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void Switching_an_object_back_on_inside_a_trigger_enters_again()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        ContactLog zoneLog = scene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true).SceneObject.AddComponent<ContactLog>();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        scene.Run(20);
        ball.SceneObject.SetActive(false);
        // Steps run while the object is off, so the exit is reported before it comes back.
        scene.Run(5);
        ball.SceneObject.SetActive(true);
        scene.Run(5);

        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball", "trigger-enter:Ball"], zoneLog.Lines);
    }

    public static TheoryData<string, bool> OffAndOnAtOnce => new()
    {
        { "ball object", true }, { "ball object", false },
        { "ball collider", true }, { "ball collider", false },
        { "zone collider", true }, { "zone collider", false },
    };

    /// <summary>A pooled copy given back and handed out again before the next step, still inside the zone.</summary>
    [Theory]
    [MemberData(nameof(OffAndOnAtOnce))]
    public void Switched_off_and_on_again_between_two_steps_inside_a_trigger_leaves_and_enters_once_each(string what, bool asleep)
    {
        (PhysicsScene scene, BoxCollider zone, ContactLog zoneLog, RigidBody ball) = ZoneOnFloor(new Vector3(0f, 0.5f, 0f));
        // 300 steps let the ball fall asleep, while after 3 it is still awake; the next line
        // confirms which state was reached.
        scene.Run(asleep ? 300 : 3);
        Assert.Equal(asleep, ball.IsSleeping);
        SphereCollider sphere = ball.SceneObject.GetComponent<SphereCollider>()!;
        // The zone collider takes the default arm. The chosen delegate is called with false and
        // then true with no step between, so the engine has to notice a switch whose end state
        // equals its starting state.
        Action<bool> set = what switch
        {
            "ball object" => on => ball.SceneObject.SetActive(on),
            "ball collider" => on => sphere.Enabled = on,
            _ => on => zone.Enabled = on,
        };
        set(false);
        set(true);
        scene.Run(5);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball", "trigger-enter:Ball"], zoneLog.Lines);

        // Leaving for good must add exactly one exit, which shows that the quick switch left
        // neither a lost nor a doubled overlap behind.
        ball.Transform.Position = new Vector3(5f, 3f, 0f);
        scene.Run(5);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball", "trigger-enter:Ball", "trigger-exit:Ball"], zoneLog.Lines);
    }

    /// <summary>
    /// Overrides the enter hook alone, so one pass through the slab throws once and the exit adds
    /// no second error.
    /// </summary>
    private sealed class Throws : Component
    {
        protected override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_trigger_hook_is_logged_and_the_other_components_and_the_step_go_on()
    {
        var scene = new PhysicsScene();
        BoxCollider slab = scene.Box("Slab", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        slab.SceneObject.AddComponent<Throws>();
        // Shares its object with the throwing component; a complete log here shows that the
        // exception did not stop delivery to its neighbour.
        ContactLog after = slab.SceneObject.AddComponent<ContactLog>();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 4f, 0f));

        scene.Run(60);

        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], after.Lines);
        string error = Assert.Single(scene.Log.Errors);
        Assert.Contains("InvalidOperationException in OnTriggerEntered on Slab (Throws): boom", error);
        Assert.True(ball.Transform.Position.Y < 1f, "the ball should keep falling after the throwing hook");
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 30f)]
    [InlineData(0f, 1f, 0f, -50f)]
    [InlineData(0f, 0f, 1f, 40f)]
    [InlineData(1f, 1f, 0f, 70f)]
    [InlineData(1f, -2f, 3f, 120f)]
    public void A_still_ball_or_cube_enters_a_turned_long_box_zone_only_where_it_reaches_into_it(float axisX, float axisY, float axisZ, float degrees)
    {
        // CreateFromAxisAngle needs a unit axis and radians, and axes such as (1, -2, 3) are not
        // of unit length.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(axisX, axisY, axisZ)), degrees * MathF.PI / 180f);
        Vector3 size = new(2f, 0.3f, 0.3f), place = new(3f, 1f, -2f);
        // Gives the offset of a point x metres from the zone's centre along its turned long axis;
        // the end faces lie at x = -1 and 1.
        Vector3 Along(float x) => Vector3.Transform(new Vector3(x, 0f, 0f), turn);
        // A ball (radius 0.1) and a cube (edge 0.2) well inside near one end, then at the same spot
        // turned the other way round (outside), straddling the end face and just beyond it.
        Vector3 mirrored = Vector3.Transform(new Vector3(0.8f, 0f, 0f), Quaternion.Conjugate(turn));
        (bool Cube, Vector3 At, bool Enters)[] cases =
        [
            (false, Along(0.8f), true),
            (false, mirrored, false),
            (false, Along(1.05f), true),
            (false, Along(1.13f), false),
            (true, Along(0.8f), true),
            (true, mirrored, false),
            (true, Along(0.95f), true),
            (true, Along(1.2f), false),
        ];
        // A ball at 1.05 is 0.05 beyond the end face, less than its radius, and enters; at 1.13 it
        // misses by 0.03. The cube does not turn with the zone, so its reach depends on the angle,
        // but it is at most the half diagonal of 0.173, too short from 1.2. The mirrored points
        // catch a rotation applied the wrong way round.
        foreach ((bool cube, Vector3 at, bool enters) in cases)
        {
            // Checks the table before the engine: the centre's distance minus the 0.1 radius must
            // be negative exactly when an entry is expected. Cubes are left out because GapToBox
            // measures from a point.
            if (!cube) Assert.True(GapToBox(at, size, turn) - 0.1f is var gap && (gap < 0f) == enters, $"the case at {at} is set up wrongly: {gap} m from the surface");
            var scene = new PhysicsScene();
            BoxCollider zone = scene.Box("Zone", place, size, trigger: true);
            zone.Transform.Rotation = turn;
            ContactLog zoneLog = zone.SceneObject.AddComponent<ContactLog>();
            // The cube is also named Ball so that one log line serves both shapes. Gravity is
            // turned off below so that the body stays at the tested spot.
            RigidBody body = cube
                ? scene.Box("Ball", place + at, new Vector3(0.2f)).SceneObject.AddComponent<RigidBody>()
                : scene.Ball("Ball", place + at);
            body.useGravity = false;
            scene.Run(3);
            Assert.True(zoneLog.Lines.Contains("trigger-enter:Ball") == enters, $"{(cube ? "cube" : "ball")} at {at}: log [{string.Join(", ", zoneLog.Lines)}]");
        }
    }

    /// <summary>How far a point is from a box at the origin (0 inside it).</summary>
    private static float GapToBox(Vector3 point, Vector3 size, Quaternion turn)
    {
        // The conjugate of a unit quaternion is its inverse, so this undoes the turn and the box
        // can be treated as axis-aligned.
        Vector3 local = Vector3.Transform(point, Quaternion.Conjugate(turn));
        Vector3 half = size / 2f;
        // Clamping gives the nearest point of the box: (1.05, 0, 0) clamps to (1, 0, 0), a
        // distance of 0.05, while a point inside clamps to itself and gives 0.
        return (local - Vector3.Clamp(local, -half, half)).Length();
    }
}
