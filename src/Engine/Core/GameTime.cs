namespace Fizzbottle.Engine;

/// <summary>
/// The world's clock. Frame times are in seconds; the unscaled frame time is capped at
/// <see cref="MaxFrameTime"/> so a stall cannot explode physics, and the scaled time is the
/// unscaled time × <see cref="TimeScale"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>Physics step at time scale 1, in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest unscaled frame time the world accepts, in seconds.</summary>
    public const float MaxFrameTime = 0.1f;

    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;
    private int targetFrameRate = 60;

    /// <summary>Scaled time of this frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled time of this frame, in seconds (capped at <see cref="MaxFrameTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from unscaled to scaled time, 0 or more (NaN and negatives become 0).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Physics step in scaled seconds, 0.0001 … 1.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsNaN(value) ? DefaultFixedDeltaTime : Math.Clamp(value, 0.0001f, 1f);
    }

    /// <summary>Frames a second the window aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    /// <summary>The time of a physics step in progress, for code that runs inside it; otherwise 0.</summary>
    public float FixedStepTime { get; internal set; }

    internal void Advance(float unscaledSeconds)
    {
        if (float.IsNaN(unscaledSeconds) || unscaledSeconds < 0f) unscaledSeconds = 0f;
        UnscaledDeltaTime = MathF.Min(unscaledSeconds, MaxFrameTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
