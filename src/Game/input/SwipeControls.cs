/*
 * Samples the pointer each frame, keeps the viewport point of the press, and on release compares
 * it with the release point to set a direction that other code polls. Each frame runs in a fixed
 * order: read and classify, age the result, then remember it for the next frame's comparison.
 * Nothing is reported while the pointer is still down, so an earlier direction can outlive a new
 * press.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Turns one press and release of the pointer into a swipe direction, measured in its camera's
/// viewport and classified by <see cref="moveType"/>. The direction stays for
/// <see cref="swipeLifeTime"/> seconds after the release, then reads zero. Ignores the pause flag.
/// </summary>
public sealed class SwipeControls : Component
{
    public enum MoveType
    {
        Free = 0,
        _4Way = 1,
        _2Horizontal = 2,
        _2Vertical = 3,
    }

    /// <summary>
    /// When left unset, a SwipeLevelCamera on the same object fills this from the level manager.
    /// </summary>
    public Camera? mainCamera;

    public MoveType moveType = MoveType.Free;

    [Tooltip("Minmum swipe distance for valid movement")]
    public float slideSensitivity = 0.1f;

    [Tooltip("How much time the move direction stays before turning to vector2.zero (if == 0 then it's infinte time)")]
    public float swipeLifeTime = 0.1f;

    private Vector3 touchPos;
    private Vector3 currentTouchPos;
    /// <summary>
    /// Where the pointer was pressed, not where it was last frame; it stays fixed until the next
    /// press.
    /// </summary>
    private Vector3 lastTouchPos;
    private Vector2 moveDirection;
    private Vector2 lastDirection;
    /// <summary>
    /// Written only by an accepted four-way swipe, so it outlives the direction and is unchanged by
    /// swipes that are too short.
    /// </summary>
    private float moveAngle;
    private float timeOnSameDirection;

    /// <summary>The detected direction, or zero; +x is right and +y up on the screen.</summary>
    public Vector2 MoveDirection => moveDirection;

    /// <summary>The angle of the latest swipe classified in four-way mode, in degrees clockwise from up.</summary>
    public float MoveAngle => moveAngle;

    protected override void OnFrame()
    {
        ReadSwipe();
        CheckLifeTime();
        // Must come last: CheckLifeTime recognises a new swipe by its difference from the previous
        // frame's value.
        lastDirection = moveDirection;
    }

    private void ReadSwipe()
    {
        if (!mainCamera.Exists())
        {
            Log.Error("Error: can't use swipe control, mainCamera is null on " + Name, SceneObject);
            return;
        }
        touchPos = mainCamera.ScreenToViewportPoint(new Vector3(Input.PointerPosition, 0f));
        if (Input.PointerPressed) lastTouchPos = touchPos;
        if (Input.PointerReleased)
        {
            currentTouchPos = touchPos;
            Classify();
        }
    }

    private void Classify()
    {
        Vector3 d = touchPos - lastTouchPos;
        float s = slideSensitivity;
        switch (moveType)
        {
            case MoveType.Free:
                // Comparing squares avoids a root. With s = 0.1, d = (0.3, 0.4) gives 0.25 ≥ 0.01
                // and becomes (0.6, 0.8).
                moveDirection = d.LengthSquared() >= s * s ? AsPlanar(MathX.NormalizeOrZero(d)) : Vector2.Zero;
                break;
            case MoveType._2Horizontal:
                // Only x counts, and the distance must exceed s: d = (0.05, 0.4) with s = 0.1
                // gives zero.
                moveDirection = MathF.Abs(lastTouchPos.X - touchPos.X) > s
                    ? new Vector2(currentTouchPos.X > lastTouchPos.X ? 1f : -1f, 0f)
                    : Vector2.Zero;
                break;
            case MoveType._2Vertical:
                moveDirection = MathF.Abs(lastTouchPos.Y - touchPos.Y) > s
                    ? new Vector2(0f, currentTouchPos.Y > lastTouchPos.Y ? 1f : -1f)
                    : Vector2.Zero;
                break;
            case MoveType._4Way:
                if (d.LengthSquared() >= s * s)
                {
                    float a = MathE.ConvertVectorToEulerAngle(new Vector2(d.X, d.Y));
                    moveAngle = a;
                    // Quadrants include their lower bound, so exactly 45 is right, not up. For d =
                    // (-0.2, 0.1) the angle is about 296.6, which falls through to left.
                    moveDirection = a >= 315f || a < 45f ? new Vector2(0f, 1f)
                        : a >= 135f && a < 225f ? new Vector2(0f, -1f)
                        : a >= 45f && a < 135f ? new Vector2(1f, 0f)
                        : new Vector2(-1f, 0f);
                }
                else
                {
                    moveDirection = Vector2.Zero;
                }
                break;
        }
    }

    private void CheckLifeTime()
    {
        if (swipeLifeTime == 0f) return;
        if (MathX.ApproximatelyEqual(moveDirection, Vector2.Zero)) return;
        // On the release frame a changed direction only restarts the count. With a lifetime of 0.1
        // and frames of 0.04 s, it clears on the third frame after that (0.12).
        if (!MathX.ApproximatelyEqual(moveDirection, lastDirection))
        {
            timeOnSameDirection = 0f;
            return;
        }
        timeOnSameDirection += Time.DeltaTime;
        if (timeOnSameDirection >= swipeLifeTime)
        {
            moveDirection = Vector2.Zero;
            timeOnSameDirection = 0f;
        }
    }

    private static Vector2 AsPlanar(Vector3 v) => new(v.X, v.Y);
}
