/*
 * Compares the README's package list with the one CI installs, then runs the Linux installer
 * script against a made-up published folder and a temporary home. `FakePublished` builds the
 * folder, `Install` runs the script with a controlled environment, and the tests read its output
 * and the files it leaves.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>What a newcomer reads and runs to get the game going on Linux.</summary>
public sealed partial class SetUpTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_readmes_package_list_names_what_the_window_the_sound_and_the_links_need()
    {
        var root = Repository.Root();
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        // Line breaks become spaces so that a command wrapped over several lines is matched whole.
        var named = AptInstall().Match(readme.Replace("\n", " ")).Groups["packages"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // What CI installs for the real program (less what only the tests use), and the links' opener.
        var ci = AptInstall().Match(File.ReadAllText(Path.Combine(root, ".ci", "run")).Replace("\\\n", " ")).Groups["packages"].Value
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Except(["xvfb", "xauth", "libxtst6"]);
        // The first argument is the superset: the README may name more packages than CI, but not
        // fewer.
        Assert.Subset(named.ToHashSet(), ci.Append("xdg-utils").ToHashSet());
        Assert.Contains("libasound2", named);
    }

    /// <summary>
    /// Options such as `-y` are skipped, and the list ends at the first word that is neither
    /// `lib...` nor one of the three names: `apt-get install -y libx11-6 xvfb &amp;&amp; make`
    /// gives `libx11-6 xvfb`. A package with another kind of name has to be added to both
    /// alternations, or the list is cut short there.
    /// </summary>
    [GeneratedRegex(@"apt-get install (-\S+ )*(?<packages>(lib[\w.+-]+|xdg-utils|xvfb|xauth)( +(lib[\w.+-]+|xdg-utils|xvfb|xauth))*)")]
    private static partial Regex AptInstall();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_installer_says_how_to_start_the_game_when_its_folder_is_not_on_the_path(bool onPath)
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Directory.CreateDirectory(_dir.File("home")).FullName;
        var bin = Path.Combine(home, ".local", "bin");

        // The system folders stay on the path in both cases because the script's own commands are
        // found there; only the install folder in front of them varies.
        var (code, stdout, stderr) = Install(home, FakePublished(), (onPath ? bin + ":" : "") + "/usr/local/bin:/usr/bin:/bin");

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(bin, "brinzo")));
        if (onPath)
        {
            Assert.EndsWith("start it from the menu or with 'brinzo'.\n", stdout);
            Assert.DoesNotContain("PATH", stdout);
        }
        else
        {
            Assert.Contains($"start it from the menu or with '{Path.Combine(bin, "brinzo")}'.", stdout);
            Assert.Contains($"'brinzo' alone works once {bin} is on your PATH", stdout);
            // `$HOME` and `$PATH` must be printed unexpanded, since the player's shell is to
            // expand them when it reads `.profile`.
            Assert.Contains("echo 'export PATH=\"$HOME/.local/bin:$PATH\"' >> ~/.profile", stdout);
        }
    }

    [Fact]
    public void The_installer_copies_the_program_its_libraries_and_assets_but_not_its_debug_symbols()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Directory.CreateDirectory(_dir.File("home")).FullName;
        var published = FakePublished();
        File.WriteAllText(Path.Combine(published, "libraylib.so"), "library");
        File.WriteAllText(Path.Combine(published, "Brinzo.Desktop.dbg"), "symbols");

        var (code, _, stderr) = Install(home, published, "/usr/local/bin:/usr/bin:/bin");

        Assert.True(code == 0, stderr);
        var installed = Path.Combine(home, ".local", "lib", "brinzo");
        // The whole list is compared, so an extra file fails as well as a missing one. Ordinal
        // order puts the capital `B` before the lower-case names, whatever the machine's culture.
        Assert.Equal(["Brinzo.Desktop", "assets/sprites/icon.png", "libraylib.so"],
            Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(installed, f)).Order(StringComparer.Ordinal));
    }

    // A published folder as the installer checks it: the program and the icon.
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private string FakePublished()
    {
        var published = Directory.CreateDirectory(_dir.File("published")).FullName;
        Directory.CreateDirectory(Path.Combine(published, "assets", "sprites"));
        File.WriteAllBytes(Path.Combine(published, "assets", "sprites", "icon.png"), [0x89, 0x50, 0x4E, 0x47]);
        var program = Path.Combine(published, "Brinzo.Desktop");
        File.WriteAllText(program, "#!/bin/sh\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return published;
    }

    private static (int ExitCode, string Stdout, string Stderr) Install(string home, string published, string path)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Repository.Root(), "tools", "install-linux.sh"));
        start.ArgumentList.Add(published);
        start.Environment["HOME"] = home;
        // Inherited from the session running the tests, this variable would take the place of
        // `$HOME/.local/share` in a script that honours it, and files could land outside the
        // temporary home.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment["PATH"] = path;
        return ProcessOutput.Collect(start, TimeSpan.FromMinutes(1), "the installer");
    }
}
