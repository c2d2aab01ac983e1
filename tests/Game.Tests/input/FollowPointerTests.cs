/*
 * Drives a pointer-following hand with scripted input and checks its fading, movement, press
 * events and handling of missing images. Scene builds the canvas and hand, a test queues input
 * frames on t.Input, and t.Step plays them at the fixed length Frame, so expected alphas follow
 * from speed times frames. Queued and stepped frame counts must match, or part of the script is
 * not yet played when the asserts run. The running routine count shows whether a fade has
 * finished.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Input;

public class FollowPointerTests
{
    /// <summary>
    /// At 0.025 s a frame, hideSpeed 2 takes 0.05 off the alpha per frame and showSpeed 4 adds 0.1.
    /// </summary>
    private const float Frame = 1f / 40f;

    private static readonly Color Skin = new(0.9f, 0.7f, 0.6f);

    /// <summary>A canvas with the hand: two images under it, hidden by H.</summary>
    private static (TestWorld T, FollowPointer Hand, Image NoTap, Image Tap) Scene(Action<FollowPointer>? setUp = null, bool images = true)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            SceneObject hand = canvas.CreateChild("Hand");
            hand.AddComponent<RectTransform>();
            // The depth of 2 makes it visible if following the pointer, which has only x and y,
            // overwrote z.
            hand.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            FollowPointer pointer = hand.AddComponent<FollowPointer>();
            pointer.hideButton = Key.H;
            pointer.hideSpeed = 2f;
            pointer.showSpeed = 4f;
            foreach ((string name, ImageShape shape) in new[] { ("NoTap", ImageShape.PointingHand), ("Tap", ImageShape.TappingHand) })
            {
                SceneObject o = hand.CreateChild(name);
                o.AddComponent<RectTransform>();
                Image image = o.AddComponent<Image>();
                image.shape = shape;
                image.color = Skin;
            }
            // With images false both fields stay unassigned although the image objects exist, so a
            // test can still fetch them and assign one later.
            if (images)
            {
                pointer.noTapImage = hand.Transform.Find("NoTap")!.SceneObject.GetComponent<Image>();
                pointer.tapImage = hand.Transform.Find("Tap")!.SceneObject.GetComponent<Image>();
            }
            setUp?.Invoke(pointer);
        }).Load();
        return (t, t.Get<FollowPointer>("Canvas/Hand"), t.Get<Image>("Canvas/Hand/NoTap"), t.Get<Image>("Canvas/Hand/Tap"));
    }

    /// <summary>
    /// Ten frames take off 10 * 0.05 and leave 0.5. Twenty reach zero and the 21st lets the routine
    /// end; holding for 40 shows that the alpha does not go below zero.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(21, 0f)]
    [InlineData(40, 0f)]
    public void Holding_the_hide_key_fades_both_images_out_at_hide_speed(int heldFrames, float alpha)
    {
        (TestWorld t, _, Image noTap, Image tap) = Scene();
        using TestWorld scope = t;
        // KeyDown is itself a frame with the key held, so Hold adds one fewer.
        t.Input.KeyDown(Key.H).Hold(heldFrames - 1);

        t.Step(heldFrames, Frame);

        Assert.Equal(alpha, noTap.color.A, 4);
        Assert.Equal(alpha, tap.color.A, 4);
        // Only the alpha may change; red, green and blue must still be those of Skin.
        Assert.Equal(Skin.WithAlpha(tap.color.A), tap.color);
        Assert.Equal(alpha == 0f ? 0 : 1, t.World.Routines.Count);
    }

    [Fact]
    public void Letting_go_at_half_alpha_fades_back_to_full_in_an_eighth_of_a_second_at_show_speed_four()
    {
        (TestWorld t, FollowPointer hand, Image noTap, Image tap) = Scene();
        using TestWorld scope = t;
        // The key is down for ten frames, and the release is played by the first frame of the next
        // Step.
        t.Input.KeyDown(Key.H).Hold(9).KeyUp(Key.H);
        t.Step(10, Frame);
        Assert.Equal(0.5f, tap.color.A, 4);

        // From 0.5 at 0.1 a frame, four frames give about 0.9 and the fifth reaches 1.
        t.Step(4, Frame);
        Assert.True(tap.color.A < 1f && noTap.color.A < 1f, $"alpha {tap.color.A} should still be rising after 0.1 s");
        t.Step(1, Frame);
        Assert.Equal((1f, 1f), (tap.color.A, noTap.color.A));
        // The routine needs one more frame after reaching full alpha before it leaves the list.
        t.Step(1, Frame);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hand_follows_the_pointer_after_the_frame_unless_locked_while_hidden(bool lockInSpace)
    {
        (TestWorld t, FollowPointer hand, _, _) = Scene(p => p.lockInSpace = lockInSpace);
        using TestWorld scope = t;
        var a = new Vector2(100f, 200f);
        var b = new Vector2(300f, 50f);
        var c = new Vector2(40f, 400f);
        float z = hand.Transform.Position.Z;

        t.Step(1, Frame);
        t.Input.MoveTo(a);
        t.Step(1, Frame);
        Assert.Equal(new Vector3(a, z), hand.Transform.Position);

        // The key goes down while the pointer is still at a and the pointer moves to b a frame
        // later, so a locked hand has to stay at a.
        t.Input.KeyDown(Key.H).MoveTo(b).Hold(3);
        t.Step(5, Frame);
        Assert.Equal(new Vector3(lockInSpace ? a : b, z), hand.Transform.Position);

        // Key release and movement to c share one frame. The hand must reach c in that frame, so
        // the lock ends with the key and does not wait for the images to fade back in.
        t.Input.Frame(t.Input.Current with { Pointer = c, Keys = t.Input.Current.Keys.Without(Key.H) });
        t.Step(1, Frame);
        Assert.Equal(new Vector3(c, z), hand.Transform.Position);
    }

    [Fact]
    public void Presses_and_releases_fire_their_lists_and_a_click_inside_one_frame_fires_both_in_order()
    {
        (TestWorld t, FollowPointer hand, _, _) = Scene();
        using TestWorld scope = t;
        var fired = new List<string>();
        hand.mouseDownEvent.AddListener(() => fired.Add($"down@{t.World.Time.FrameCount}"));
        hand.mouseUpEvent.AddListener(() => fired.Add($"up@{t.World.Time.FrameCount}"));

        t.Input.Press(new Vector2(10f, 10f)).Hold(1).Release();
        t.Step(3, Frame);
        // A tap stands for a press and release within one frame, so both lists fire in frame 4,
        // down first.
        t.Input.Frame(t.Input.Current with { PointerTapped = true }).Hold();
        t.Step(2, Frame);

        Assert.Equal(["down@1", "up@3", "down@4", "up@4"], fired);
    }

    [Fact]
    public void Missing_images_are_reported_and_the_fades_pass_them_by()
    {
        (TestWorld t, FollowPointer hand, _, Image tap) = Scene(p => p.tapImage = null, images: false);
        using TestWorld scope = t;
        // Assigned after loading, so the missing image has been reported by then, and this fade
        // has one real image and one null to pass over.
        hand.tapImage = tap;
        t.Input.KeyDown(Key.H).Hold(30);
        t.Step(31, Frame);

        // One message per image after 31 frames shows that the report is not repeated on each
        // frame.
        Assert.Equal(["Error: noTapImage is null on FollowPointer", "Error: tapImage is null on FollowPointer"],
            t.Log.Errors.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal)));
        Assert.Equal(0f, tap.color.A);
        Assert.Equal(0, t.World.Routines.Count);
    }
}
