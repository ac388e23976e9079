/*
 * Starts the program as a child process with a limit of 30 seconds and checks its exit code and
 * what it writes: 0 for help, 2 for a bad option, 1 for a display it cannot open.
 */
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>The built program itself, for what happens before any window opens.</summary>
public class ProgramExitTests
{
    [Fact]
    public void Help_exits_zero_with_the_options()
    {
        var (code, stdout, _) = DesktopProgram.Run(["--help"], TimeSpan.FromSeconds(30));

        Assert.Equal(0, code);
        Assert.Contains("--screenshot-after", stdout);
    }

    [Fact]
    public void An_unknown_option_exits_2_naming_it()
    {
        var (code, stdout, stderr) = DesktopProgram.Run(["--frobnicate"], TimeSpan.FromSeconds(30));

        Assert.Equal(2, code);
        Assert.Contains("unknown option '--frobnicate'", stderr);
        Assert.Contains("Usage:", stderr);
        // The complaint and the usage text belong on stderr alone; stdout may hold nothing but
        // white space.
        Assert.Equal("", stdout.Trim());
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_an_error_line_and_exit_1_not_a_crash()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the X display check is Linux's");
        using var dir = new TempFolder();

        // The display number is one no X server is expected to serve, and the temporary data
        // folder keeps the launch away from a real player's files.
        var (code, _, stderr) = DesktopProgram.Run(["--data-dir", dir.Path], TimeSpan.FromSeconds(30),
            new Dictionary<string, string> { ["DISPLAY"] = ":9731" });

        Assert.Equal(1, code);
        Assert.Contains("the window cannot open: the display ':9731' cannot be opened", stderr);
    }
}
