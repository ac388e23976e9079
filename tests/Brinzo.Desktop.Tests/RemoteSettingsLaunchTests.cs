using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Testing;

namespace Brinzo.Desktop.Tests;

/// <summary>The real program, launched twice on one data folder: the game's own service, then none to reach.</summary>
public sealed class RemoteSettingsLaunchTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_fresh_launch_stores_the_count_of_the_games_own_service_and_a_launch_that_reaches_none_keeps_it()
    {
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);

        Launch(display!.Name, "first.png");
        Assert.Contains("INFO  Remote Config: RemoteConfigVal: 3", Log());
        Assert.Equal(3, StoredCount());
        // The game's own service answered in the game: nothing needed its web server in this launch.
        Assert.DoesNotContain("local leaderboard running", Log());

        using (var nobody = new TcpListener(IPAddress.Loopback, 0))
        {
            nobody.Start();
            var port = ((IPEndPoint)nobody.LocalEndpoint).Port;
            nobody.Stop();
            File.WriteAllText(Path.Combine(_dir.Path, "config", "brinzo.json"), $$"""{ "RemoteSettingsUrl": "http://127.0.0.1:{{port}}/rs/" }""");
        }
        var before = Log().Length;
        Launch(display.Name, "second.png");

        var second = Log()[before..];
        Assert.Contains("INFO  No settings loaded this session; using cached values from a previous session.", second);
        Assert.DoesNotContain("RemoteConfigVal", second);
        Assert.Equal(3, StoredCount());
    }

    // The program runs this long from its first frame: time for the game's own service to sign in and answer
    // (or for the connectivity test to give up) even on a machine busy with other work.
    private void Launch(string display, string shot)
    {
        var (code, stdout, stderr) = DesktopProgram.Run(
            ["--data-dir", _dir.Path, "--screenshot", _dir.File(shot), "--screenshot-after", "6", "--muted"],
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
    }

    private string Log() => File.ReadAllText(Path.Combine(_dir.Path, "state", "brinzo.log"));

    private int StoredCount()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir.Path, "config", "prefs.json")));
        return prefs.RootElement.GetProperty("interstitialLevelCount").GetProperty("value").GetInt32();
    }
}
