namespace Fizzbottle.Engine;

/// <summary>The built-in shapes an <see cref="Image"/> can show without a texture.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners.</summary>
    RoundedRectangle,
    /// <summary>A circle (an ellipse in a rectangle that is not square).</summary>
    Circle,

    /// <summary>A hand at rest with the index finger pointing up (the tap pointer).</summary>
    PointingHand,

    /// <summary>The same hand tapping, with rings around the fingertip.</summary>
    TappingHand,
}

/// <summary>A coloured shape or texture filling its rectangle.</summary>
public sealed class Image : UiElement
{
    /// <summary>The shape shown when there is no texture.</summary>
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas pixels.</summary>
    public float cornerRadius = 16f;

    /// <summary>Name of a texture asset to draw, tinted by the colour, instead of the shape; empty for the shape.</summary>
    public string texture = string.Empty;
}
