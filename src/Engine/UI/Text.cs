namespace Fizzbottle.Engine;

/// <summary>Where a <see cref="Text"/> sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top left of the rectangle.</summary>
    TopLeft,
    /// <summary>Top centre.</summary>
    Top,
    /// <summary>Top right.</summary>
    TopRight,
    /// <summary>Middle left.</summary>
    Left,
    /// <summary>Middle centre.</summary>
    Center,
    /// <summary>Middle right.</summary>
    Right,
    /// <summary>Bottom left.</summary>
    BottomLeft,
    /// <summary>Bottom centre.</summary>
    Bottom,
    /// <summary>Bottom right.</summary>
    BottomRight,
}

/// <summary>A line (or lines) of text in its rectangle. Texts do not catch the pointer unless asked.</summary>
public sealed class Text : UiElement
{
    /// <summary>The text shown; "\n" starts a new line.</summary>
    public string text = string.Empty;

    /// <summary>Height of a line, in canvas pixels.</summary>
    [ValueRange(4f, 400f)]
    public float fontSize = 32f;

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Breaks lines between words to keep the text inside its rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>A centred dark-grey text that lets the pointer through.</summary>
    public Text()
    {
        color = new Color(0.12f, 0.12f, 0.16f, 1f);
        raycastTarget = false;
    }
}
