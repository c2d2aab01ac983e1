using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Lays out the screen canvases, hands the pointer to sliders and buttons, and keeps the list of
/// elements to draw: canvases in sort order, each in hierarchy order. A press that begins over an
/// element that catches the pointer (a button, a slider, an image marked as a target) is the UI's:
/// the frame hands it over before the game's steps, so the game never sees it.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<UiElement> drawList = [];
    private Canvas[] sorted = new Canvas[4];
    private Selectable? captured;

    /// <summary>The elements to draw this frame, back to front.</summary>
    public IReadOnlyList<UiElement> DrawList => drawList;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The control holding the pointer since a press on it, if any.</summary>
    public Selectable? Captured => captured;

    /// <summary>True when the pointer was over an element that catches it at the latest layout.</summary>
    public bool PointerOverUi { get; private set; }

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays every canvas out now and rebuilds the draw list (the frame does this by itself).</summary>
    public void Layout()
    {
        drawList.Clear();
        int n = SortCanvases();
        for (int i = 0; i < n; i++)
        {
            Canvas canvas = sorted[i];
            sorted[i] = null!;
            canvas.Layout();
            Collect(canvas.SceneObject);
            Vector2 size = canvas.Size;
            Transform t = canvas.Transform;
            for (int c = 0; c < t.ChildCount; c++) Walk(t.GetChild(c), size, Vector2.Zero);
        }
    }

    /// <summary>Claims a press that begins over an element catching the pointer, before the game reads the input.</summary>
    internal void CapturePress(InputState input)
    {
        if (!input.RawPointerPressed || canvases.Count == 0) return;
        Layout();
        if (TopmostTarget(input.PointerPosition) is not null) input.CaptureForUi();
    }

    protected internal override void Advance(float scaledSeconds, float unscaledSeconds)
    {
        Layout();
        HandlePointer(World.Input);
    }

    protected internal override void OnSceneUnloaded()
    {
        canvases.Clear();
        drawList.Clear();
        captured = null;
    }

    private int SortCanvases()
    {
        int n = 0;
        if (sorted.Length < canvases.Count) sorted = new Canvas[Math.Max(canvases.Count, sorted.Length * 2)];
        foreach (Canvas c in canvases)
        {
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            // Insertion sort keeps equal orders in enabling order.
            int j = n++;
            while (j > 0 && sorted[j - 1].sortOrder > c.sortOrder)
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = c;
        }
        return n;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } above && above.Enabled) return true;
        }
        return false;
    }

    private void Walk(Transform t, Vector2 parentSize, Vector2 parentPivot)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Vector2 size = parentSize, pivot = parentPivot;
        if (obj.GetComponent<RectTransform>() is RectTransform rect && rect.Enabled)
        {
            rect.Layout(parentSize, parentPivot);
            size = rect.Size;
            pivot = rect.pivot;
        }
        Collect(obj);
        for (int c = 0; c < t.ChildCount; c++) Walk(t.GetChild(c), size, pivot);
    }

    private void Collect(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && e.IsActiveAndEnabled) drawList.Add(e);
        }
    }

    private void HandlePointer(InputState input)
    {
        Vector2 pointer = input.PointerPosition;
        UiElement? hit = TopmostTarget(pointer);
        PointerOverUi = hit is not null;
        if (captured is not null && !captured.IsActiveAndEnabled) Release(pointer, over: false);
        if (input.RawPointerPressed)
        {
            if (captured is not null) Release(pointer, over: false);
            Selectable? control = hit?.GetComponentInParent<Selectable>();
            if (control is not null && control.IsActiveAndEnabled && control.interactable)
            {
                captured = control;
                control.IsHeld = true;
                control.IsPressed = true;
                Guard(control, static (c, p) => c.PointerDown(p), pointer);
            }
        }
        else if (captured is not null && input.RawPointerHeld)
        {
            captured.IsPressed = captured.ScreenRect.Contains(pointer);
            Guard(captured, static (c, p) => c.PointerDrag(p), pointer);
        }
        if (captured is not null && (input.RawPointerReleased || !input.RawPointerHeld))
            Release(pointer, captured.ScreenRect.Contains(pointer));
    }

    private void Release(Vector2 pointer, bool over)
    {
        Selectable control = captured!;
        captured = null;
        control.IsHeld = false;
        control.IsPressed = false;
        if (over) Guard(control, static (c, p) => c.PointerUp(p, true), pointer);
        else Guard(control, static (c, p) => c.PointerUp(p, false), pointer);
    }

    private void Guard(Selectable control, Action<Selectable, Vector2> action, Vector2 pointer)
    {
        try
        {
            action(control, pointer);
        }
        catch (Exception ex)
        {
            World.ReportException(ex, control, "pointer");
        }
    }

    private UiElement? TopmostTarget(Vector2 pointer)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            UiElement e = drawList[i];
            if (e.raycastTarget && e.color.A > 0f && e.ScreenRect.Contains(pointer)) return e;
        }
        return null;
    }
}
