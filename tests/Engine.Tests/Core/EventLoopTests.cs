/*
 * Checks the limits that stop event lists from calling each other without end. Relay counts a
 * firing and then invokes its own list, so wiring relays together makes Invoke nest inside Invoke.
 * The tests cover rings, a long chain without repeats, and deliberate re-entry within the limit.
 */
namespace Fizzbottle.Engine.Tests.Core;

public class EventLoopTests
{
    /// <summary>Fires one of its lists from an operation, so wiring can lead back to the list itself.</summary>
    public sealed class Relay : Component
    {
        public EventList relayEvent = new();
        public int fired;

        public void Fire()
        {
            // Counted before the list is invoked, so a relay whose list is then refused still
            // shows as fired.
            fired++;
            relayEvent.Invoke();
        }
    }

    private static (TestWorld World, Relay[] Relays) Chain(int count)
    {
        var relays = new Relay[count];
        var tw = new TestWorld(w =>
        {
            for (int i = 0; i < count; i++) relays[i] = w.CreateObject("R" + i).AddComponent<Relay>();
        });
        return (tw, relays);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_list_that_leads_back_to_itself_stops_with_one_error_and_the_game_goes_on(int ringSize)
    {
        (TestWorld tw, Relay[] relays) = Chain(ringSize);
        // With one relay the remainder wires it to itself; with two, 0 calls 1 and 1 calls 0.
        for (int i = 0; i < ringSize; i++) relays[i].relayEvent.AddCall(EventCall.Create(relays[(i + 1) % ringSize], "Fire"));

        relays[0].Fire();
        // The second firing hits the limit again but must not log a second error.
        relays[0].Fire();
        tw.Step(2);

        string error = Assert.Single(tw.Log.Errors, m => m.Contains("wiring loop", StringComparison.Ordinal));
        Assert.Contains("Relay.relayEvent on R", error);
        // Each outer Fire may run this relay at most MaxReentry + 1 times, the last being the
        // refused one.
        Assert.InRange(relays[0].fired, 2, 2 * (EventList.MaxReentry + 1));
        Assert.Equal(2, tw.World.Time.FrameCount);
    }

    [Fact]
    public void A_long_chain_of_distinct_lists_stops_at_the_nesting_limit_without_overflowing_the_stack()
    {
        const int count = 5000;
        (TestWorld tw, Relay[] relays) = Chain(count);
        for (int i = 0; i + 1 < count; i++) relays[i].relayEvent.AddCall(EventCall.Create(relays[i + 1], "Fire"));

        relays[0].Fire();

        // The relay past the limit is counted although its list did not run, hence the minus one.
        Assert.Equal(EventList.MaxNesting, relays.Count(r => r.fired > 0) - 1);
        Assert.Single(tw.Log.Errors, m => m.Contains("wiring loop", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_firing_itself_a_few_times_on_purpose_still_runs()
    {
        (TestWorld tw, Relay[] relays) = Chain(1);
        Relay r = relays[0];
        r.relayEvent.AddListener(() =>
        {
            // The listener fires until the count reaches MaxReentry, so the list nests exactly
            // that deep and no error is due.
            if (r.fired < EventList.MaxReentry) r.Fire();
        });

        r.Fire();

        Assert.Equal(EventList.MaxReentry, r.fired);
        Assert.Empty(tw.Log.Errors);
    }
}
