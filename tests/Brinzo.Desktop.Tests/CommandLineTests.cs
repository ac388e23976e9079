/*
 * Runs CommandLine.Parse on argument lists and checks the three ways it can end: options to start
 * with, help with exit code 0, or a usage error. The usage goes to standard output when it was
 * asked for and to standard error after a mistake, so the tests capture the two streams
 * separately. Options is null whenever the program should stop, and ExitCode then says how.
 */
using Brinzo.Desktop.Cli;

namespace Brinzo.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives each call its own pair of writers, so a test can also assert that the other stream
    /// stayed empty.
    /// </summary>
    private static (CommandLineResult Result, string Out, string Err) Parse(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var result = CommandLine.Parse(args, stdout, stderr);
        return (result, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_exits_zero(string flag)
    {
        // The flag stands between a valid option and an unknown one. Help still wins, so --bogus
        // is not reported.
        var (result, stdout, stderr) = Parse("--width", "800", flag, "--bogus");

        Assert.Null(result.Options);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--fullscreen", "--width", "--height", "--muted", "--data-dir", "--screenshot", "--screenshot-after", "--help" })
            Assert.Contains(option, stdout);
    }

    /// <summary>
    /// Some rows mark less obvious rules: option names are case-sensitive, -5 after --width is read
    /// as its value and not as an option, an empty value differs from a missing one, and 0 is
    /// outside the range of --screenshot-after. The last row holds two options that are valid alone
    /// but exclude each other.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--demo" }, "unknown option '--demo'")]
    [InlineData(new[] { "--Fullscreen" }, "unknown option '--Fullscreen'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--width" }, "option '--width' needs a value")]
    [InlineData(new[] { "--width", "wide" }, "option '--width' wants a whole number from 320 to 7680, not 'wide'")]
    [InlineData(new[] { "--height=100" }, "option '--height' wants a whole number from 240 to 4320, not '100'")]
    [InlineData(new[] { "--width", "-5" }, "not '-5'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "a file name ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-after", "0" }, "above 0 and at most 3600, not '0'")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-after", "soon" }, "not 'soon'")]
    [InlineData(new[] { "--screenshot-after", "3" }, "needs '--screenshot FILE' as well")]
    [InlineData(new[] { "--muted=yes" }, "option '--muted' takes no value")]
    [InlineData(new[] { "--data-dir", "" }, "option '--data-dir' wants a folder")]
    [InlineData(new[] { "--record", "" }, "option '--record' wants a file name")]
    [InlineData(new[] { "--replay" }, "option '--replay' needs a value")]
    [InlineData(new[] { "--frame-times", "" }, "option '--frame-times' wants a file name")]
    [InlineData(new[] { "--record", "a.brzr", "--replay", "b.brzr" }, "'--record' and '--replay' do not go together")]
    public void A_bad_command_line_names_the_fault_prints_the_usage_and_exits_2(string[] args, string message)
    {
        var (result, stdout, stderr) = Parse(args);

        Assert.Null(result.Options);
        Assert.Equal(CommandLine.UsageError, result.ExitCode);
        Assert.Equal("", stdout);
        // Matches part of the text, since several rows give only the end of the message.
        Assert.Contains(message, stderr);
        Assert.Contains("Usage: Brinzo.Desktop", stderr);
    }

    [Fact]
    public void Options_are_read_in_both_forms()
    {
        // Mixes --name=value with --name value, and puts switches between them to show that a
        // switch does not swallow the argument after it.
        var (result, _, stderr) = Parse("--width=1024", "--height", "600", "--fullscreen", "--muted",
            "--data-dir", "some/dir", "--screenshot", "out/shot.png", "--screenshot-after=2.5", "--frame-count", "--serve-board", "--record=runs/last.brzr",
            "--frame-times", "out/frames.txt");

        Assert.Equal("", stderr);
        var o = Assert.IsType<DesktopOptions>(result.Options);
        Assert.Equal(1024, o.Width);
        Assert.Equal(600, o.Height);
        Assert.True(o.Fullscreen);
        Assert.True(o.Muted);
        Assert.True(o.FrameCount);
        Assert.True(o.ServeBoard);
        // Relative paths come back absolute, resolved against the current directory at the time of
        // parsing.
        Assert.Equal(Path.GetFullPath("some/dir"), o.DataDir);
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.Screenshot);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal(Path.GetFullPath("runs/last.brzr"), o.Record);
        Assert.Equal(Path.GetFullPath("out/frames.txt"), o.FrameTimes);
        // Replay needs a parse of its own because it is refused together with --record.
        Assert.Equal(Path.GetFullPath("x.brzr"), Assert.IsType<DesktopOptions>(Parse("--replay", "x.brzr").Result.Options).Replay);
    }

    [Fact]
    public void No_options_give_the_default_window()
    {
        var o = Assert.IsType<DesktopOptions>(Parse().Result.Options);

        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
    }
}
