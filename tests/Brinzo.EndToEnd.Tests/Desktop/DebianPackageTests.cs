using System.Diagnostics;
using System.Runtime.Versioning;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>
/// The two Debian packages that tools/package-deb.sh builds, installed on this machine with apt-get as an operator
/// would: the game starts from /usr/bin/brinzo and draws, the board runs as its own user from its settings file,
/// and removing the packages leaves the player's data. It changes the machine (packages, a system user), so it runs
/// only as root and when BRINZO_TEST_PACKAGES=1 is set (.ci/run sets it); it purges what it installed.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DebianPackageTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // dpkg, not apt-get: apt refuses the whole command for a name it cannot find, and the game is gone by now.
        if (Environment.GetEnvironmentVariable("BRINZO_TEST_PACKAGES") == "1" && ProgramPath.Find("dpkg") is not null)
            Run("dpkg", ["--purge", "brinzo", "brinzo-board"], allowFailure: true);
        _dir.Dispose();
    }

    [Fact]
    public async Task Both_packages_pass_lintian_install_run_and_remove_leaving_the_players_data()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("BRINZO_TEST_PACKAGES") == "1",
            "installs packages on this machine: set BRINZO_TEST_PACKAGES=1 (as root) to run it");
        Assert.SkipUnless(Environment.UserName == "root", "apt-get install needs root");
        foreach (var tool in (string[])["apt-get", "dpkg-deb", "lintian", "systemd-analyze"])
            Assert.SkipWhen(ProgramPath.Find(tool, "/usr/sbin", "/sbin") is null, $"{tool} is not installed (apt-get install lintian systemd)");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);

        var root = Repository.Root();
        var game = Path.GetDirectoryName(PublishedDesktop.Publish(_dir.File("game"), Patience))!;
        var board = _dir.File("board/out");
        Run("dotnet", ["publish", Path.Combine(root, "src", "Brinzo.Services"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-o", board, "--artifacts-path", _dir.File("board/build"), "-nologo", "-nodeReuse:false", "-p:UseSharedCompilation=false"]);
        var debs = _dir.File("debs");
        var built = Run(Path.Combine(root, "tools", "package-deb.sh"), ["-o", debs, "--game", game, "--board", board, "--version", "0.1"]);
        var packages = built.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.EndsWith(".deb", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, packages.Count);

        var lintian = Run("lintian", ["--tag-display-limit", "0", .. packages], allowFailure: true);
        Assert.DoesNotContain(lintian.Split('\n'), line => line.StartsWith("E: ", StringComparison.Ordinal));

        Run("apt-get", ["install", "-y", "-qq", .. packages]);
        Assert.True(File.Exists("/usr/lib/brinzo/Brinzo.Desktop"));
        Assert.Empty(Directory.GetFiles("/usr/lib/brinzo", "*.dbg"));
        Assert.True(File.Exists("/usr/share/applications/brinzo.desktop"));
        Run("systemd-analyze", ["verify", "/lib/systemd/system/brinzo-board.service"]);

        // The settings file holds the board made at install, readable by root and the service's group alone.
        var settings = File.ReadAllLines("/etc/brinzo-board/board.env");
        var read = settings.Single(l => l.StartsWith("Boards__0__PublicCode=", StringComparison.Ordinal)).Split('=')[1];
        var write = settings.Single(l => l.StartsWith("Boards__0__PrivateCode=", StringComparison.Ordinal)).Split('=')[1];
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode("/etc/brinzo-board/board.env"));

        // The board as its unit runs it: its own user, its settings file, its state folder.
        var state = Directory.CreateDirectory(_dir.File("board-state")).FullName;
        Run("chown", ["brinzo-board", state]);
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_101_101);
        var port = LoopbackPort.Free();
        var service = new ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-u", "brinzo-board", "--", "env", $"Boards__0__PublicCode={read}", $"Boards__0__PrivateCode={write}",
                     $"Database={state}/leaderboard.db", $"RemotePlayersDatabase={state}/remote-players.db", $"HOME={state}",
                     "/usr/lib/brinzo-board/Brinzo.Services", "--urls", $"http://127.0.0.1:{port}"])
            service.ArgumentList.Add(a);
#pragma warning disable RS0030 // the test runs the installed service
        using (var running = Process.Start(service)!)
#pragma warning restore RS0030
        {
            try
            {
                var server = new Uri($"http://127.0.0.1:{port}/");
                Assert.Equal((200, "OK"), await FirstAnswer.GetAsync(running, server, $"/lb/{write}/add/Packaged/9", TimeSpan.FromSeconds(30)));
                Assert.StartsWith("Packaged|9|", (await RawHttp.GetAsync(server, $"/lb/{read}/pipe/0/25")).Body);
            }
            finally
            {
                running.Kill(entireProcessTree: true);
                running.WaitForExit();
            }
        }

        // The game from its command, for a player whose home holds nothing yet.
        var home = Directory.CreateDirectory(_dir.File("home")).FullName;
        var shot = _dir.File("shot.png");
        var player = new ProcessStartInfo("/usr/bin/brinzo") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in (string[])["--screenshot", shot, "--screenshot-after", "5", "--muted"]) player.ArgumentList.Add(a);
        foreach (var key in player.Environment.Keys.Where(k => k.StartsWith("XDG_", StringComparison.Ordinal)).ToList()) player.Environment.Remove(key);
        player.Environment["HOME"] = home;
        player.Environment["DISPLAY"] = display!.Name;
        var (exit, stdout, stderr) = ProcessOutput.Collect(player, TimeSpan.FromSeconds(90), "the installed game");
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("first frame of MainScene shown", stdout);
        var png = Png.Read(shot);
        var colours = png.Colours(step: 4);
        Assert.True(colours >= 16, $"only {colours} colours");
        var prefs = Path.Combine(home, ".config", "brinzo", "prefs.json");
        Assert.True(File.Exists(prefs));

        Run("apt-get", ["remove", "-y", "-qq", "brinzo", "brinzo-board"]);
        Assert.False(File.Exists("/usr/lib/brinzo/Brinzo.Desktop"));
        Assert.False(File.Exists("/usr/bin/brinzo"));
        Assert.True(File.Exists(prefs), "removing the game took the player's saved values");
        // The board's settings (a conffile) stay until the package is purged, and then go.
        Assert.True(File.Exists("/etc/brinzo-board/board.env"));
        Run("dpkg", ["--purge", "brinzo", "brinzo-board"]);
        Assert.False(File.Exists("/etc/brinzo-board/board.env"));
        Assert.DoesNotContain(Run("dpkg-query", ["-W", "-f", "${Package} ${Status}\n", "brinzo*"], allowFailure: true).Split('\n'),
            l => l.Contains(" installed", StringComparison.Ordinal) || l.Contains("config-files", StringComparison.Ordinal));
    }

    private static string Run(string program, string[] args, bool allowFailure = false)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        var (exit, stdout, stderr) = ProcessOutput.Collect(start, Patience, program);
        if (exit != 0 && !allowFailure) Assert.Fail($"{program} {string.Join(' ', args)} ended with {exit}\n{stdout}\n{stderr}");
        return stdout + stderr;
    }

}
