using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// The root of a screen overlay: its rectangle is the whole screen, and the elements below it are
/// drawn over the 3D scene, canvases in <see cref="sortOrder"/> and each in hierarchy order.
/// The canvas's object is kept at the world origin, so elements' world positions are screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher canvases draw later, on top; equal orders draw in the order they were enabled.</summary>
    public int sortOrder;

    /// <summary>Screen height the layout is authored for, in pixels; the canvas scales with the window to keep it. 0 lays out in screen pixels.</summary>
    public float referenceHeight;

    /// <summary>Screen width the layout is authored for, in pixels. With a reference height as well, the canvas scales by the tighter of the two, so the layout fits tall and wide screens alike. 0 scales by the height alone.</summary>
    public float referenceWidth;

    /// <summary>Factor from canvas pixels to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas pixels (the screen ÷ <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size { get; private set; }

    protected override void OnEnabled() => World.GetSystem<UiSystem>().Add(this);

    protected override void OnDisabled() => World.GetSystem<UiSystem>().Remove(this);

    internal void Layout()
    {
        Screen screen = Screen;
        float scale = referenceHeight > 0f ? screen.Height / referenceHeight : 1f;
        if (referenceWidth > 0f) scale = referenceHeight > 0f ? MathF.Min(scale, screen.Width / referenceWidth) : screen.Width / referenceWidth;
        ScaleFactor = scale;
        Size = new Vector2(screen.Width, screen.Height) / scale;
        Transform t = Transform;
        if (t.Position != Vector3.Zero) t.Position = Vector3.Zero;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var s = new Vector3(scale, scale, 1f);
        if (t.LocalScale != s) t.LocalScale = s;
    }
}
