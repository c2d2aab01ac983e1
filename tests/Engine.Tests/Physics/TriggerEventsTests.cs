/*
 * Slides a tagged kinematic ball up through a trigger box and back down, and checks which listener
 * lists TriggerEvents fires. An untagged decoy also passes in and out of the box, so a missing tag
 * filter would add lines to the log.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class TriggerEventsTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_tagged_body_slid_through_the_trigger_there_and_back_fires_the_lists_for_it_alone(bool once, int entries)
    {
        var scene = new PhysicsScene();
        BoxCollider pickup = scene.Box("Pickup", new Vector3(0f, 2f, 0f), new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
        TriggerEvents events = pickup.SceneObject.AddComponent<TriggerEvents>();
        events.otherTag = "Racer";
        events.once = once;
        var heard = new List<string>();
        events.triggerEnteredEvent.AddListener(() => heard.Add("in"));
        events.triggerExitedEvent.AddListener(() => heard.Add("out"));
        RigidBody head = Kinematic(scene, "Head", new Vector3(0f, 0f, 0f));
        head.SceneObject.Tag = "Racer";
        RigidBody decoy = Kinematic(scene, "Decoy", new Vector3(3f, 2f, 0f));

        foreach (float step in new[] { 0.1f, -0.1f })
        {
            for (int i = 0; i < 40; i++)
            {
                head.Transform.Position += new Vector3(0f, step, 0f);
                // 40 steps of 0.075 take the decoy from x = 3 to 0, into the box, and the second
                // leg takes it out again. The tagged ball crosses y = 2 midway, while the decoy is
                // near x = 1.5.
                decoy.Transform.Position -= new Vector3(step * 0.75f, 0f, 0f);
                scene.Run(1);
            }
        }

        // The once flag mutes the second entry alone; both exits still fire and EnteredCount still
        // reaches 2.
        string[] expected = once ? ["in", "out", "out"] : ["in", "out", "in", "out"];
        Assert.Equal(expected, heard);
        Assert.Equal(2, events.EnteredCount);
        Assert.Equal(entries, heard.Count(h => h == "in"));
    }

    private static RigidBody Kinematic(PhysicsScene scene, string name, Vector3 position)
    {
        RigidBody rb = scene.Ball(name, position);
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }
}
