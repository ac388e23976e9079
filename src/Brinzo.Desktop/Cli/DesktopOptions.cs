namespace Brinzo.Desktop.Cli;

/// <summary>What the command line asked of the program.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>One folder in place of the user's config, state and data folders; null for the usual ones.</summary>
    public string? DataDir { get; init; }

    /// <summary>A PNG to write after <see cref="ScreenshotAfter"/> seconds, after which the program quits.</summary>
    public string? Screenshot { get; init; }

    public double ScreenshotAfter { get; init; } = 4;

    public bool Muted { get; init; }

    /// <summary>Prints the frames shown so far once a second (for measurements).</summary>
    public bool FrameCount { get; init; }

    /// <summary>Where to write when each frame was shown (for measurements); null for nowhere.</summary>
    public string? FrameTimes { get; init; }

    /// <summary>Where each game over writes the run so far; null for nowhere.</summary>
    public string? Record { get; init; }

    /// <summary>A recording to play back with no window, in place of the game.</summary>
    public string? Replay { get; init; }

    /// <summary>Runs the local board's web server from the start, so that its page answers without the WEB button.</summary>
    public bool ServeBoard { get; init; }
}
