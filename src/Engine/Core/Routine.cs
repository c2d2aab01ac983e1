using System.Collections;

namespace Fizzbottle.Engine;

/// <summary>Yielded by a routine: resume once at least this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>Seconds of scaled time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once the condition holds (tested once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Tested once a frame; the routine resumes when it returns true.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// A running timed routine: a C# iterator that the world resumes once per frame. Yield
/// <c>null</c> to wait a frame, a <see cref="WaitSeconds"/>, a <see cref="WaitUntil"/>, or another
/// <see cref="Routine"/> to wait for its end.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal long WaitFrame;
    internal double ResumeTime;
    internal object? Waiting;

    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    /// <summary>The component that started it.</summary>
    public Component Owner { get; }

    /// <summary>The routine's method name (for logs).</summary>
    public string Name { get; }

    /// <summary>True until it ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => IsRunning = false;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} on {Owner}";
}
