/*
 * Runs the program as a process of its own with options that end it at once, and checks the exit
 * code and which stream the text goes to.
 */
using System.Diagnostics;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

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
        // The usage text goes to stderr here, so output piped onwards stays empty.
        Assert.Equal("", stdout.Trim());
    }
}
