namespace Fizzbottle.Engine;

/// <summary>
/// Plays an <see cref="InputRecording"/> back, one frame per sample. Past the end the source given
/// as <c>then</c> takes over (a live mouse, to record a new ending onto an old play); without one the
/// pointer is let go where it was and no key is held.
/// </summary>
public sealed class RecordedInput : IInputSource
{
    private readonly InputRecording recording;
    private readonly IInputSource? then;
    private int next;

    public RecordedInput(InputRecording recording, IInputSource? then = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        this.recording = recording;
        this.then = then;
    }

    /// <summary>Recorded frames not yet played.</summary>
    public int Remaining => recording.Frames.Count - next;

    /// <summary>True once every recorded frame was played.</summary>
    public bool Finished => next >= recording.Frames.Count;

    /// <summary>The frame time recorded for the frame about to be sampled, or <paramref name="fallback"/> past the end.</summary>
    public float NextFrameTime(float fallback) => next < recording.Frames.Count ? recording.Frames[next].FrameTime : fallback;

    public InputFrame Sample(long frame)
    {
        if (next < recording.Frames.Count) return recording.Frames[next++].Input;
        if (then is not null) return then.Sample(frame);
        if (recording.Frames.Count == 0) return default;
        return recording.Frames[^1].Input with { PointerDown = false, PointerTapped = false, Keys = KeySet.Empty };
    }
}
