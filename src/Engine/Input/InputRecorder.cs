namespace Fizzbottle.Engine;

/// <summary>
/// Passes another input source through and writes every sampled frame into a recording, with the
/// frame time the caller sets in <see cref="FrameTime"/> before each step.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource inner;

    /// <summary>Records what <paramref name="inner"/> shows into <paramref name="into"/>, frame by frame.</summary>
    public InputRecorder(IInputSource inner, InputRecording into)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(into);
        this.inner = inner;
        Recording = into;
    }

    /// <summary>The recording being written.</summary>
    public InputRecording Recording { get; }

    /// <summary>The frame time of the step about to run, in seconds.</summary>
    public float FrameTime { get; set; }

    /// <inheritdoc/>
    public InputFrame Sample(long frame)
    {
        InputFrame f = inner.Sample(frame);
        Recording.Add(FrameTime, f);
        return f;
    }
}
