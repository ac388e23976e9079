/*
 * Runs the desktop program as a child process and judges it from outside, by its exit code, its
 * screenshot and what it printed or logged. One test gives it a display that is already up, then
 * examines the picture and the data folder. The other names a display number that nothing serves
 * yet and starts Xvfb only once the program prints that it is waiting. xUnit builds a new instance
 * for each test, so each run has a data folder of its own.
 */
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_window_opens_shows_the_game_past_the_splash_and_quits_cleanly()
    {
        using var display = XDisplay.Find(out var reason);
        // Skipping ends the test by throwing, so the display is not null from here on.
        Assert.SkipWhen(display is null, reason);
        var shot = _dir.File("shot.png");

        var (code, stdout, stderr) = DesktopProgram.Run(
            ["--data-dir", _dir.Path, "--screenshot", shot, "--screenshot-after", "4", "--muted"],
            TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = display!.Name });

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), "no screenshot");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not one flat colour: a drawn picture with several colours, none of them almost everywhere.
        var counts = new Dictionary<uint, int>();
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
                counts[png.Rgb(x, y)] = counts.GetValueOrDefault(png.Rgb(x, y)) + 1;
        var samples = counts.Values.Sum();
        Assert.True(counts.Count >= 16, $"only {counts.Count} colours");
        // At 1280 by 720 a step of two gives 640 * 360 = 230,400 samples, so the commonest colour
        // must stay below 218,880 of them.
        Assert.True(counts.Values.Max() < samples * 0.95, "one colour covers almost the whole window");

        // It ran on its own files and logged no error on the way.
        var log = File.ReadAllText(Path.Combine(_dir.Path, "state", "brinzo.log"));
        Assert.Contains("screenshot written to", log);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.True(File.Exists(Path.Combine(_dir.Path, "config", "leaderboard-codes.json")));
    }

    [Fact]
    public async Task A_display_that_answers_only_after_the_program_asked_is_waited_for()
    {
        Assert.SkipUnless(XDisplay.XvfbInstalled, "needs Xvfb to bring a display up late");
        var number = XDisplay.FreeNumber(400 + Random.Shared.Next(200));
        var shot = _dir.File("late.png");
        var start = DesktopProgram.StartInfo(
            ["--data-dir", _dir.Path, "--screenshot", shot, "--screenshot-after", "0.5", "--muted"],
            new Dictionary<string, string> { ["DISPLAY"] = $":{number}" });
#pragma warning disable RS0030 // the test runs the program in its window
        using var program = System.Diagnostics.Process.Start(start)!;
#pragma warning restore RS0030
        var ct = TestContext.Current.CancellationToken;
        // Read alongside standard output: if nobody emptied this pipe, a program that filled it
        // would block and the loop below would never see its end.
        var stderr = program.StandardError.ReadToEndAsync(ct);
        var output = new System.Text.StringBuilder();
        XDisplay? display = null;
        try
        {
            // Only once the program has found no display does the display come up.
            while (await program.StandardOutput.ReadLineAsync(ct) is { } line)
            {
                output.AppendLine(line);
                // The null check starts the display once, even if the program repeats the message.
                if (display is null && line.Contains($"the display ':{number}' does not answer yet"))
                    display = XDisplay.StartOn(number) ?? throw new InvalidOperationException($"Xvfb could not start on :{number}");
            }
            // The loop above ends when the program closes its output, which can be before it
            // exits. A program still running after a minute is killed, and the second wait makes
            // sure ExitCode can be read below.
            if (!program.WaitForExit(60_000)) program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
        finally
        {
            display?.Dispose();
        }

        var errors = await stderr;
        Assert.True(display is not null, $"the program never waited for the display\n{output}{errors}");
        Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}\n{output}{errors}");
        Assert.True(File.Exists(shot), "no screenshot");
    }
}
