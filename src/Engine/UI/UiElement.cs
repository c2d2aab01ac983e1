namespace Fizzbottle.Engine;

/// <summary>Something drawn on a canvas: an image or a text, placed by the <see cref="RectTransform"/> on its object.</summary>
public abstract class UiElement : Component
{
    /// <summary>Tint, alpha included.</summary>
    public Color color = Color.White;

    /// <summary>Catches the pointer: a press on it goes to the slider or button it belongs to and not to elements under it. A fully transparent element catches nothing.</summary>
    public bool raycastTarget = true;

    /// <summary>The element's rectangle transform, if its object has one.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The element's rectangle on the screen (empty without a rectangle transform).</summary>
    public ScreenRect ScreenRect => GetComponent<RectTransform>()?.ScreenRect ?? default;
}
