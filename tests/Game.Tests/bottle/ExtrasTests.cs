/*
 * Runs Extras components inside a small TestWorld level to pin down two behaviours: how physics is
 * removed, and what a pooled copy carries over. Each test describes its objects in the AddLevel
 * callback, loads the level, then fetches the live components by path before acting on them. World
 * steps separate an action from its check, because the physics result shows only as frames pass.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class ExtrasTests
{
    [Fact]
    public void Disabling_physics_destroys_the_first_rigid_body_on_the_extra_or_below_and_it_stops_falling()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject extra = w.CreateObject("Extra");
            extra.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);
            extra.AddComponent<Extras>();
            SceneObject body = extra.CreateChild("Body");
            body.AddComponent<SphereCollider>().radius = 0.1f;
            body.AddComponent<RigidBody>();
            // A second rigid body, set 3 units aside so the two spheres cannot touch. It must
            // survive, which shows that DisablePhysics takes only the one body held in rb.
            SceneObject spare = extra.CreateChild("Spare");
            spare.Transform.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
            spare.AddComponent<SphereCollider>().radius = 0.1f;
            spare.AddComponent<RigidBody>();
        }).Load();
        Extras e = t.Get<Extras>("Extra");
        RigidBody body = t.Get<RigidBody>("Extra/Body");
        Assert.Same(body, e.rb);
        t.Step(10);

        e.DisablePhysics();
        t.Step();
        // Height is sampled after one full step, so any movement during that step is not counted;
        // the next 20 steps must leave it unchanged to 3 decimals.
        float yAtRemoval = body.Transform.Position.Y;
        t.Step(20);

        Assert.True(body.IsDestroyed);
        Assert.Equal(yAtRemoval, t.World.Find("Extra/Body")!.Transform.Position.Y, 3);
        Assert.NotNull(t.World.Find("Extra/Body")!.GetComponent<SphereCollider>());
        Assert.False(t.Get<RigidBody>("Extra/Spare").IsDestroyed);
    }

    [Fact]
    public void Disabling_physics_without_a_rigid_body_does_nothing()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w => w.CreateObject("Extra").AddComponent<Extras>()).Load();
        Extras e = t.Get<Extras>("Extra");

        e.DisablePhysics();
        e.DisablePhysics();
        t.Step();

        Assert.Null(e.rb);
        Assert.False(e.IsDestroyed);
        // Log errors starting with "You need" are tolerated here; any other error, for example
        // from the repeated call, fails the test.
        Assert.DoesNotContain(t.Log.Errors, m => !m.StartsWith("You need", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pooled_copy_keeps_the_kind_and_starts_its_flags_afresh()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            Extras template = w.CreateObject("Template").AddComponent<Extras>();
            template.id = 12;
        }).Load();
        Extras template = t.Get<Extras>("Template");
        // Set on the live template, so the false expected on the copy cannot simply be the
        // template's own value.
        template.inBottle = true;

        Extras copy = t.World.Instantiate(template.SceneObject).GetComponent<Extras>()!;

        Assert.Equal(12u, copy.id);
        Assert.False(copy.inBottle);
    }
}
