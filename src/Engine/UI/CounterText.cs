using System.Globalization;

namespace Fizzbottle.Engine;

/// <summary>
/// A count shown in the <see cref="Text"/> on the same object or below it, for level data to add to from event
/// lists (pickups collected, gates passed). The count never drops below zero.
/// </summary>
public sealed class CounterText : Component
{
    [Tooltip("The count at the start")]
    public int count;

    [Tooltip("Shown total for {1}, such as the pickups on the track")]
    public int total;

    [Tooltip("How the count shows: {0} is the count, {1} the total")]
    public string format = "{0}";

    public EventList countChangedEvent = new();

    private Text? label;
    private bool formatReported;

    /// <summary>The count now.</summary>
    public int Count => count;

    protected override void OnCreated() => Show();

    /// <summary>Adds <paramref name="amount"/> (a negative amount takes away, down to zero).</summary>
    [Fires(nameof(countChangedEvent))]
    public void Add(int amount) => SetCount(count + amount);

    [Fires(nameof(countChangedEvent))]
    public void Increment() => Add(1);

    /// <summary>Sets the count (below zero counts as zero) and shows it.</summary>
    [Fires(nameof(countChangedEvent))]
    public void SetCount(int value)
    {
        value = Math.Max(0, value);
        bool changed = value != count;
        count = value;
        Show();
        if (changed) countChangedEvent.Invoke();
    }

    private void Show()
    {
        label ??= GetComponentInChildren<Text>(includeInactive: true);
        if (label is null) return;
        try
        {
            label.text = string.Format(CultureInfo.InvariantCulture, format ?? "{0}", count, total);
        }
        catch (FormatException)
        {
            // A broken format still shows the number; say once what is wrong.
            if (!formatReported) Log.Error($"CounterText on {SceneObject.Path}: the format \"{format}\" is not valid; write {{0}} for the count and {{1}} for the total", SceneObject);
            formatReported = true;
            label.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
