namespace Fizzbottle.Engine;

/// <summary>Where a <see cref="Text"/> sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line (or lines) of text in its rectangle. Texts do not catch the pointer unless asked.</summary>
public sealed class Text : UiElement
{
    public string text = string.Empty;

    /// <summary>Height of a line, in canvas pixels.</summary>
    [ValueRange(4f, 400f)]
    public float fontSize = 32f;

    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Breaks lines between words to keep the text inside its rectangle's width.</summary>
    public bool wrap = true;

    public Text()
    {
        color = new Color(0.12f, 0.12f, 0.16f, 1f);
        raycastTarget = false;
    }
}
