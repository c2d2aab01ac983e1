/*
 * Pins down how callbacks run: plain C# events raised through InvokeEach, and EventList, which
 * holds wired calls made by EventCall.Create as well as listeners added in code. Target records
 * the calls it receives, so tests compare its journal with the expected order. The cases cover
 * ordering, changes to a list while it fires, failing and destroyed targets, and the operations
 * EventCall.Create refuses.
 */
namespace Fizzbottle.Engine.Tests.Core;

public class EventListTests
{
    /// <summary>
    /// Its members cover the shapes a wired call can meet: no argument, string, float, a settable
    /// property, a throwing method, and the static and value-returning methods that are refused.
    /// </summary>
    public sealed class Target : Component
    {
        public readonly List<string> calls = [];

        public void Ping() => calls.Add("ping");

        public void Say(string word) => calls.Add(word);

        public void Scale(float value) => calls.Add($"scale {value}");

        public void Fail() => throw new InvalidOperationException("wired call failed");

        public float Speed { get; set; }

        public static void StaticOp() { }

        public int Returns() => 1;
    }

    public sealed class Announcer : Component
    {
        public event Action<int>? Said;

        /// <summary>
        /// The number goes in as an argument, so the static lambda captures nothing.
        /// </summary>
        public void Say(int n) => InvokeEach(Said, n, static (callback, value) => callback(value));
    }

    [Fact]
    public void A_callback_list_calls_each_as_it_was_when_called_and_logs_the_one_that_throws()
    {
        Announcer? a = null;
        var tw = new TestWorld(w => a = w.CreateObject("Speaker").AddComponent<Announcer>());
        var heard = new List<string>();
        a!.Said += _ => throw new InvalidOperationException("deaf");
        a.Said += n => heard.Add($"first {n}");
        // Each Say adds one more late listener. Say(1) adds the first, which stays silent until
        // Say(2); the one added during Say(2) is not heard at all.
        a.Said += n => a.Said += m => heard.Add($"late {m}");

        a.Say(1);
        a.Say(2);

        Assert.Equal(["first 1", "first 2", "late 2"], heard);
        // The throwing callback comes first and fails once per Say, giving two errors while the
        // callbacks behind it still run.
        Assert.Equal(2, tw.Log.Errors.Count(m => m.StartsWith("InvalidOperationException in", StringComparison.Ordinal) && m.Contains("on Speaker (Announcer): deaf", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The builder callback has run by the time the TestWorld constructor returns, so t is set
    /// here.
    /// </summary>
    private static Target MakeTarget(out TestWorld tw)
    {
        Target? t = null;
        tw = new TestWorld(w => t = w.CreateObject("T").AddComponent<Target>());
        return t!;
    }

    [Fact]
    public void Wired_calls_run_in_order_then_listeners_and_an_empty_list_does_nothing()
    {
        Target t = MakeTarget(out _);
        var list = new EventList();
        list.Invoke();
        // Registered before the wired calls, yet expected last in the journal.
        list.AddListener(() => t.calls.Add("listener"));
        list.AddCall(EventCall.Create(t, "Say", "first"));
        list.AddCall(EventCall.Create(t, "Ping"));
        list.AddCall(EventCall.Create(t, "Scale", 2.5f));
        // Speed is a property, so this wired call sets its value and leaves no journal entry.
        list.AddCall(EventCall.Create(t, "Speed", 3f));
        list.Invoke();
        Assert.Equal(["first", "ping", "scale 2.5", "listener"], t.calls);
        Assert.Equal(3f, t.Speed);
    }

    [Fact]
    public void Firing_uses_the_list_as_it_was_when_firing_began()
    {
        Target t = MakeTarget(out _);
        var list = new EventList();
        Action? second = null;
        second = () => t.calls.Add("second");
        list.AddListener(() =>
        {
            t.calls.Add("first");
            // The first Invoke adds "second" too late to run. The next Invoke runs both and adds
            // another copy that again has to wait.
            list.AddListener(second);
        });
        list.Invoke();
        Assert.Equal(["first"], t.calls);
        list.Invoke();
        Assert.Equal(["first", "first", "second"], t.calls);
    }

    [Fact]
    public void Removing_a_listener_takes_out_its_latest_registration_only()
    {
        Target t = MakeTarget(out _);
        var list = new EventList();
        // One delegate is kept so that adding and removing use the same value.
        Action ping = t.Ping;
        list.AddListener(ping);
        list.AddListener(ping);
        list.Invoke();
        list.RemoveListener(ping);
        list.Invoke();
        list.RemoveListener(ping);
        // Nothing is registered any more, and removing again must do no harm. The three firings
        // make 2 + 1 + 0 = 3 calls.
        list.RemoveListener(ping);
        list.Invoke();
        Assert.Equal(3, t.calls.Count);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_rest_still_run_and_destroyed_targets_are_skipped()
    {
        Target t = MakeTarget(out TestWorld tw);
        Target other = tw.World.CreateObject("Other").AddComponent<Target>();
        var list = new EventList();
        list.AddCall(EventCall.Create(t, "Fail"));
        list.AddCall(EventCall.Create(other, "Ping"));
        list.AddCall(EventCall.Create(t, "Ping"));
        tw.World.Destroy(other.SceneObject);
        // Destruction waits for the end of a frame, so a step is needed before the target counts
        // as destroyed.
        tw.Step();
        list.Invoke();
        Assert.Equal(["ping"], t.calls);
        Assert.Empty(other.calls);
        Assert.Single(tw.Log.Errors, e => e.Contains("wired call failed") && e.Contains("Fail"));
    }

    /// <summary>
    /// GetType is public on every object, yet it is refused with the same message as a name that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("StaticOp", null, "is static")]
    [InlineData("Returns", null, "returns a value")]
    [InlineData("Ping", "x", "takes no argument")]
    [InlineData("Scale", "x", "takes a Single")]
    [InlineData("Nothing", null, "no public operation")]
    [InlineData("GetType", null, "no public operation")]
    public void Calls_that_level_data_may_not_make_are_refused_with_the_rule(string op, object? argument, string message)
    {
        Target t = MakeTarget(out _);
        var ex = Assert.Throws<ArgumentException>(() => EventCall.Create(t, op, argument));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Scene_objects_take_wired_calls_too()
    {
        Target t = MakeTarget(out _);
        var list = new EventList();
        // The target here is the SceneObject itself and not one of its components.
        list.AddCall(EventCall.Create(t.SceneObject, "SetActive", false));
        list.Invoke();
        Assert.False(t.SceneObject.ActiveSelf);
    }
}
