using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// The input of the current frame as the game reads it: the primary pointer's button pressed,
/// held and released this frame, its position in pixels from the bottom-left, and keys. A press
/// that begins over an interactive screen element belongs to the UI: the game sees it neither
/// pressed, held nor released until the finger lifts, while the raw state stays readable.
/// </summary>
public sealed class InputState
{
    private InputFrame previous;
    private InputFrame current;
    private bool pressed, held, released;

    /// <summary>Where input comes from; a world starts with an empty script.</summary>
    public IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition => current.Pointer;

    /// <summary>The primary button went down this frame, on the game rather than on the UI.</summary>
    public bool PointerPressed => pressed && !PointerCapturedByUi;

    /// <summary>The primary button is down this frame (true on the press frame too), and the press is the game's.</summary>
    public bool PointerHeld => held && !PointerCapturedByUi;

    /// <summary>The primary button went up this frame, ending a press that was the game's.</summary>
    public bool PointerReleased => released && !PointerCapturedByUi;

    /// <summary>The button went down this frame, wherever it was.</summary>
    public bool RawPointerPressed => pressed;

    /// <summary>The button is down this frame, wherever the press began.</summary>
    public bool RawPointerHeld => held;

    /// <summary>The button went up this frame, wherever the press began.</summary>
    public bool RawPointerReleased => released;

    /// <summary>The current press began over an interactive screen element: it is the UI's until (and on) the frame it is let go.</summary>
    public bool PointerCapturedByUi { get; private set; }

    /// <summary>The raw frame last sampled.</summary>
    public InputFrame Frame => current;

    /// <summary>True on the frame <paramref name="key"/> went down.</summary>
    public bool IsKeyPressed(Key key) => current.Keys.Contains(key) && !previous.Keys.Contains(key);

    /// <summary>True on the frame <paramref name="key"/> went up.</summary>
    public bool IsKeyReleased(Key key) => !current.Keys.Contains(key) && previous.Keys.Contains(key);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => current.Keys.Contains(key);

    /// <summary>Hands the press that began this frame to the UI (the frame calls it before the game's steps).</summary>
    internal void CaptureForUi()
    {
        if (pressed) PointerCapturedByUi = true;
    }

    internal void Sample(long frame)
    {
        // The UI keeps a press up to and including its release frame.
        if (PointerCapturedByUi && (released || !held)) PointerCapturedByUi = false;
        previous = current;
        current = Source.Sample(frame);
        bool wasDown = held;
        if (current.PointerTapped && !current.PointerDown && !wasDown)
        {
            // A click that fitted inside one poll: down and up both happened this frame.
            pressed = true;
            released = true;
            held = false;
            return;
        }
        held = current.PointerDown;
        pressed = current.PointerDown && !wasDown;
        released = !current.PointerDown && wasDown;
    }
}
