/*
 * Checks the file that carries an unsent score from one run of the program to the next. Separate
 * PendingScoreFile objects over one temporary folder stand for separate runs, so a value read back
 * must have come from disk. xUnit makes a new instance of the class for each test case, which
 * gives each case a folder of its own in _dir.
 */
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests;

public sealed class PendingScoreFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_kept_score_is_read_back_by_the_next_run_and_cleared_once_sent()
    {
        var (log, lines) = Logs.Capture();
        var file = new PendingScoreFile(_dir.Path, log);
        Assert.Null(file.Read());

        file.Write(new PendingScore("Ярослав 山田", 1234));
        Assert.Equal(_dir.File("pending-score.json"), file.FilePath);
        Assert.Equal(new PendingScore("Ярослав 山田", 1234), new PendingScoreFile(_dir.Path, log).Read());
        // The exact listing shows that writing leaves no second file, such as a half-written one,
        // beside the score.
        Assert.Equal(["pending-score.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));

        file.Clear();
        Assert.Null(file.Read());
        Assert.False(File.Exists(file.FilePath));
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// The last case is a whole number, but 99999999999 is above int.MaxValue (2147483647), so it
    /// is refused like the fraction 1.5.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Name\": \"Ada\"}")]
    [InlineData("{\"Name\": 7, \"Score\": 7}")]
    [InlineData("{\"Name\": \"Ada\", \"Score\": \"lots\"}")]
    [InlineData("{\"Name\": \"Ada\", \"Score\": 1.5}")]
    [InlineData("{\"Name\": \"Ada\", \"Score\": 99999999999}")]
    public void A_file_that_is_not_one_name_and_one_score_is_logged_and_ignored(string content)
    {
        var (log, lines) = Logs.Capture();
        File.WriteAllText(_dir.File("pending-score.json"), content);

        Assert.Null(new PendingScoreFile(_dir.Path, log).Read());

        Assert.Single(lines.Errors, l => l.Contains("pending score file", StringComparison.Ordinal));
        // One file with unchanged content must remain under the damaged name, so refusing a file
        // loses nothing it held.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "pending-score.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
