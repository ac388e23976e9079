/*
 * Checks that a failed write leaves the target file as it was, and that flushing a folder reports
 * by its return value whether it worked.
 */
using Brinzo.Files;

namespace Brinzo.Files.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brinzo-files-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void The_folder_of_a_replaced_file_is_flushed_where_the_system_allows_it()
    {
        Assert.Equal(!OperatingSystem.IsWindows(), AtomicFile.FlushFolder(_dir.FullName));
        Assert.False(AtomicFile.FlushFolder(Path.Combine(_dir.FullName, "absent")));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var path = Path.Combine(_dir.FullName, "prefs.json");
        File.WriteAllText(path, "old content");

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes are written before the exception, so the new content is half done when
            // the write is abandoned.
            stream.Write("{\"half\": "u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", e.Message);
        Assert.Equal("old content", File.ReadAllText(path));
        // The folder lists only the target, so the partial content has been cleaned up.
        Assert.Equal([path], Directory.GetFiles(_dir.FullName));
    }
}
