using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>The mouse (or the first touch) and the keyboard of the window, in the game's pixels (origin bottom-left).</summary>
internal sealed class WindowInput : IInputSource
{
    public InputFrame Sample(long frame)
    {
        Vector2 p = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib reports a press that was already let go in the same poll as pressed but not down.
        bool tapped = Raylib.IsMouseButtonPressed(MouseButton.Left) && !down;
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            down = true;
        }
        KeySet keys = KeySet.Empty;
        foreach ((Key key, KeyboardKey rk) in RaylibConvert.KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) keys = keys.With(key);
        }
        return new InputFrame(new Vector2(p.X, Raylib.GetScreenHeight() - p.Y), down, keys, tapped);
    }
}
