/*
 * Checks that a counter writes its count into the text on the same object, stops at zero and
 * survives a malformed format string.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.UI;

public class CounterTextTests
{
    private static (CounterText Counter, Text Label, LogRecorder Log) Make(string format, int total = 0)
    {
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        SceneObject obj = world.CreateObject("Count");
        Text label = obj.AddComponent<Text>();
        CounterText counter = obj.AddComponent<CounterText>();
        counter.format = format;
        counter.total = total;
        // Comes after the format and total are set, so the label is first written with both.
        counter.SetCount(0);
        return (counter, label, log);
    }

    [Fact]
    public void Adding_shows_the_count_with_its_total_and_never_goes_below_zero()
    {
        (CounterText counter, Text label, _) = Make("{0} / {1}", total: 9);
        int changes = 0;
        counter.countChangedEvent.AddListener(() => changes++);

        counter.Increment();
        counter.Add(3);
        Assert.Equal("4 / 9", label.text);

        counter.Add(-10);
        counter.Add(-1);
        Assert.Equal(0, counter.Count);
        Assert.Equal("0 / 9", label.text);
        // The listener was added after Make, so its SetCount is not counted. Increment, Add(3) and
        // Add(-10) change the count; Add(-1) at zero does not.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_broken_format_still_shows_the_number_and_is_reported_once()
    {
        (CounterText counter, Text label, LogRecorder log) = Make("{0} of {2");

        // The unclosed brace makes formatting fail on every update, yet only one error may be
        // logged.
        counter.Add(2);
        counter.Add(1);

        Assert.Equal("3", label.text);
        Assert.Single(log.Errors, e => e.Contains("{0} of {2", StringComparison.Ordinal) && e.Contains("Count", StringComparison.Ordinal));
    }
}
