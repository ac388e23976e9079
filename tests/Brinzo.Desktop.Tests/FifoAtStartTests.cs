using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// A named pipe in place of a file the game reads at start: opening one to read waits for a writer, so the game
/// would hang before its window with no word. Each is taken for a damaged file instead.
/// </summary>
public sealed class FifoAtStartTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(FilePreferenceStore.FileName, "preferences file", true)]
    [InlineData(DesktopSettings.FileName, "window settings file", true)]
    [InlineData(PendingScoreFile.FileName, "pending score file", true)]
    [InlineData(SettingsFile.FileName, "settings file", false)]
    public void A_fifo_is_not_waited_on_but_named_once_and_the_defaults_are_used(string name, string what, bool movedAside)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File(name);
        Fifo.Make(path);
        var (log, lines) = Logs.Capture();

        var read = Fifo.WithoutWaiting(path, () => name switch
        {
            FilePreferenceStore.FileName => (object)new FilePreferenceStore(_dir.Path, log).Snapshot.Count,
            DesktopSettings.FileName => DesktopSettings.Load(_dir.Path, log).EffectsVolume,
            PendingScoreFile.FileName => new PendingScoreFile(_dir.Path, log).Read() is null,
            _ => SettingsFile.Load([path], log),
        });

        Assert.Equal(name switch
        {
            FilePreferenceStore.FileName => 0,
            DesktopSettings.FileName => 1f,
            PendingScoreFile.FileName => true,
            _ => (object)new Settings(),
        }, read);
        var error = Assert.Single(lines.Errors);
        Assert.StartsWith($"{what} {path} ", error);
        Assert.Contains("(not a regular file)", error);
        Assert.Equal(!movedAside, File.Exists(path)); // the user's own brinzo.json stays where it is
        Assert.Equal(movedAside, Directory.GetFiles(_dir.Path, name + ".damaged-*").Length == 1);
    }

    [Fact]
    public void Saved_values_go_to_a_fresh_file_in_place_of_the_fifo()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File(FilePreferenceStore.FileName);
        Fifo.Make(path);
        var (log, _) = Logs.Capture();

        var store = Fifo.WithoutWaiting(path, () => new FilePreferenceStore(_dir.Path, log));
        store.SetInt("BestScore", 12);

        Assert.True(store.SavesToDisk);
        Assert.Equal(12, new FilePreferenceStore(_dir.Path, log).GetInt("BestScore"));
    }
}
