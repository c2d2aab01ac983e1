namespace Fizzbottle.Player;

/// <summary>What the command line asked the player to do.</summary>
public sealed record PlayerOptions
{
    /// <summary>Frames a screenshot run draws when --frames does not say.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>The bot's seed when --seed does not say.</summary>
    public const ulong DefaultSeed = 1;

    /// <summary>The scene by build index or name; none: the first scene (or the recording's).</summary>
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; none: until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>A fixed frame time in seconds instead of the clock's.</summary>
    public float? FrameTime { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? InputPath { get; init; }

    public string? RecordPath { get; init; }

    public bool Mute { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The content folder; none: found beside the program or above the working folder.</summary>
    public string? ContentPath { get; init; }

    /// <summary>The bot plays instead of the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The bot's seed; none: a fixed default, so runs repeat.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Print the scene's state hash every this many frames; none: never.</summary>
    public int? HashEvery { get; init; }

    /// <summary>Where each frame's timings and bytes go; none: not written.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>No frame-rate cap and no vertical sync.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Four-sample anti-aliasing in the window.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Every renderer its own draw with both faces: the window's draw batching and face skipping off.</summary>
    public bool PlainDraws { get; init; }
}
