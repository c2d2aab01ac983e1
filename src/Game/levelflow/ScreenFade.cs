using System.Collections;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// A full-screen colour that fades in and out between levels: clear shortly after a level starts,
/// covering the screen before the next one loads. Runs in unscaled time, paused or not.
/// </summary>
public sealed class ScreenFade : Component
{
    public Image? image;

    [Tooltip("Seconds a fade takes")]
    public float fadeSeconds = 0.35f;

    [Tooltip("Starts covered and clears when the level starts")]
    public bool fadeInOnStart = true;

    private Routine? running;

    /// <summary>How much the screen is covered, 0 … 1.</summary>
    public float Cover => image.Exists() ? image.color.A : 0f;

    protected override void OnEnabled()
    {
        if (!image.Exists())
        {
            Log.Error("image is null on " + Name, SceneObject);
            return;
        }
        if (!fadeInOnStart) return;
        SetCover(1f);
        FadeIn();
    }

    /// <summary>Clears the screen.</summary>
    public void FadeIn() => FadeTo(0f);

    /// <summary>Covers the screen.</summary>
    public void FadeOut() => FadeTo(1f);

    private void FadeTo(float cover)
    {
        if (!image.Exists()) return;
        if (running is not null) StopRoutine(running);
        running = StartRoutine(FadeEnum(cover));
    }

    private IEnumerator FadeEnum(float to)
    {
        float from = Cover;
        for (float t = 0f; t < fadeSeconds; t += Time.UnscaledDeltaTime)
        {
            SetCover(MathX.Lerp(from, to, t / fadeSeconds));
            yield return null;
        }
        SetCover(to);
        running = null;
    }

    private void SetCover(float cover)
    {
        Color c = image!.color;
        image.color = new Color(c.R, c.G, c.B, cover);
    }
}
