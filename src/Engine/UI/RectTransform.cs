using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Places a screen element inside its parent's rectangle, in canvas pixels. The anchors mark a
/// part of the parent (0 … 1 from its bottom-left); the element's size is that part's size plus
/// <see cref="sizeDelta"/>, and its pivot sits <see cref="anchoredPosition"/> away from the pivot's
/// point in the anchored part. Equal anchors keep a fixed size; spread anchors stretch with a
/// resizable window. The layout writes the object's transform, so the element's world position is
/// its pivot in pixels; moving the transform by code moves the element (its anchored position follows).
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left corner of the anchored part of the parent, 0 … 1 from its bottom-left.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right corner of the anchored part of the parent, 0 … 1 from its bottom-left.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the element that its position names, 0 … 1 from its bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchored part of the parent, in canvas pixels (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Offset of the pivot from its anchored point, in canvas pixels.</summary>
    public Vector2 anchoredPosition;

    private Vector2 size;
    private Vector2 writtenLocal;
    private bool laidOut;

    /// <summary>The element's size in canvas pixels, from the latest layout.</summary>
    public Vector2 Size => laidOut ? size : Vector2.Max(Vector2.Zero, sizeDelta);

    /// <summary>The element's rectangle in screen pixels: its pivot where the transform stands, its size scaled like the transform.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Vector3 position = Transform.Position;
            Vector3 scale = Transform.LossyScale;
            Vector2 s = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return new ScreenRect(position.X - s.X * pivot.X, position.Y - s.Y * pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>True when a screen point lies on the element.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Sets both anchors to stretch over the whole parent, with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    internal void Layout(Vector2 parentSize, Vector2 parentPivot)
    {
        Transform t = Transform;
        Vector3 local = t.LocalPosition;
        if (laidOut && (local.X != writtenLocal.X || local.Y != writtenLocal.Y))
            anchoredPosition += new Vector2(local.X - writtenLocal.X, local.Y - writtenLocal.Y);
        Vector2 parentMin = -parentSize * parentPivot;
        Vector2 a0 = parentMin + parentSize * anchorMin;
        Vector2 a1 = parentMin + parentSize * anchorMax;
        size = Vector2.Max(Vector2.Zero, a1 - a0 + sizeDelta);
        Vector2 at = a0 + (a1 - a0) * pivot + anchoredPosition;
        writtenLocal = at;
        laidOut = true;
        if (local.X != at.X || local.Y != at.Y) t.LocalPosition = new Vector3(at, local.Z);
    }
}
