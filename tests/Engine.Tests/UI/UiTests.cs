/*
 * Drives the UI with scripted pointer input and checks sliders, buttons, press capture, draw order
 * and layout. Each test builds a Screenful, adds elements, steps the world once so that they are
 * laid out, then queues input and plays it with RunScript. Expected positions are in pixels with
 * the origin at the lower left, in a window that starts at 540 by 960. PointerProbe stands for
 * game code and counts the pointer events that the UI lets through.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.UI;

public sealed class UiTests
{
    private const float Frame = 1f / 60f;

    private sealed class Screenful
    {
        public readonly World World = new();
        public readonly ScriptedInput Input = new();
        public readonly SceneObject Canvas;

        public Screenful()
        {
            World.Input.Source = Input;
            Canvas = World.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
        }

        /// <summary>
        /// With both anchors at zero, the position is measured from the parent's lower-left corner
        /// and gives the element's centre. Centre (270, 480) with size (400, 40) covers x 70 to 470
        /// and y 460 to 500. Tests that need other anchors overwrite them afterwards.
        /// </summary>
        public RectTransform Rect(string name, Vector2 center, Vector2 size, Transform? parent = null)
        {
            SceneObject obj = World.CreateObject(name, parent ?? Canvas.Transform);
            var rect = obj.AddComponent<RectTransform>();
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = center;
            rect.sizeDelta = size;
            return rect;
        }

        public (Slider slider, RectTransform fill, RectTransform handle) Slider()
        {
            RectTransform root = Rect("Slider", new Vector2(270f, 480f), new Vector2(400f, 40f));
            root.SceneObject.AddComponent<Image>();
            RectTransform fill = Rect("Fill", Vector2.Zero, Vector2.Zero, root.Transform);
            // Anchors from zero to one with no extra size stretch the fill over the whole root;
            // the slider then narrows it to match its value.
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = Vector2.One;
            fill.pivot = Vector2.Zero;
            fill.SceneObject.AddComponent<Image>();
            RectTransform handle = Rect("Handle", Vector2.Zero, new Vector2(30f, 50f), root.Transform);
            handle.anchorMin = handle.anchorMax = new Vector2(0f, 0.5f);
            handle.SceneObject.AddComponent<Image>().shape = ImageShape.Circle;
            var slider = root.SceneObject.AddComponent<Slider>();
            slider.fillRect = fill;
            slider.handleRect = handle;
            return (slider, fill, handle);
        }

        /// <summary>
        /// Plays one queued input frame per step, then one more step, so that the effects of the
        /// last entry have settled before the asserts.
        /// </summary>
        public void RunScript()
        {
            while (Input.Pending > 0) World.Step(Frame);
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Lives outside the canvas and reads input as any component does, so its counts show what
    /// remains for the game after the UI has taken its share.
    /// </summary>
    private sealed class PointerProbe : Component
    {
        public int presses, heldFrames, releases;

        protected override void OnFrame()
        {
            if (Input.PointerPressed) presses++;
            if (Input.PointerHeld) heldFrames++;
            if (Input.PointerReleased) releases++;
        }
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_the_game_never_sees_the_press()
    {
        var ui = new Screenful();
        (Slider slider, RectTransform fill, RectTransform handle) = ui.Slider();
        var probe = ui.World.CreateObject("Game").AddComponent<PointerProbe>();
        var values = new List<float>();
        int wired = 0;
        slider.ValueChanged += values.Add;
        slider.onValueChanged.AddListener(() => wired++);
        ui.World.Step(Frame);

        // The track starts at x = 70 and is 400 wide, so the drag runs from (170 - 70) / 400 =
        // 0.25 to (370 - 70) / 400 = 0.75. The final move to 70 comes after the release and must
        // not change the value.
        ui.Input.Drag(new Vector2(170f, 480f), new Vector2(370f, 470f), 10).MoveTo(new Vector2(70f, 480f));
        ui.RunScript();

        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(0.25f, values[0], 4);
        Assert.Equal(0.75f, values[^1], 4);
        // The C# event and the listener list must fire equally often.
        Assert.Equal(values.Count, wired);
        Assert.Equal((0, 0, 0), (probe.presses, probe.heldFrames, probe.releases));
        // At 0.75 the fill is 0.75 * 400 = 300 pixels wide, and the handle is centred at 70 + 300
        // = 370.
        Assert.Equal(new ScreenRect(70f, 460f, 300f, 40f), fill.ScreenRect);
        Assert.Equal(370f, handle.ScreenRect.Center.X, 3);
        Assert.Null(ui.World.GetSystem<UiSystem>().Captured);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_drags_past_its_ends_clamp()
    {
        var ui = new Screenful();
        (Slider slider, _, _) = ui.Slider();
        slider.minValue = 10f;
        slider.maxValue = 20f;
        slider.wholeNumbers = true;
        // Above the maximum, so it is stored as 20. The 12.4 below is rounded to 12 because of
        // wholeNumbers.
        slider.Value = 99f;
        Assert.Equal(20f, slider.Value);
        slider.Value = 12.4f;
        Assert.Equal(12f, slider.Value);

        ui.World.Step(Frame);
        // Starts in the middle of the track and ends far left of its edge at x = 70. The drag goes
        // on outside the element, and the value stops at the minimum.
        ui.Input.Drag(new Vector2(270f, 480f), new Vector2(-500f, 480f), 4);
        ui.RunScript();
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Each row gives the press x, the release x and the expected clicks. The button covers x 170
    /// to 370, so 260 is on it and 500 is off it; only pressing and releasing on it counts.
    /// </summary>
    [Theory]
    [InlineData(260f, 260f, 1)]
    [InlineData(260f, 500f, 0)]
    [InlineData(500f, 260f, 0)]
    public void A_button_is_pressed_on_release_over_it(float pressX, float releaseX, int clicks)
    {
        var ui = new Screenful();
        RectTransform rect = ui.Rect("Button", new Vector2(270f, 300f), new Vector2(200f, 80f));
        rect.SceneObject.AddComponent<Image>().shape = ImageShape.RoundedRectangle;
        var button = rect.SceneObject.AddComponent<Button>();
        int count = 0;
        button.onClick.AddListener(() => count++);
        ui.World.Step(Frame);

        ui.Input.Press(new Vector2(pressX, 300f)).Hold(2).MoveTo(new Vector2(releaseX, 300f)).Release();
        ui.RunScript();

        Assert.Equal(clicks, count);
        Assert.False(button.IsHeld);
    }

    public enum Under { Nothing, Button, ButtonLabel, TargetImage, Decoration, TransparentImage, Text }

    /// <summary>
    /// The flag tells whether the game sees a press that starts over the element. Images catch
    /// presses by default, but not with raycastTarget off or a fully transparent colour; plain text
    /// lets them through.
    /// </summary>
    [Theory]
    [InlineData(Under.Nothing, true)]
    [InlineData(Under.Button, false)]
    [InlineData(Under.ButtonLabel, false)]
    [InlineData(Under.TargetImage, false)]
    [InlineData(Under.Decoration, true)]
    [InlineData(Under.TransparentImage, true)]
    [InlineData(Under.Text, true)]
    public void A_press_that_begins_over_an_interactive_element_is_the_uis_until_the_finger_lifts(Under under, bool gameSeesIt)
    {
        var ui = new Screenful();
        var probe = ui.World.CreateObject("Game").AddComponent<PointerProbe>();
        int clicks = 0;
        var at = new Vector2(270f, 300f);
        if (under != Under.Nothing)
        {
            RectTransform rect = ui.Rect("Element", at, new Vector2(200f, 80f));
            switch (under)
            {
                case Under.Button or Under.ButtonLabel:
                    rect.SceneObject.AddComponent<Image>();
                    rect.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
                    // Text has to be made a target explicitly. The label then lies on top of the
                    // button, and the press must still belong to the UI.
                    if (under == Under.ButtonLabel) ui.Rect("Label", Vector2.Zero, new Vector2(40f, 40f), rect.Transform).SceneObject.AddComponent<Text>().raycastTarget = true;
                    break;
                case Under.TargetImage:
                    rect.SceneObject.AddComponent<Image>();
                    break;
                case Under.Decoration:
                    rect.SceneObject.AddComponent<Image>().raycastTarget = false;
                    break;
                case Under.TransparentImage:
                    rect.SceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
                    break;
                case Under.Text:
                    rect.SceneObject.AddComponent<Text>().text = "hint";
                    break;
            }
        }
        ui.World.Step(Frame);

        // Dragging off the element keeps the press the UI's; the next press elsewhere is the game's.
        ui.Input.Press(at).Hold(3).MoveTo(new Vector2(20f, 20f)).Hold(2).Release().Hold(1).Tap(new Vector2(20f, 20f), heldFrames: 1);
        ui.RunScript();

        int seen = gameSeesIt ? 1 : 0;
        // The first gesture is held for 7 frames: the press, three holds, the move and two more
        // holds. The game sees them only if the UI did not take the press. The closing tap on
        // empty space always reaches the game and adds one press, two held frames and one release.
        Assert.Equal((seen + 1, seen * 7 + 2, seen + 1), (probe.presses, probe.heldFrames, probe.releases));
        // Even over the button there is no click, since the pointer was released at (20, 20).
        Assert.Equal(0, clicks);
        Assert.False(ui.World.Input.PointerCapturedByUi, "the capture outlived the press");
    }

    [Fact]
    public void A_quick_click_inside_one_poll_presses_a_button_and_an_element_on_top_catches_presses()
    {
        var ui = new Screenful();
        RectTransform rect = ui.Rect("Button", new Vector2(270f, 300f), new Vector2(200f, 80f));
        rect.SceneObject.AddComponent<Image>();
        int count = 0;
        rect.SceneObject.AddComponent<Button>().onClick.AddListener(() => count++);
        ui.World.Step(Frame);

        // The pointer is reported as up, but tapped since the last poll. That one frame has to act
        // as both press and release.
        ui.Input.Frame(new InputFrame(new Vector2(270f, 300f), false, KeySet.Empty, PointerTapped: true)).Hold(1);
        ui.RunScript();
        Assert.Equal(1, count);

        // The cover is a later sibling, so it lies on top, over x 245 to 295. The tap at 270 hits
        // it and is lost to the button; the tap at 200 misses it and makes the second click.
        ui.Rect("Cover", new Vector2(270f, 300f), new Vector2(50f, 50f)).SceneObject.AddComponent<Image>();
        ui.Input.Tap(new Vector2(270f, 300f)).Tap(new Vector2(200f, 300f));
        ui.RunScript();
        Assert.Equal(2, count);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_then_hierarchy_order()
    {
        var ui = new Screenful();
        ui.Canvas.GetComponent<Canvas>()!.sortOrder = 5;
        RectTransform top = ui.Rect("Top", Vector2.Zero, Vector2.One);
        ui.Rect("TopChild", Vector2.Zero, Vector2.One, top.Transform).SceneObject.AddComponent<Text>();
        // Added after the child's text, so the expected order can only come from the hierarchy,
        // not from the order in which components were added.
        top.SceneObject.AddComponent<Image>();
        SceneObject back = ui.World.CreateObject("Back");
        // This canvas is created last but has the lower sort order, so its panel must be drawn
        // first. Panel2 is disabled and must be missing from the list.
        back.AddComponent<Canvas>().sortOrder = -1;
        var backImage = ui.World.CreateObject("Panel", back.Transform).AddComponent<Image>();
        ui.World.CreateObject("Panel2", back.Transform).AddComponent<Image>().Enabled = false;

        ui.World.Step(Frame);

        Assert.Equal(["Panel", "Top", "TopChild"], ui.World.GetSystem<UiSystem>().DrawList.Select(e => e.Name));
        Assert.Same(backImage, ui.World.GetSystem<UiSystem>().DrawList[0]);
    }

    [Fact]
    public void Anchors_follow_a_resized_window_and_a_moved_element_keeps_its_offset()
    {
        var ui = new Screenful();
        RectTransform corner = ui.Rect("Corner", new Vector2(-10f, -10f), new Vector2(100f, 50f));
        // Anchored and pivoted at the top right: the corner sits at (540 - 10, 960 - 10), and
        // taking off the size of 100 by 50 gives a lower left of (430, 900).
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        // Once the anchors span the full width, a negative size is an inset: 540 - 40 = 500
        // pixels, centred with 20 left on each side.
        RectTransform bar = ui.Rect("Bar", Vector2.Zero, new Vector2(-40f, 60f));
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        RectTransform hand = ui.Rect("Hand", new Vector2(270f, 480f), new Vector2(80f, 80f));
        ui.World.Step(Frame);
        Assert.Equal(new ScreenRect(430f, 900f, 100f, 50f), corner.ScreenRect);
        Assert.Equal(new ScreenRect(20f, 0f, 500f, 60f), bar.ScreenRect);

        // Moving the transform directly must be turned back into an anchored position. Otherwise
        // the next layout would put the element back at (270, 480).
        hand.Transform.Position = new Vector3(100f, 200f, 0f);
        // Only the width doubles. The corner moves to 1080 - 10 - 100 = 970 and the bar grows to
        // 1080 - 40 = 1040, while the hand, anchored at the lower left, stays.
        ui.World.Screen.Width = 1080;
        ui.World.Step(Frame);

        Assert.Equal(new ScreenRect(970f, 900f, 100f, 50f), corner.ScreenRect);
        Assert.Equal(new ScreenRect(20f, 0f, 1040f, 60f), bar.ScreenRect);
        Assert.Equal(new Vector2(100f, 200f), hand.ScreenRect.Center);
        Assert.Equal(new Vector2(100f, 200f), hand.anchoredPosition);
    }

    [Fact]
    public void A_reference_height_scales_the_canvas_with_the_window()
    {
        var ui = new Screenful();
        // The window is 960 high, so a reference of 480 gives a scale of 2. The 100-unit square
        // becomes 200 pixels wide around (270, 480), which starts at (170, 380).
        ui.Canvas.GetComponent<Canvas>()!.referenceHeight = 480f;
        RectTransform centre = ui.Rect("Centre", Vector2.Zero, new Vector2(100f, 100f));
        centre.anchorMin = centre.anchorMax = new Vector2(0.5f, 0.5f);
        ui.World.Step(Frame);
        Assert.Equal(new ScreenRect(170f, 380f, 200f, 200f), centre.ScreenRect);
    }
}
