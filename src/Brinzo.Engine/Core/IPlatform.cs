using System.Numerics;

namespace Brinzo.Engine;

/// <summary>What the host's platform does for the game: the screen, frame pacing, measuring text.</summary>
public interface IPlatform
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Frames per second to aim for; 0 or below: as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>0: do not wait for the display's refresh.</summary>
    int VSyncCount { get; set; }

    /// <summary>
    /// The width and height of <paramref name="text"/> as the UI draws it at <paramref name="fontSize"/>, in the
    /// same units as the size: the font, its spacing and any letter it cannot show counted as drawn.
    /// </summary>
    Vector2 MeasureText(string text, float fontSize);
}

/// <summary>A platform with a fixed screen size; for tests and tools.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    public Vector2 MeasureText(string text, float fontSize) => TextEstimate.Measure(text, fontSize);
}
