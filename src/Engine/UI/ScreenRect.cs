using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>A rectangle on the screen in pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The bottom-left corner, in pixels.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The top-right corner, in pixels.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The centre, in pixels.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Width and height, in pixels.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
