using System.Globalization;
using Brinzo.Desktop.Window;

namespace Brinzo.Desktop.Tests;

public class FramePacingTests
{
    /// <summary>
    /// Zero means no request or no known refresh, so the target is not a plain minimum: 0 with a
    /// 120 Hz display gives 120, and only 0 with no cap stays 0. The background can only lower a
    /// rate, which is why a request of 20 remains 20 there.
    /// </summary>
    public static TheoryData<int, string, int, bool, int> Cases => new()
    {
        // game's request, cap, display refresh, in the background -> frames per second asked of raylib
        { 300, "display", 144, false, 144 },
        { 300, "display", 0, false, FramePacing.FallbackRefresh },
        { 300, "none", 144, false, 300 },
        { 300, "75", 144, false, 75 },
        { 50, "display", 144, false, 50 },
        { 50, "500", 144, false, 50 },
        { 0, "display", 120, false, 120 },
        { 0, "none", 120, false, 0 },
        { 300, "display", 144, true, FramePacing.BackgroundFps },
        { 300, "none", 144, true, FramePacing.BackgroundFps },
        { 0, "none", 0, true, FramePacing.BackgroundFps },
        { 20, "display", 60, true, 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_asks_the_most_the_window_cap_lowers_it_and_the_background_lowers_it_further(
        int gameTarget, string cap, int refresh, bool background, int expected)
    {
        var frameCap = cap switch
        {
            "display" => FrameCap.Display,
            "none" => FrameCap.None,
            _ => FrameCap.PerSecond(int.Parse(cap, CultureInfo.InvariantCulture)),
        };

        Assert.Equal(expected, FramePacing.TargetFps(gameTarget, frameCap, refresh, background));
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(60, 1)]
    [InlineData(144, 1)]
    [InlineData(150, 1)]
    [InlineData(151, FramePacing.CoarseGrainMilliseconds)]
    [InlineData(300, FramePacing.CoarseGrainMilliseconds)]
    [InlineData(0, FramePacing.CoarseGrainMilliseconds)]
    public void Frames_faster_than_a_display_paces_are_timed_in_a_coarser_grain(int fps, int grain) =>
        Assert.Equal(grain, FramePacing.FrameGrainMilliseconds(fps));

    [Fact]
    public void The_display_is_asked_its_refresh_once_a_second_however_many_frames_come_between()
    {
        var asked = 0;
        var refresh = 60;
        long now = 0;
        // Both lambdas capture the locals, so later changes to refresh and now reach the object
        // without building a new one.
        var display = new DisplayRefresh(() => { asked++; return refresh; }, () => now);

        // Reads at 0, 16, up to 992 ms: 63 readings that must share the first answer.
        for (; now < 999; now += 16) Assert.Equal(60, display.Current);
        Assert.Equal(1, asked);

        // The window went to a faster monitor: the cap follows at the next reading.
        refresh = 144;
        // Exactly 1000 ms after the first reading already counts as a new second.
        now = 1000;
        Assert.Equal(144, display.Current);
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// The AMD row holds "LLVM" and the Intel row "Mesa", words that also occur in software
    /// renderer names, so neither word alone may decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 software rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void Software_renderers_are_told_from_graphics_cards_by_name(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}
