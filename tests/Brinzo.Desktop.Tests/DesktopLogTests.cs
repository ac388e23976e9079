/*
 * Opens DesktopLog on a temporary folder with an in-memory console sink and compares what reaches
 * the console with what reaches the log file. The cases are a normal folder, one that cannot be
 * created, and a named pipe where the file should be. In all of them the console must go on
 * receiving lines.
 */
using System.Text.RegularExpressions;
using Brinzo.Desktop.Logging;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

public sealed class DesktopLogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_go_to_the_console_and_to_the_file_with_a_time_and_a_level()
    {
        var console = new MemoryLogSink();
        using (var log = DesktopLog.Open(_dir.Path, console))
        {
            log.Log.Info("started");
            log.Log.Error("something broke");
        }
        // Reopens the folder after the first log is disposed. Three lines in the file afterwards
        // show that opening appends and does not start over.
        using (var log = DesktopLog.Open(_dir.Path, console)) log.Log.Info("again");

        var lines = File.ReadAllLines(_dir.File(FileLogSink.FileName));
        Assert.Equal(3, lines.Length);
        // The time carries milliseconds and the offset from UTC, and INFO is followed by two
        // spaces so that it lines up with ERROR. The console sink gets the bare text.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d INFO  started$"), lines[0]);
        Assert.Matches(new Regex(@" ERROR something broke$"), lines[1]);
        Assert.EndsWith("INFO  again", lines[2]);
        Assert.Equal(["started", "something broke", "again"], console.Lines.Select(l => l.Line));
    }

    [Fact]
    public void A_state_folder_that_cannot_be_written_leaves_the_console_and_says_so_once()
    {
        // A plain file stands where a parent folder is needed, so creating the folder fails
        // whatever rights the user running the test has.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var console = new MemoryLogSink();

        using var log = DesktopLog.Open(Path.Combine(blocker, "brinzo"), console);
        log.Log.Info("hello");

        Assert.Null(log.FilePath);
        Assert.Collection(console.Lines,
            l => Assert.Contains("the log goes to the console only", l.Line),
            l => Assert.Equal("hello", l.Line));
    }

    [Fact]
    public void A_fifo_in_the_logs_place_is_moved_aside_and_a_new_log_begun()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File(FileLogSink.FileName);
        Fifo.Make(path);
        var console = new MemoryLogSink();

        // Opening a named pipe to write waits for a reader: the game would never reach its window.
        using var log = Fifo.WithoutWaiting(path, () => DesktopLog.Open(_dir.Path, console));
        log.Log.Info("hello");

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, FileLogSink.FileName + ".damaged-*"));
        var moved = $"log {path} was not a plain file; moved it aside to {aside} and began a new log";
        Assert.Equal([moved, "hello"], console.Lines.Select(l => l.Line));
        // The text is at index 1 because a line already stands before it in the new file.
        Assert.EndsWith("INFO  hello", File.ReadAllLines(path)[1]);
    }
}
