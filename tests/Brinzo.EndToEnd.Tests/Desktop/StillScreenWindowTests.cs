using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>
/// The real program on a virtual display of the test's own, its window read back from the X server: a screen where
/// nothing moves is left undrawn, and what the window shows then is what a full drawing of it shows.
/// </summary>
public sealed class StillScreenWindowTests : IDisposable
{
    private const int EscapeKeysym = 0xff1b;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_pause_menu_left_undrawn_looks_as_drawn_and_a_key_on_it_is_answered()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "X11 only");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        Assert.SkipUnless(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst is not installed");
        // A returning player: no name to type, so the court comes straight after the splash.
        var config = Directory.CreateDirectory(Path.Combine(_dir.Path, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"),
            """{ "PlayerName": { "type": "string", "value": "Still" }, "BestScore": { "type": "float", "value": 1000 } }""");
        var shot = _dir.File("drawn.png");
        // The program's own picture comes late in its run, drawn in full whatever the window shows, and ends it.
        var start = DesktopProgram.StartInfo(["--data-dir", _dir.Path, "--muted", "--screenshot", shot, "--screenshot-after", "20"],
            new Dictionary<string, string> { ["DISPLAY"] = display!.Name });
#pragma warning disable RS0030 // the test runs the program and talks to it while it runs
        using var program = Process.Start(start)!;
#pragma warning restore RS0030
        var lines = new ConcurrentQueue<string>();
        program.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        program.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        using var x = new XScreen(display.Name, xtst);
        try
        {
            Assert.True(WaitFor(() => lines.Any(l => l.Contains("first frame of MainScene", StringComparison.Ordinal)), program),
                "no main scene:\n" + string.Join('\n', lines));
            program.WaitForExit(1000); // the court up, its timer running

            x.Press(EscapeKeysym);
            var paused = x.StillPicture(program) ?? throw new InvalidOperationException("the pause menu never stood still");
            x.Press(EscapeKeysym); // on the still menu: play on
            Assert.True(WaitFor(() => !x.Capture().AsSpan().SequenceEqual(paused), program), "the key on the still menu was not answered");
            x.Press(EscapeKeysym); // paused again, the time bar a little shorter
            var again = x.StillPicture(program) ?? throw new InvalidOperationException("the pause menu never stood still");

            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after its screenshot");
            Assert.Equal(0, program.ExitCode);
            var drawn = Png.Read(shot);
            var differing = 0;
            for (var y = 0; y < drawn.Height; y++)
                for (var px = 0; px < drawn.Width; px++)
                    if (drawn.Rgb(px, y) != again[y * XScreen.Width + px]) differing++;
            Assert.Equal(0, differing);
        }
        finally
        {
            if (!program.HasExited) program.Kill();
        }
    }

    // Until the condition holds or the program ends; false when it did not hold within the time.
    private static bool WaitFor(Func<bool> condition, Process program) =>
        SpinWait.SpinUntil(() => program.HasExited || condition(), TimeSpan.FromSeconds(30)) && condition();
}
