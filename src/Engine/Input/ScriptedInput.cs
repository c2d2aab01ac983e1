using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Input written in advance, frame by frame: tests and recorded plays drive the game with it. The
/// last state holds once the script runs out.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<InputFrame> frames = [];
    private int next;
    private InputFrame current;

    /// <summary>The state that the next queued frame starts from.</summary>
    public InputFrame Current => frames.Count > 0 ? frames[^1] : current;

    /// <summary>Frames still waiting to be played.</summary>
    public int Pending => frames.Count - next;

    /// <inheritdoc/>
    public InputFrame Sample(long frame)
    {
        if (next < frames.Count) current = frames[next++];
        if (next == frames.Count && next > 0)
        {
            frames.Clear();
            next = 0;
        }
        return current;
    }

    /// <summary>Queues one frame.</summary>
    public ScriptedInput Frame(InputFrame frame)
    {
        frames.Add(frame);
        return this;
    }

    /// <summary>Queues <paramref name="count"/> frames of the current state.</summary>
    public ScriptedInput Hold(int count = 1)
    {
        InputFrame f = Current;
        for (int i = 0; i < count; i++) frames.Add(f with { PointerTapped = false });
        return this;
    }

    /// <summary>Queues a frame with the pointer at <paramref name="position"/> and the button as it was.</summary>
    public ScriptedInput MoveTo(Vector2 position) => Frame(Current with { Pointer = position, PointerTapped = false });

    /// <summary>Queues a frame with the button pressed at <paramref name="position"/>.</summary>
    public ScriptedInput Press(Vector2 position) => Frame(Current with { Pointer = position, PointerDown = true, PointerTapped = false });

    /// <summary>Queues a frame with the button released.</summary>
    public ScriptedInput Release() => Frame(Current with { PointerDown = false, PointerTapped = false });

    /// <summary>Queues a press at <paramref name="position"/>, <paramref name="heldFrames"/> held frames, and a release.</summary>
    public ScriptedInput Tap(Vector2 position, int heldFrames = 0) => Press(position).Hold(heldFrames).Release();

    /// <summary>Queues a drag from one point to another over <paramref name="frames"/> frames with the button held, then a release.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Press(from);
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        return Release();
    }

    /// <summary>Queues a frame with <paramref name="key"/> held.</summary>
    public ScriptedInput KeyDown(Key key) => Frame(Current with { Keys = Current.Keys.With(key), PointerTapped = false });

    /// <summary>Queues a frame with <paramref name="key"/> let go.</summary>
    public ScriptedInput KeyUp(Key key) => Frame(Current with { Keys = Current.Keys.Without(key), PointerTapped = false });
}
