namespace Fizzbottle.Engine;

/// <summary>The built-in shapes an <see cref="Image"/> can show without a texture.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,

    /// <summary>A hand at rest with the index finger pointing up (the tap pointer).</summary>
    PointingHand,

    /// <summary>The same hand tapping, with rings around the fingertip.</summary>
    TappingHand,

    /// <summary>A ring filled clockwise from the top by <see cref="Image.fillAmount"/>, over a faint full track.</summary>
    Ring,

    /// <summary>A tick mark.</summary>
    Tick,
}

/// <summary>A coloured shape or texture filling its rectangle.</summary>
public sealed class Image : UiElement
{
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas pixels.</summary>
    public float cornerRadius = 16f;

    /// <summary>How much of a ring is drawn, 0 … 1.</summary>
    [ValueRange(0f, 1f)]
    public float fillAmount = 1f;

    /// <summary>Width of a ring's band, as a part of its radius (0 … 1).</summary>
    [ValueRange(0.01f, 1f)]
    public float ringThickness = 0.25f;

    /// <summary>Name of a texture asset to draw, tinted by the colour, instead of the shape; empty for the shape.</summary>
    public string texture = string.Empty;
}
