/*
 * Runs physics scenes in which small spheres fall into an open box of static walls, to show that
 * they stay in and settle. Private components act as the dispensers, creating tagged, numbered
 * bodies frame by frame, and another records what passes through a trigger inside the box. The
 * tests build the box, let the scene run, then look the spheres up by number and check their
 * positions. One test drops a few and expects rest; the other pours a thousand fast against thin
 * walls.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class BottleTests
{
    /// <summary>Counts the extras that fall in, by name, from the bottle's inner trigger.</summary>
    private sealed class Inside : Component
    {
        /// <summary>
        /// A set hides repeated entries of the same name, so it shows that an extra came in but not
        /// how often; the exit count covers that.
        /// </summary>
        public readonly HashSet<string> Entered = [];
        public int Exits;

        protected override void OnTriggerEntered(Collider other)
        {
            if (other.SceneObject.CompareTag("Extra")) Entered.Add(other.Name);
        }

        /// <summary>
        /// Exits are counted for any collider, tagged or not, so the expected 0 also rules out an
        /// extra bouncing out and entering again.
        /// </summary>
        protected override void OnTriggerExited(Collider other) => Exits++;
    }

    /// <summary>Drops one extra a few frames apart from above the bottle's mouth, with a little spread.</summary>
    private sealed class Dispenser : Component
    {
        public int count = 20;
        private int made;

        protected override void OnFrame()
        {
            // One extra every fourth frame means 20 need about 80 frames, which leaves most of the
            // run for settling.
            if (made == count || Time.FrameCount % 4 != 0) return;
            SceneObject extra = World.CreateObject("Extra" + made);
            extra.Tag = "Extra";
            // An offset of up to 0.15 plus the 0.05 radius stays within 0.2 of the centre, clear
            // of the walls at 0.3.
            extra.Transform.Position = Transform.Position + new Vector3(Random.Range(-0.15f, 0.15f), 0f, Random.Range(-0.15f, 0.15f));
            extra.AddComponent<SphereCollider>().radius = 0.05f;
            RigidBody rb = extra.AddComponent<RigidBody>();
            rb.continuousCollision = true;
            rb.Velocity = new Vector3(0f, -8f, 0f);
            made++;
        }
    }

    [Fact]
    public void Extras_dropped_from_a_dispenser_come_to_rest_inside_a_bottle_of_static_walls_and_each_enters_its_trigger_once()
    {
        var scene = new PhysicsScene();
        // An open box 0.6 m wide and 1 m tall with 5 cm walls, its floor's top at y = 0.
        SceneObject bottle = OpenBox(scene, inside: 0.6f, height: 1f, wall: 0.05f);
        SceneObject inner = bottle.CreateChild("Inner");
        // The trigger is 0.8 tall and centred at 0.4, so it reaches from the floor to y = 0.8, and
        // resting extras, below 0.5, remain inside it.
        inner.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        BoxCollider zone = inner.AddComponent<BoxCollider>();
        zone.size = new Vector3(0.6f, 0.8f, 0.6f);
        zone.isTrigger = true;
        Inside inside = inner.AddComponent<Inside>();
        SceneObject dispenser = scene.World.CreateObject("Dispenser");
        dispenser.Transform.Position = new Vector3(0f, 2.5f, 0f);
        dispenser.AddComponent<Dispenser>();

        scene.Run(600);

        for (int i = 0; i < 20; i++)
        {
            SceneObject extra = scene.World.Find("Extra" + i)!;
            Vector3 p = extra.Transform.Position;
            Assert.True(MathF.Abs(p.X) < 0.3f && MathF.Abs(p.Z) < 0.3f && p.Y > 0f && p.Y < 0.5f, $"{extra.Name} should rest inside the bottle, it is at {p}");
            Assert.True(extra.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, $"{extra.Name} should be at rest");
        }
        Assert.Equal(20, inside.Entered.Count);
        // Together with 20 different names entered, no exits means that each extra went in once
        // and stayed.
        Assert.Equal(0, inside.Exits);
    }

    /// <summary>Pours ten small extras a frame at the dispenser's highest speed, on a grid over the bottle's mouth.</summary>
    private sealed class Shower : Component
    {
        public int count = 1000;
        private int made;

        protected override void OnFrame()
        {
            // Each frame fills one row of ten, so a full layer takes 10 frames and the thousand
            // take 100.
            for (int k = 0; k < 10 && made < count; k++, made++)
            {
                SceneObject extra = World.CreateObject("Extra" + made);
                extra.Tag = "Extra";
                // The last digit of the number picks the column and the tens digit the row: extra
                // 37 is at x = 0.225, z = -0.135. The grid ends at 0.405, and with the 0.04 radius
                // reaches 0.445, just inside the walls at 0.45. Neighbours 0.09 apart leave a 1 cm
                // gap between spheres 0.08 wide.
                extra.Transform.Position = Transform.Position + new Vector3(-0.405f + made % 10 * 0.09f, 0f, -0.405f + made / 10 % 10 * 0.09f);
                extra.AddComponent<SphereCollider>().radius = 0.04f;
                RigidBody rb = extra.AddComponent<RigidBody>();
                // Continuous collision is switched on because a fast, small sphere could otherwise
                // pass through a thin wall between two steps.
                rb.continuousCollision = true;
                rb.Velocity = new Vector3(0f, -8f, 0f);
            }
        }
    }

    [Fact]
    public void A_thousand_extras_poured_fast_all_stay_inside_a_bottle_of_thin_walls()
    {
        var scene = new PhysicsScene();
        // The game's 7 cm glass, 0.9 m across inside and 1.5 m tall.
        OpenBox(scene, inside: 0.9f, height: 1.5f, wall: 0.07f);
        SceneObject dispenser = scene.World.CreateObject("Dispenser");
        dispenser.Transform.Position = new Vector3(0f, 2.5f, 0f);
        dispenser.AddComponent<Shower>();

        scene.Run(300);

        var outside = new List<string>();
        for (int i = 0; i < 1000; i++)
        {
            Vector3 p = scene.World.Find("Extra" + i)!.Transform.Position;
            // The test is written as the negation of being inside, so a position that has become
            // NaN also counts as outside.
            if (!(MathF.Abs(p.X) < 0.45f && MathF.Abs(p.Z) < 0.45f && p.Y > 0f && p.Y < 1.5f)) outside.Add($"Extra{i} at {p}");
        }
        Assert.True(outside.Count == 0, $"{outside.Count} extras left the bottle: {string.Join("; ", outside.Take(5))}");
    }

    /// <summary>A square open box of static walls named "Bottle", its floor's top at y = 0.</summary>
    private static SceneObject OpenBox(PhysicsScene scene, float inside, float height, float wall)
    {
        SceneObject bottle = scene.World.CreateObject("Bottle");
        void Wall(string name, Vector3 at, Vector3 size)
        {
            SceneObject part = bottle.CreateChild(name);
            part.Transform.LocalPosition = at;
            // The walls get a collider but no rigid body, which is what keeps them static.
            part.AddComponent<BoxCollider>().size = size;
        }
        // For an inside of 0.6 and walls of 0.05, the side walls are centred at 0.325 and their
        // inner faces lie at 0.3.
        float across = inside + 2f * wall, side = (inside + wall) / 2f;
        // Centring the floor half its thickness below zero puts its top at y = 0, the level the
        // position checks rely on.
        Wall("Bottom", new Vector3(0f, -wall / 2f, 0f), new Vector3(across, wall, across));
        Wall("Left", new Vector3(-side, height / 2f, 0f), new Vector3(wall, height, across));
        Wall("Right", new Vector3(side, height / 2f, 0f), new Vector3(wall, height, across));
        // Left and right run the full outer width and cover the corners, so back and front are
        // only as wide as the inside and fit between them without overlap.
        Wall("Back", new Vector3(0f, height / 2f, side), new Vector3(inside, height, wall));
        Wall("Front", new Vector3(0f, height / 2f, -side), new Vector3(inside, height, wall));
        return bottle;
    }
}
