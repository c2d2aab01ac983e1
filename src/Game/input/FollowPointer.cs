using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The on-screen hand that follows the pointer. Presses and releases fire the two event lists (the
/// level data swaps the hand images on them); holding the hide key fades the hand out, letting go
/// fades it back in. It ignores the pause flag.
/// </summary>
public sealed class FollowPointer : Component
{
    [Group("Keyboard (Computer Build Only)")]
    public Key hideButton;

    [Group("Hide\\Show Settings (Computer Build Only)")]
    [Tooltip("Alpha per second the hand fades out by")]
    public float hideSpeed;

    [Tooltip("Alpha per second the hand fades in by")]
    public float showSpeed;

    [Tooltip("While the hide key is held, the hand stops following the pointer")]
    public bool lockInSpace;

    [Group("Images")]
    public Image? noTapImage;

    public Image? tapImage;

    [Group("Events")]
    public EventList mouseDownEvent = new();

    public EventList mouseUpEvent = new();

    private RectTransform? myRectTransform;
    private bool toggleHide;

    /// <summary>True while the hide key is held.</summary>
    public bool IsHidden => toggleHide;

    protected override void OnCreated()
    {
        if (!noTapImage.Exists()) Log.Error("Error: noTapImage is null on FollowPointer", SceneObject);
        if (!tapImage.Exists()) Log.Error("Error: tapImage is null on FollowPointer", SceneObject);
        myRectTransform = GetComponent<RectTransform>();
    }

    protected override void OnFrame()
    {
        // The hand pictures the finger, so it taps on screen buttons too.
        if (Input.RawPointerPressed) mouseDownEvent.Invoke();
        if (Input.RawPointerReleased) mouseUpEvent.Invoke();
        if (hideButton == Key.None) return;
        if (Input.IsKeyPressed(hideButton))
        {
            StopAllRoutines();
            StartRoutine(HideEnum());
            toggleHide = true;
        }
        if (Input.IsKeyReleased(hideButton))
        {
            StopAllRoutines();
            StartRoutine(ShowEnum());
            toggleHide = false;
        }
    }

    protected override void OnAfterFrame()
    {
        if (lockInSpace && toggleHide) return;
        Transform t = myRectTransform.Exists() ? myRectTransform.Transform : Transform;
        Vector2 pointer = Input.PointerPosition;
        t.Position = new Vector3(pointer.X, pointer.Y, t.Position.Z);
    }

    private IEnumerator HideEnum()
    {
        while (Alpha(noTapImage) > 0f || Alpha(tapImage) > 0f)
        {
            float step = -hideSpeed * Time.DeltaTime;
            Fade(tapImage, step);
            Fade(noTapImage, step);
            yield return null;
        }
    }

    private IEnumerator ShowEnum()
    {
        while (Alpha(noTapImage) < 1f || Alpha(tapImage) < 1f)
        {
            float step = showSpeed * Time.DeltaTime;
            Fade(tapImage, step);
            Fade(noTapImage, step);
            yield return null;
        }
    }

    // An absent image reads as already at either target, so it never keeps a fade running.
    private static float Alpha(Image? image) => image.Exists() ? image.color.A : float.NaN;

    private static void Fade(Image? image, float step)
    {
        if (!image.Exists()) return;
        image.color = image.color.WithAlpha(MathX.Clamp(image.color.A + step, 0f, 1f));
    }
}
