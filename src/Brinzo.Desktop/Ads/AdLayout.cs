using System.Numerics;
using Brinzo.Host;
using Raylib_cs;

namespace Brinzo.Desktop.Ads;

/// <summary>Where the parts of our ads sit in a window of a given size, for drawing and for clicks alike.</summary>
public readonly record struct AdLayout(int Width, int Height)
{
    /// <summary>Window pixels per pixel of a full-screen ad, laid out for a window 720 pixels high.</summary>
    public float Scale => MathF.Max(0.5f, Height / 720f);

    /// <summary>
    /// Window pixels per banner pixel: the scale of the game's interface (its 1280 x 720 fitted into the window), so
    /// that the strip keeps its place among the widgets, clear of the ad inspector's column, whatever the window's shape.
    /// </summary>
    public float BannerScale => MathF.Max(0.01f, MathF.Min(Width / 1280f, Height / 720f));

    public Rectangle Banner(AdSize size) =>
        new((Width - size.Width * BannerScale) / 2, 0, size.Width * BannerScale, size.Height * BannerScale);

    public Rectangle CloseButton => new(Width - 64 * Scale, 16 * Scale, 48 * Scale, 48 * Scale);

    /// <summary>The counter beside the close button: seconds to the close button or to the reward.</summary>
    public Rectangle Counter => new(Width - 300 * Scale, 16 * Scale, 220 * Scale, 48 * Scale);

    /// <summary>The creative: all of the window below the top bar; a click on it is the ad's click.</summary>
    public Rectangle Creative => new(0, 80 * Scale, Width, Height - 80 * Scale);

    public Rectangle Dialog => new((Width - 560 * Scale) / 2, (Height - 260 * Scale) / 2, 560 * Scale, 260 * Scale);

    public Rectangle GiveUpButton => new(Dialog.X + 30 * Scale, Dialog.Y + 170 * Scale, 235 * Scale, 60 * Scale);

    public Rectangle KeepWatchingButton => new(Dialog.X + 295 * Scale, Dialog.Y + 170 * Scale, 235 * Scale, 60 * Scale);

    public static bool Inside(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
