/*
 * Puts sample files into a temporary folder, reads them through JsonFile and checks three results
 * together: the value or problem returned, what the folder holds afterwards, and the error lines
 * reported. Most tests go through Sample(), which points a JsonFile at one path and sends its
 * errors to a list. SampleValues and the source-generated SampleJson give the shape to read, with
 * camel-case keys. The FIFO tests run their reads inside Fifo.WithoutWaiting, because opening a
 * FIFO can block.
 */
using System.Text.Json.Serialization;
using Brinzo.Files;

namespace Brinzo.Files.Tests;

public sealed class JsonFileTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, since xUnit makes an instance for each; a listing of it
    /// therefore shows just what that case left behind.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brinzo-files-");
    private readonly List<string> _errors = [];

    /// <summary>
    /// Recursive, as a test may leave moved files or a subfolder behind.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    private string FilePath => Path.Combine(_dir.FullName, "sample.json");

    /// <summary>
    /// Each call makes a new JsonFile on the same path, so nothing carries over between calls but
    /// the file itself and the error list. The limit of 64 bytes is small enough for a one-line
    /// sample to pass it.
    /// </summary>
    private JsonFile Sample(DamagedFile damaged = DamagedFile.MoveAside, TimeProvider? clock = null) => new(FilePath, new JsonFileOptions
    {
        What = "sample file", MaxBytes = 64, Fallback = "started afresh", Damaged = damaged, Error = _errors.Add,
        Clock = clock ?? TimeProvider.System,
    });

    /// <summary>
    /// Keys that are absent leave the properties at their defaults, so "{}" is a good file with
    /// level 0 and an empty name. The third case also ends with a trailing comma, which is allowed.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3, \"name\": \"Ann\"}", 3, "Ann")]
    [InlineData("\uFEFF{\"level\": 3}", 3, "")]
    [InlineData("{\"level\": 3, /* by hand */ \"other\": [1, 2],}", 3, "")]
    [InlineData("{}", 0, "")]
    public void A_file_of_the_shape_is_read_with_a_byte_order_mark_comments_and_unknown_keys(string content, int level, string name)
    {
        // WriteAllText adds no byte order mark of its own; the one in the second case comes from
        // the string.
        File.WriteAllText(FilePath, content);

        var read = Sample().Read(SampleJson.Default.SampleValues);

        Assert.Null(read.Problem);
        Assert.Equal((level, name), (read.Value?.Level, read.Value?.Name));
        Assert.Empty(_errors);
        // The file is still in its place and nothing was put beside it.
        Assert.Equal([FilePath], Directory.GetFiles(_dir.FullName));
    }

    /// <summary>
    /// No value and no damage together mean there was no file, so a first start reports no error.
    /// </summary>
    [Fact]
    public void An_absent_file_is_neither_read_nor_damaged()
    {
        var read = Sample().Read(SampleJson.Default.SampleValues);

        Assert.Null(read.Value);
        Assert.False(read.Damaged);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The cases fail at different stages: size, syntax, the kind of the root, the type of a
    /// member, and last the caller's own check. The first is well-formed JSON of 75 bytes, refused
    /// for its size alone. Lines are counted from 1.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3, \"name\": \"a name far too long to be kept in a file this small\"}", "larger than 64 bytes")]
    [InlineData("", "not valid JSON (line 1)")]
    [InlineData("{\"level\": 3,\n\"name\": secret-value}", "not valid JSON (line 2)")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"level\": \"three\"}", "not of the expected form at $.level")]
    [InlineData("{\"level\": -1}", "level is below 0")]
    public void A_damaged_file_is_moved_aside_with_one_line_that_says_why(string content, string reason)
    {
        File.WriteAllText(FilePath, content);

        // The check gets the value once it has been read; null accepts it, and a text becomes the
        // problem reported.
        var read = Sample().Read(SampleJson.Default.SampleValues, v => v.Level < 0 ? "level is below 0" : null);

        Assert.Null(read.Value);
        Assert.Equal(reason, read.Problem);
        var aside = Assert.Single(Directory.GetFiles(_dir.FullName));
        Assert.Equal(aside, read.MovedTo);
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(_errors);
        Assert.Equal($"sample file {FilePath} is damaged ({reason}); moved it aside to {aside} and started afresh", error);
        // The unreadable value stands in the file's second line; the message gives the place and
        // must not copy the content into the log.
        Assert.DoesNotContain("secret-value", error);
    }

    [Fact]
    public void Files_moved_aside_are_named_by_the_time_and_never_overwrite_each_other()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 2, 30, 5, TimeSpan.Zero));
        var file = Sample(clock: clock);

        // The clock stands still, so all three files want the same name: the first gets the bare
        // time, the next two -2 and -3. Each read moves its file away, which frees the path for
        // the next write.
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(FilePath, content);
            file.Read(SampleJson.Default.SampleValues);
        }

        Assert.Equal(["first", "second", "third"], new[] { "", "-2", "-3" }.Select(n => File.ReadAllText($"{FilePath}.damaged-20261224-023005{n}")));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(3, _errors.Count);
    }

    [Fact]
    public void A_damaged_file_the_user_keeps_is_left_in_place_with_one_line()
    {
        File.WriteAllText(FilePath, "{\"level\": ");

        // With Keep the same kind of damage gives no value either, but the file stays where it is,
        // byte for byte.
        var read = Sample(DamagedFile.Keep).Read(SampleJson.Default.SampleValues);

        Assert.True(read.LeftInPlace);
        Assert.Equal("{\"level\": ", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir.FullName));
        Assert.Equal($"sample file {FilePath} cannot be used (not valid JSON (line 1)); started afresh", Assert.Single(_errors));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_is_left_in_place_and_said_so()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 2, 30, 5, TimeSpan.Zero));
        File.WriteAllText(FilePath, "nonsense");
        // The fixed clock makes the target name known beforehand. A file of that name would only
        // lead to the next number, as the test above shows; a folder makes the move itself fail.
        Directory.CreateDirectory($"{FilePath}.damaged-20261224-023005"); // a folder in the way: the move fails

        var read = Sample(clock: clock).Read(SampleJson.Default.SampleValues);

        Assert.True(read.LeftInPlace);
        Assert.Equal("nonsense", File.ReadAllText(FilePath));
        var error = Assert.Single(_errors);
        // Only the start and end are compared; the cause between the brackets is left open.
        Assert.StartsWith($"sample file {FilePath} is damaged (not valid JSON (line 1)) and could not be moved aside (", error);
        Assert.EndsWith("started afresh, and the file is left as it is", error);
    }

    /// <summary>
    /// Opening a FIFO for reading normally blocks until something opens it for writing, so a plain
    /// open could hang the program at this point.
    /// </summary>
    [Theory]
    [InlineData(DamagedFile.MoveAside)]
    [InlineData(DamagedFile.Keep)]
    public void A_fifo_in_place_of_the_file_is_not_waited_on_and_is_treated_as_damaged(DamagedFile damaged)
    {
        if (OperatingSystem.IsWindows()) return;
        Fifo.Make(FilePath);

        var read = Fifo.WithoutWaiting(FilePath, () => Sample(damaged).Read(SampleJson.Default.SampleValues));

        Assert.Null(read.Value);
        Assert.Equal("not a regular file", read.Problem);
        var error = Assert.Single(_errors);
        if (damaged == DamagedFile.MoveAside)
        {
            var aside = Assert.Single(Directory.GetFiles(_dir.FullName));
            Assert.Equal(aside, read.MovedTo);
            Assert.Equal($"sample file {FilePath} is damaged (not a regular file); moved it aside to {aside} and started afresh", error);
            // The move has freed the path, so an ordinary file can be written there and read back.
            Sample().Write(new SampleValues { Level = 4 }, SampleJson.Default.SampleValues);
            Assert.Equal(4, Sample().Read(SampleJson.Default.SampleValues).Value?.Level);
        }
        else
        {
            Assert.True(read.LeftInPlace);
            Assert.Equal($"sample file {FilePath} cannot be used (not a regular file); started afresh", error);
        }
    }

    [Fact]
    public void A_plain_file_opens_and_a_fifo_is_refused_by_name()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(FilePath, "{}");
        // "{}" is two bytes, as no byte order mark is written.
        using (var stream = RegularFile.OpenRead(FilePath)) Assert.Equal(2, stream.Length);
        // An absent file keeps its usual exception, so callers can tell it from one that is there
        // but not regular.
        Assert.Throws<FileNotFoundException>(() => RegularFile.OpenRead(FilePath + ".absent"));

        var fifo = Path.Combine(_dir.FullName, "pipe");
        Fifo.Make(fifo);
        // Dispose matters only if the open wrongly succeeds: the stream is then closed, and the
        // assert fails on a null exception.
        var refused = Fifo.WithoutWaiting(fifo, () => Record.Exception(() => RegularFile.OpenRead(fifo).Dispose()));
        Assert.Equal(fifo, Assert.IsType<NotRegularFileException>(refused).FilePath);
    }

    [Fact]
    public void What_is_written_is_read_back_and_a_private_file_is_made_only_once()
    {
        // The folder "sub" does not exist yet; the first Write has to make it.
        var file = new JsonFile(Path.Combine(_dir.FullName, "sub", "sample.json"), new JsonFileOptions
        {
            What = "sample file", MaxBytes = 1024, Fallback = "started afresh", Error = _errors.Add,
        });

        file.Write(new SampleValues { Level = 2, Name = "Öykü" }, SampleJson.Default.SampleValues);
        Assert.Equal("Öykü", file.Read(SampleJson.Default.SampleValues).Value?.Name);

        // TryCreatePrivate makes a file only where there is none, so the one written above has to
        // go first.
        File.Delete(file.Path);
        Assert.True(file.TryCreatePrivate(new SampleValues { Level = 5 }, SampleJson.Default.SampleValues));
        Assert.False(file.TryCreatePrivate(new SampleValues { Level = 6 }, SampleJson.Default.SampleValues));
        // Still 5: the second call returned false and left the content alone.
        Assert.Equal(5, file.Read(SampleJson.Default.SampleValues).Value?.Level);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        // The file is alone in its folder, so neither way of writing leaves a temporary file
        // behind.
        Assert.Equal([file.Path], Directory.GetFiles(Path.GetDirectoryName(file.Path)!));
        Assert.Empty(_errors);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The time in the expected file names is this instant in UTC, whatever the machine's time
        /// zone.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}

public sealed class SampleValues
{
    public int Level { get; set; }
    /// <summary>
    /// Starts empty and not null, so a file without the key reads as "".
    /// </summary>
    public string Name { get; set; } = "";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SampleValues))]
internal sealed partial class SampleJson : JsonSerializerContext;
