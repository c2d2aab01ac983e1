namespace Fizzbottle.Engine;

/// <summary>
/// Event lists for level data: fired when a collider enters or leaves a trigger of this object
/// (or this object's collider enters or leaves a trigger). <see cref="otherTag"/> picks which
/// objects count; <see cref="once"/> makes a pickup that fires only the first time.
/// </summary>
public sealed class TriggerEvents : Component
{
    [Tooltip("Only colliders on objects with this tag count; empty: every collider")]
    public string otherTag = string.Empty;

    [Tooltip("Fire the entered list only the first time, as a pickup does")]
    public bool once;

    public EventList triggerEnteredEvent = new();

    public EventList triggerExitedEvent = new();

    private int enteredCount;

    /// <summary>How often a counted collider entered so far.</summary>
    public int EnteredCount => enteredCount;

    /// <summary>Lets a <see cref="once"/> trigger fire again.</summary>
    public void Rearm() => enteredCount = 0;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!Counts(other)) return;
        enteredCount++;
        if (once && enteredCount > 1) return;
        triggerEnteredEvent.Invoke();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (Counts(other)) triggerExitedEvent.Invoke();
    }

    private bool Counts(Collider other) => string.IsNullOrEmpty(otherTag) || other.SceneObject.CompareTag(otherTag);
}
