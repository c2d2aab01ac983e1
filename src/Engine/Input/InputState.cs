using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// The input of the current frame as the game reads it: the primary pointer's button pressed,
/// held and released this frame, its position in pixels from the bottom-left, and keys.
/// </summary>
public sealed class InputState
{
    private InputFrame previous;
    private InputFrame current;

    /// <summary>Where input comes from; a world starts with an empty script.</summary>
    public IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition => current.Pointer;

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button is down this frame (true on the press frame too).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The raw frame last sampled.</summary>
    public InputFrame Frame => current;

    /// <summary>True on the frame <paramref name="key"/> went down.</summary>
    public bool IsKeyPressed(Key key) => current.Keys.Contains(key) && !previous.Keys.Contains(key);

    /// <summary>True on the frame <paramref name="key"/> went up.</summary>
    public bool IsKeyReleased(Key key) => !current.Keys.Contains(key) && previous.Keys.Contains(key);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => current.Keys.Contains(key);

    internal void Sample(long frame)
    {
        previous = current;
        current = Source.Sample(frame);
        bool wasDown = PointerHeld;
        if (current.PointerTapped && !current.PointerDown && !wasDown)
        {
            // A click that fitted inside one poll: down and up both happened this frame.
            PointerPressed = true;
            PointerReleased = true;
            PointerHeld = false;
            return;
        }
        PointerHeld = current.PointerDown;
        PointerPressed = current.PointerDown && !wasDown;
        PointerReleased = !current.PointerDown && wasDown;
    }
}
