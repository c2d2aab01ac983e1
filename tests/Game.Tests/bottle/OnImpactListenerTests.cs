/*
 * Checks that OnImpactListener passes trigger and collision contacts to its subscribers with the
 * right objects, in order, and with sound handling of changes and failures during a report. The
 * first class skips the physics simulation: Scene places a listener and a distant collider, and
 * Contacts calls the hooks directly. Subscribe and Deliver map a Report value to the matching
 * event and hook, so one theory covers the four kinds. The second class lets a real sphere fall
 * through a trigger and compares the reported sequence.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

/// <summary>
/// Contacts are delivered here through <see cref="Contacts"/>, the way the physics step calls the
/// hooks; the same cases run against real colliders once the physics lands.
/// </summary>
public class OnImpactListenerTests
{
    /// <summary>
    /// Records calls from both delegate shapes in one list. Other is typed as object because
    /// triggers pass a Collider and collisions pass a Collision.
    /// </summary>
    private sealed class Receiver
    {
        public readonly List<(SceneObject Own, object Other)> Calls = [];

        public void OnTrigger(SceneObject own, Collider other) => Calls.Add((own, other));

        public void OnCollision(SceneObject own, Collision collision) => Calls.Add((own, collision));
    }

    private static (TestWorld T, OnImpactListener Listener, BoxCollider Other) Scene()
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject bottle = w.CreateObject("BottleTrigger");
            bottle.AddComponent<BoxCollider>().isTrigger = true;
            bottle.AddComponent<OnImpactListener>();
            SceneObject extra = w.CreateObject("Extra");
            // Ten units away, so the two boxes do not overlap and the contacts counted are those
            // the test delivers itself.
            extra.Transform.LocalPosition = new Vector3(10, 0, 0);
            extra.AddComponent<BoxCollider>();
        }).Load();
        return (t, t.Get<OnImpactListener>("BottleTrigger"), t.Get<BoxCollider>("Extra"));
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Report
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>
    /// Each use of r.OnTrigger or r.OnCollision creates a new delegate, yet removal works:
    /// delegates compare equal when target and method match.
    /// </summary>
    private static void Subscribe(OnImpactListener l, Report report, Receiver r, bool add)
    {
        switch (report, add)
        {
            case (Report.TriggerEnter, true): l.triggerEnterEvent += r.OnTrigger; break;
            case (Report.TriggerEnter, false): l.triggerEnterEvent -= r.OnTrigger; break;
            case (Report.TriggerExit, true): l.triggerExitEvent += r.OnTrigger; break;
            case (Report.TriggerExit, false): l.triggerExitEvent -= r.OnTrigger; break;
            case (Report.CollisionEnter, true): l.collidedEnterEvent += r.OnCollision; break;
            case (Report.CollisionEnter, false): l.collidedEnterEvent -= r.OnCollision; break;
            case (Report.CollisionExit, true): l.collidedExitEvent += r.OnCollision; break;
            case (Report.CollisionExit, false): l.collidedExitEvent -= r.OnCollision; break;
        }
    }

    /// <summary>
    /// Returns the very object the subscriber should receive, the collider for triggers or the
    /// collision for contacts, so the caller can compare by reference.
    /// </summary>
    private static object Deliver(Report report, OnImpactListener l, BoxCollider other)
    {
        SceneObject own = l.SceneObject;
        var collision = new Collision(own.GetComponent<BoxCollider>()!, other, Vector3.Zero, Vector3.UnitY, Vector3.Zero);
        switch (report)
        {
            case Report.TriggerEnter: Contacts.TriggerEnter(own, other); return other;
            case Report.TriggerExit: Contacts.TriggerExit(own, other); return other;
            case Report.CollisionEnter: Contacts.CollisionEnter(own, collision); return collision;
            default: Contacts.CollisionExit(own, collision); return collision;
        }
    }

    public static TheoryData<Report> Reports => [Report.TriggerEnter, Report.TriggerExit, Report.CollisionEnter, Report.CollisionExit];

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_receiver_subscribed_twice_is_called_twice_and_once_after_one_removal(Report report)
    {
        (TestWorld t, OnImpactListener listener, BoxCollider other) = Scene();
        using TestWorld scope = t;
        var r = new Receiver();
        // Delivery with no subscribers yet must pass without throwing, and it adds nothing to the
        // count below.
        Deliver(report, listener, other);

        Subscribe(listener, report, r, add: true);
        Subscribe(listener, report, r, add: true);
        object expected = Deliver(report, listener, other);
        Subscribe(listener, report, r, add: false);
        Deliver(report, listener, other);
        Subscribe(listener, report, r, add: false);
        // One subscription is left before these two removals, so the second finds nothing to
        // remove and must be harmless.
        Subscribe(listener, report, r, add: false);
        Deliver(report, listener, other);

        // The four deliveries reach 0, 2, 1 and 0 subscriptions, which adds up to 3.
        Assert.Equal(3, r.Calls.Count);
        Assert.All(r.Calls, c => Assert.Same(listener.SceneObject, c.Own));
        // Only the second delivery's object is kept as expected, and the first recorded call came
        // from that delivery.
        Assert.Same(expected, r.Calls[0].Other);
    }

    [Fact]
    public void Each_report_reaches_only_its_own_list()
    {
        (TestWorld t, OnImpactListener listener, BoxCollider other) = Scene();
        using TestWorld scope = t;
        var enter = new Receiver();
        var exit = new Receiver();
        listener.triggerEnterEvent += enter.OnTrigger;
        listener.triggerExitEvent += exit.OnTrigger;

        Contacts.TriggerEnter(listener.SceneObject, other);

        Assert.Single(enter.Calls);
        Assert.Empty(exit.Calls);
    }

    [Fact]
    public void Callbacks_run_in_the_order_they_were_added()
    {
        (TestWorld t, OnImpactListener listener, BoxCollider other) = Scene();
        using TestWorld scope = t;
        var order = new List<string>();
        // Both lambdas write to one shared list, so the order of its entries is the order of the
        // calls.
        listener.triggerEnterEvent += (_, _) => order.Add("first");
        listener.triggerEnterEvent += (_, _) => order.Add("second");

        Contacts.TriggerEnter(listener.SceneObject, other);

        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_subscriber_that_leaves_during_a_report_still_gets_that_report_but_no_later_one()
    {
        (TestWorld t, OnImpactListener listener, BoxCollider other) = Scene();
        using TestWorld scope = t;
        int calls = 0, laterCalls = 0;
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        OnImpactListener.Triggered? leaver = null;
        leaver = (_, _) =>
        {
            calls++;
            listener.triggerEnterEvent -= leaver;
            // A subscriber added in the middle of a report must wait for the next one, so changes
            // to the list do not affect the report already running.
            listener.triggerEnterEvent += (_, _) => laterCalls++;
        };
        listener.triggerEnterEvent += leaver;

        Contacts.TriggerEnter(listener.SceneObject, other);
        Assert.Equal((1, 0), (calls, laterCalls));
        Contacts.TriggerEnter(listener.SceneObject, other);

        // The leaver stays at 1 because it has gone, and the one it added now runs for the first
        // time. A second run of the leaver would also have added another subscriber.
        Assert.Equal((1, 1), (calls, laterCalls));
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_others_still_run()
    {
        (TestWorld t, OnImpactListener listener, BoxCollider other) = Scene();
        using TestWorld scope = t;
        var r = new Receiver();
        // The throwing subscriber is added first; if its exception ended the report, the receiver
        // after it would record nothing.
        listener.triggerEnterEvent += (_, _) => throw new InvalidOperationException("broken subscriber");
        listener.triggerEnterEvent += r.OnTrigger;

        Contacts.TriggerEnter(listener.SceneObject, other);

        Assert.Single(r.Calls);
        // The log line must carry both the exception text and the name of the listener's object,
        // so a failure can be traced to its place in the level.
        Assert.Contains(t.Log.Errors, m => m.Contains("broken subscriber", StringComparison.Ordinal) && m.Contains("BottleTrigger", StringComparison.Ordinal));
    }
}

/// <summary>
/// Repeats the trigger case with real colliders and gravity, where the physics step itself decides
/// when contacts begin and end.
/// </summary>
public class OnImpactListenerPhysicsTests
{
    [Fact]
    public void A_sphere_falling_through_a_trigger_is_reported_entering_then_leaving_with_the_listeners_own_object()
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject slab = w.CreateObject("Slab");
            // A thin slab, 0.2 high in scale, lets the ball pass right through, so both an enter
            // and an exit occur in one fall.
            slab.Transform.LocalScale = new Vector3(2, 0.2f, 2);
            slab.AddComponent<BoxCollider>().isTrigger = true;
            slab.AddComponent<OnImpactListener>();
            SceneObject ball = w.CreateObject("Ball");
            ball.Tag = "Extra";
            ball.Transform.LocalPosition = new Vector3(0, 2, 0);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            ball.AddComponent<RigidBody>();
        }).Load();
        var listener = t.Get<OnImpactListener>("Slab");
        var reports = new List<string>();
        // Writes the listener's own object first and the other second, so swapped arguments would
        // change the text and fail the comparison.
        listener.triggerEnterEvent += (own, other) => reports.Add($"enter {own.Name} {other.SceneObject.Name}");
        listener.triggerExitEvent += (own, other) => reports.Add($"exit {own.Name} {other.SceneObject.Name}");

        // Must be long enough for the ball to drop from height 2 and clear the slab; with fewer
        // steps the exit might not come in time.
        t.Step(90);

        // Comparing the whole list also rules out repeated enter reports while the ball is still
        // inside.
        Assert.Equal(["enter Slab Ball", "exit Slab Ball"], reports);
    }
}
