/*
 * Presses the inspector action in the main scene, steps the host so that the panel is shown, and
 * compares the panel's screen rectangle with the banner rectangle AdLayout gives for the same
 * window size, once per window shape.
 */
using Brinzo.Desktop.Ads;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.EndToEnd.Tests.Scenes;

/// <summary>The main scene against what the desktop draws over it.</summary>
[Collection(GameStatics.Name)]
public class DesktopLayoutTests
{
    public static TheoryData<int, int> Windows => new(SceneGame.WindowShapes);

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_ad_inspector_leaves_the_banner_strip_free(int width, int height)
    {
        var g = SceneGame.InWindow(width, height);
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        Assert.True(g.Shown(MainScene.PanelAdInspector));
        var inspector = g.Engine.UI.ScreenRect(g.Find(MainScene.PanelAdInspector).GetComponent<UIElement>()!);
        var strip = new AdLayout(width, height).Banner(AdSize.Banner);
        Assert.False(Overlap(inspector, new Rect(strip.X, strip.Y, strip.Width, strip.Height)),
            $"the banner strip {strip.X}..{strip.X + strip.Width} covers the inspector from {inspector.X} at {width}x{height}");
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one ending at x = 100 does not overlap one
    /// starting at 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
