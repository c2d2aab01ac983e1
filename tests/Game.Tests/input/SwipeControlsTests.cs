/*
 * Plays scripted swipes and checks the direction, angle and life time that the swipe component
 * reports. Scene creates the component with a move type, a life time and usually a camera, and
 * steps one frame; the Swipe helper then queues a press, a move and a release and plays them.
 * Distances are given as fractions of the viewport and turned into pixels by t.Pixels. The
 * direction is read after the release frame, and the life time tests count their frames from
 * there.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Input;

public class SwipeControlsTests
{
    /// <summary>
    /// A life time of 0 means the direction does not expire, so tests that leave it out can read
    /// the result at any later frame.
    /// </summary>
    private static (TestWorld T, SwipeControls Swipe) Scene(SwipeControls.MoveType type, float lifeTime = 0f, bool camera = true)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SwipeControls swipe = w.CreateObject("Bottle").AddComponent<SwipeControls>();
            swipe.moveType = type;
            swipe.swipeLifeTime = lifeTime;
            if (camera) swipe.mainCamera = w.CreateObject("Camera").AddComponent<Camera>();
        }).Load();
        // This frame comes before the input script, so the frame counts in the tests start after
        // it.
        t.Step();
        return (t, t.Get<SwipeControls>("Bottle"));
    }

    /// <summary>Presses at one viewport point, moves to another on the next frame and releases there.</summary>
    private static void Swipe(TestWorld t, float fromX, float fromY, float toX, float toY)
    {
        t.Input.Press(t.Pixels(fromX, fromY)).MoveTo(t.Pixels(toX, toY)).Release();
        // Must equal the three queued frames; with fewer, the release would still be waiting and
        // no swipe would be finished.
        t.Step(3);
    }

    /// <summary>
    /// The two-way types look at their own axis only: 0.12 across counts even with 0.7 upward,
    /// while 0.05 is too short. In the four-way type an exact diagonal goes to the next direction
    /// clockwise, so up-right gives right and up-left gives up. Free returns a unit vector: (0.3,
    /// 0.4) has length 0.5 and becomes (0.6, 0.8), while (0.03, 0.04) is too short.
    /// </summary>
    [Theory]
    [InlineData(SwipeControls.MoveType._2Horizontal, 0.5f, 0.5f, 0.65f, 0.5f, 1f, 0f)]
    [InlineData(SwipeControls.MoveType._2Horizontal, 0.5f, 0.5f, 0.35f, 0.5f, -1f, 0f)]
    [InlineData(SwipeControls.MoveType._2Horizontal, 0.5f, 0.5f, 0.55f, 0.5f, 0f, 0f)]
    [InlineData(SwipeControls.MoveType._2Horizontal, 0.5f, 0.2f, 0.5f, 0.9f, 0f, 0f)]
    [InlineData(SwipeControls.MoveType._2Horizontal, 0.5f, 0.2f, 0.62f, 0.9f, 1f, 0f)]
    [InlineData(SwipeControls.MoveType._2Vertical, 0.5f, 0.5f, 0.5f, 0.65f, 0f, 1f)]
    [InlineData(SwipeControls.MoveType._2Vertical, 0.5f, 0.5f, 0.5f, 0.35f, 0f, -1f)]
    [InlineData(SwipeControls.MoveType._2Vertical, 0.5f, 0.5f, 0.9f, 0.55f, 0f, 0f)]
    [InlineData(SwipeControls.MoveType._4Way, 0.5f, 0.5f, 0.6f, 0.6f, 1f, 0f)]
    [InlineData(SwipeControls.MoveType._4Way, 0.5f, 0.5f, 0.4f, 0.6f, 0f, 1f)]
    [InlineData(SwipeControls.MoveType._4Way, 0.5f, 0.5f, 0.625f, 0.375f, 0f, -1f)]
    [InlineData(SwipeControls.MoveType._4Way, 0.5f, 0.5f, 0.4f, 0.4f, -1f, 0f)]
    [InlineData(SwipeControls.MoveType._4Way, 0.5f, 0.5f, 0.55f, 0.52f, 0f, 0f)]
    [InlineData(SwipeControls.MoveType.Free, 0.5f, 0.5f, 0.5f, 0.8f, 0f, 1f)]
    [InlineData(SwipeControls.MoveType.Free, 0.5f, 0.5f, 0.53f, 0.54f, 0f, 0f)]
    [InlineData(SwipeControls.MoveType.Free, 0.2f, 0.2f, 0.5f, 0.6f, 0.6f, 0.8f)]
    public void Swipes_are_classified_by_move_type(SwipeControls.MoveType type, float fromX, float fromY, float toX, float toY, float x, float y)
    {
        (TestWorld t, SwipeControls swipe) = Scene(type);
        using TestWorld scope = t;

        Swipe(t, fromX, fromY, toX, toY);

        Assert.Equal(x, swipe.MoveDirection.X, 1e-4f);
        Assert.Equal(y, swipe.MoveDirection.Y, 1e-4f);
    }

    [Fact]
    public void Four_way_swipes_report_their_angle()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._4Way);
        using TestWorld scope = t;

        Swipe(t, 0.5f, 0.5f, 0.3f, 0.5f);

        // Angles run clockwise from up, so a swipe to the left is 270.
        Assert.Equal(270f, swipe.MoveAngle, 1e-3f);
    }

    [Fact]
    public void A_direction_lasts_its_life_time_from_the_release_frame()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal, lifeTime: 0.1f);
        using TestWorld scope = t;
        t.Input.Press(t.Pixels(0.3f, 0.5f)).MoveTo(t.Pixels(0.7f, 0.5f)).Release();
        t.Step(3);
        Assert.Equal(Vector2.UnitX, swipe.MoveDirection);

        // Frames of 1/60 s after the release frame add up to the 0.1 s on the sixth.
        t.Step(5);
        Assert.Equal(Vector2.UnitX, swipe.MoveDirection);
        t.Step(1);

        Assert.Equal(Vector2.Zero, swipe.MoveDirection);
    }

    [Fact]
    public void A_second_swipe_the_same_way_does_not_extend_the_first()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal, lifeTime: 0.1f);
        using TestWorld scope = t;
        t.Input.Press(t.Pixels(0.3f, 0.5f)).MoveTo(t.Pixels(0.7f, 0.5f)).Release()
            .Press(t.Pixels(0.3f, 0.5f)).MoveTo(t.Pixels(0.7f, 0.5f)).Release();

        // Six frames for the two swipes and four more, split here as the first release at frame 3
        // plus seven.
        t.Step(3 + 7);

        // Released 3 and 6 frames in: the first life time is over by frame 10, a fresh one would hold until 12.
        Assert.Equal(Vector2.Zero, swipe.MoveDirection);
    }

    [Fact]
    public void A_swipe_the_other_way_switches_at_once_with_a_fresh_life_time()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal, lifeTime: 0.1f);
        using TestWorld scope = t;
        t.Input.Press(t.Pixels(0.3f, 0.5f)).MoveTo(t.Pixels(0.7f, 0.5f)).Release()
            .Press(t.Pixels(0.7f, 0.5f)).MoveTo(t.Pixels(0.3f, 0.5f)).Release();

        t.Step(6);
        Assert.Equal(-Vector2.UnitX, swipe.MoveDirection);
        // This reaches frame 10. The life time of the first swipe would have run out at frame 9,
        // so the direction survives only because the switch at frame 6 started a new one, lasting
        // until 12.
        t.Step(4);
        Assert.Equal(-Vector2.UnitX, swipe.MoveDirection);
    }

    [Fact]
    public void Without_a_life_time_a_direction_stays_until_a_short_swipe_clears_it()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal, lifeTime: 0f);
        using TestWorld scope = t;
        Swipe(t, 0.3f, 0.5f, 0.7f, 0.5f);

        // Ten seconds at 1/60 s a frame, far beyond the 0.1 s used in the other tests.
        t.Step(600);
        Assert.Equal(Vector2.UnitX, swipe.MoveDirection);
        // A movement of 0.02 is too short to be a swipe, yet its release still overwrites the
        // stored direction with zero.
        Swipe(t, 0.5f, 0.5f, 0.52f, 0.5f);

        Assert.Equal(Vector2.Zero, swipe.MoveDirection);
    }

    [Fact]
    public void The_swipe_is_measured_while_the_game_is_paused()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal);
        using TestWorld scope = t;
        // Paused before the press, so the press, move and release are all handled while the game
        // stands still.
        LevelManager.Instance.StartPause();

        Swipe(t, 0.3f, 0.5f, 0.7f, 0.5f);

        Assert.Equal(Vector2.UnitX, swipe.MoveDirection);
    }

    [Fact]
    public void Without_a_camera_every_frame_logs_the_error_and_keeps_the_direction()
    {
        (TestWorld t, SwipeControls swipe) = Scene(SwipeControls.MoveType._2Horizontal, camera: false);
        using TestWorld scope = t;
        // Scene has already stepped a frame without a camera, so its error is removed to leave
        // exactly one for each of the three swipe frames.
        t.Log.Clear();

        Swipe(t, 0.3f, 0.5f, 0.7f, 0.5f);

        Assert.Equal(Enumerable.Repeat("Error: can't use swipe control, mainCamera is null on Bottle", 3), t.Log.Errors);
        // No direction was set before, so keeping it means that it is still zero despite a swipe
        // long enough to count.
        Assert.Equal(Vector2.Zero, swipe.MoveDirection);
    }
}
