namespace Brinzo.Desktop.Window;

/// <summary>
/// How many frames per second the window asks raylib for. The game's own request stays the ceiling; the window's
/// cap (the display's refresh by default) keeps a fast request from spinning the machine for frames nobody sees,
/// and a window in the background (minimised or not focused) gets a few frames only: enough to keep the game
/// going and its sounds in time.
/// </summary>
public static class FramePacing
{
    public const int BackgroundFps = 30;

    /// <summary>Used when the system does not say how fast the display refreshes.</summary>
    public const int FallbackRefresh = 60;

    /// <summary>Frames per second to aim for; 0 for as fast as the window allows.</summary>
    /// <param name="gameTarget">what the game asked for; 0 or below: as fast as possible</param>
    /// <param name="displayRefresh">the display's refresh rate in Hz; 0 or below when unknown</param>
    public static int TargetFps(int gameTarget, FrameCap cap, int displayRefresh, bool inBackground)
    {
        var capFps = cap.Kind switch
        {
            FrameCapKind.Display => displayRefresh > 0 ? displayRefresh : FallbackRefresh,
            FrameCapKind.Fixed => cap.Fps,
            _ => 0,
        };
        var target = Lowest(gameTarget, capFps);
        return inBackground ? Lowest(target, BackgroundFps) : target;
    }

    /// <summary>Frame rates above this (or none set) have their frames' times taken in <see cref="CoarseGrainMilliseconds"/>.</summary>
    public const int FineGrainFps = 150;

    /// <summary>
    /// The grain fast frames' times are taken in: a run's recording keeps every frame's time, and at two or three
    /// hundred frames a second their jitter in whole milliseconds alone would fill more than its 4 KiB a minute. Game
    /// time stays within 2 ms of real time, which no one sees in frames that come that fast with no display to pace them.
    /// </summary>
    public const int CoarseGrainMilliseconds = 4;

    /// <summary>The grain, in milliseconds, of the frames' times at a frame rate of <paramref name="fps"/> (0: none set).</summary>
    public static int FrameGrainMilliseconds(int fps) => fps is <= 0 or > FineGrainFps ? CoarseGrainMilliseconds : 1;

    // The lower of two limits where 0 or below means none.
    private static int Lowest(int a, int b) => a <= 0 ? Math.Max(0, b) : b <= 0 ? a : Math.Min(a, b);
}
