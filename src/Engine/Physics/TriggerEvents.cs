namespace Fizzbottle.Engine;

/// <summary>
/// Event lists for level data: fired when a collider enters or leaves a trigger of this object
/// (or this object's collider enters or leaves a trigger). <see cref="otherTag"/> picks which
/// objects count; <see cref="once"/> makes a pickup that fires only the first time.
/// </summary>
public sealed class TriggerEvents : Component
{
    /// <summary>Only colliders on objects with this tag count; empty: every collider.</summary>
    [Tooltip("Only colliders on objects with this tag count; empty: every collider")]
    public string otherTag = string.Empty;

    /// <summary>Fire the entered list only the first time, as a pickup does.</summary>
    [Tooltip("Fire the entered list only the first time, as a pickup does")]
    public bool once;

    /// <summary>Fired when a counted collider enters; with <see cref="once"/>, only the first time.</summary>
    public EventList triggerEnteredEvent = new();

    /// <summary>Fired when a counted collider leaves.</summary>
    public EventList triggerExitedEvent = new();

    private int enteredCount;

    /// <summary>How often a counted collider entered so far.</summary>
    public int EnteredCount => enteredCount;

    /// <summary>Lets a <see cref="once"/> trigger fire again.</summary>
    public void Rearm() => enteredCount = 0;

    /// <inheritdoc/>
    protected override void OnTriggerEntered(Collider other)
    {
        if (!Counts(other)) return;
        enteredCount++;
        if (once && enteredCount > 1) return;
        triggerEnteredEvent.Invoke();
    }

    /// <inheritdoc/>
    protected override void OnTriggerExited(Collider other)
    {
        if (Counts(other)) triggerExitedEvent.Invoke();
    }

    private bool Counts(Collider other) => string.IsNullOrEmpty(otherTag) || other.SceneObject.CompareTag(otherTag);
}
