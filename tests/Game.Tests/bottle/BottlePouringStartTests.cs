/*
 * Checks on a controller without a rig that StopWaiting starts pouring on each call, from the
 * waiting state as well as from pouring itself.
 */
namespace Fizzbottle.Game.Tests.Bottle;

public class BottlePouringStartTests
{
    [Fact]
    public void Stopping_the_wait_starts_pouring_every_time_it_is_called()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w => w.CreateObject("Bottle").AddComponent<BottlePouring>()).Load();
        BottlePouring bottle = t.Get<BottlePouring>("Bottle");
        var seen = new List<BottlePouring.State>();
        // Records the state as the callback sees it; reading it after the call would show only the
        // new one.
        bottle.startGeneralPourEvent.AddListener(() => seen.Add(bottle.CurrentState));
        Assert.Equal(BottlePouring.State.Waiting, bottle.CurrentState);

        bottle.StopWaiting();
        t.Step();
        // No wait is left to stop by now, yet the event and the log line come again.
        bottle.StopWaiting();

        // The list fires before the state changes, so its callbacks still see the old state.
        Assert.Equal([BottlePouring.State.Waiting, BottlePouring.State.Pouring], seen);
        Assert.Equal(BottlePouring.State.Pouring, bottle.CurrentState);
        Assert.Equal(2, t.Log.Messages.Count(m => m == "Start Pouring Extras"));
    }
}
