using Fizzbottle.Engine;

namespace Fizzbottle.Player.Backend;

/// <summary>Draws in screen pixels after the 3D scene (screen UI, particles drawn flat, tools).</summary>
internal interface IOverlayPainter
{
    /// <summary>Paints over the scene; raylib's 2D mode is active, origin at the top-left.</summary>
    void Paint(World world, int width, int height);
}
