using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// What the input devices showed in one frame: the pointer in pixels from the bottom-left, whether
/// its primary button is down, and the keys held. A press and release that both happened inside one
/// poll are kept as <see cref="PointerTapped"/>: the game then sees both in that frame, so a quick
/// click is never lost.
/// </summary>
[SuppressMessage("Naming", "CA1720", Justification = "The pointer is the mouse or finger; no type is meant.")]
public readonly record struct InputFrame(Vector2 Pointer, bool PointerDown, KeySet Keys, bool PointerTapped = false);

/// <summary>Supplies one <see cref="InputFrame"/> per frame.</summary>
public interface IInputSource
{
    /// <summary>The input of the frame about to run.</summary>
    InputFrame Sample(long frame);
}
