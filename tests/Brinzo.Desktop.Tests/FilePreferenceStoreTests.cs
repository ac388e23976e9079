using System.Text.Json;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The path the store itself uses, so a test can plant content there before the store is built.
    /// </summary>
    private string PrefsFile => _dir.File(FilePreferenceStore.FileName);

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_zero_or_empty()
    {
        var (log, lines) = Logs.Capture();
        var store = new FilePreferenceStore(_dir.Path, log);
        store.SetInt("Level", 4);
        store.SetString("PlayerName", "Ann");

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        // Getters do not convert: 'Level' holds the int 4, yet reads as 0 as a float and as empty
        // text. Such a read leaves the entry as it was, as the last GetInt shows.
        Assert.Equal(0f, store.GetFloat("Level"));
        Assert.Equal("", store.GetString("Level"));
        Assert.Equal(0, store.GetInt("PlayerName"));
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public void What_was_written_is_read_by_the_next_run_of_the_program()
    {
        var (log, lines) = Logs.Capture();
        var first = new FilePreferenceStore(_dir.Path, log);
        first.SetInt("Level", 7);
        first.SetInt("Low", int.MinValue);
        first.SetFloat("BestScore", 27.5f);
        first.SetFloat("Tiny", 1e-7f);
        // JSON has no number form for NaN, so the store needs some other way to write it.
        first.SetFloat("Odd", float.NaN);
        first.SetString("PlayerName", "Öykü \"Ğ\" şık\nİ");
        first.SetString("Gone", "x");
        first.DeleteKey("Gone");

        // The first store is neither saved nor closed, so each change must already be on disk, the
        // deletion included.
        var second = new FilePreferenceStore(_dir.Path, log);

        Assert.Equal(7, second.GetInt("Level"));
        Assert.Equal(int.MinValue, second.GetInt("Low"));
        Assert.Equal(27.5f, second.GetFloat("BestScore"));
        Assert.Equal(1e-7f, second.GetFloat("Tiny"));
        Assert.True(float.IsNaN(second.GetFloat("Odd")));
        Assert.Equal("Öykü \"Ğ\" şık\nİ", second.GetString("PlayerName"));
        Assert.False(second.HasKey("Gone"));
        Assert.Empty(lines.Errors);

        // Clearing the store reaches the disk at once as well.
        second.DeleteAll();
        Assert.Empty(new FilePreferenceStore(_dir.Path, log).Snapshot);
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_keeps_its_values()
    {
        var (log, lines) = Logs.Capture();
        new FilePreferenceStore(_dir.Path, log).SetString("PlayerName", "Dana");
        var file = Directory.GetFiles(_dir.Path).Single();
        // Puts the UTF-8 byte order mark before otherwise unchanged content; a JSON parser given
        // the raw bytes would reject it.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(file)]);

        Assert.Equal("Dana", new FilePreferenceStore(_dir.Path, log).GetString("PlayerName"));
        Assert.Empty(lines.Errors);
        // A second file here would mean the marked file had been taken for damaged.
        Assert.Single(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void The_file_holds_one_typed_entry_per_key_and_no_temporary_file_is_left()
    {
        var (log, _) = Logs.Capture();
        var store = new FilePreferenceStore(_dir.Path, log);
        // Repeated writes replace the entry, so only the last value, 19, is kept.
        for (var i = 0; i < 20; i++) store.SetFloat("BestScore", i);
        store.SetInt("Level", 3);
        store.SetString("PlayerName", "Ann");

        Assert.Equal([PrefsFile], Directory.GetFiles(_dir.Path));
        // Parsed without the store, to fix the format on disk: an entry looks like "BestScore":
        // {"type": "float", "value": 19}.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        var best = doc.RootElement.GetProperty("BestScore");
        Assert.Equal("float", best.GetProperty("type").GetString());
        Assert.Equal(19, best.GetProperty("value").GetDouble());
        Assert.Equal("int", doc.RootElement.GetProperty("Level").GetProperty("type").GetString());
        Assert.Equal("Ann", doc.RootElement.GetProperty("PlayerName").GetProperty("value").GetString());
    }

    [Fact]
    public void Temporary_files_left_by_a_write_cut_short_are_cleared_at_start_unless_fresh()
    {
        var (log, lines) = Logs.Capture();
        new FilePreferenceStore(_dir.Path, log).SetInt("Level", 3);
        // A leftover is known by its name: a dot, the store's file name, 16 hex digits and '.tmp'.
        var old = _dir.File($".{FilePreferenceStore.FileName}.0123456789abcdef.tmp");
        var fresh = _dir.File($".{FilePreferenceStore.FileName}.fedcba9876543210.tmp");
        var unrelated = _dir.File(".other.json.0123456789abcdef.tmp");
        foreach (var f in new[] { old, fresh, unrelated }) File.WriteAllText(f, "{\"half\": ");
        // Age and name must both match before a file is deleted. The first is an hour old and
        // goes; the fresh one has the right name but is too new; the unrelated one is just as old
        // but belongs to another file.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(unrelated, DateTime.UtcNow.AddHours(-1));

        var store = new FilePreferenceStore(_dir.Path, log);

        Assert.Equal(3, store.GetInt("Level"));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh), "a fresh one may be another copy's write in progress");
        Assert.True(File.Exists(unrelated));
        Assert.Empty(lines.Errors);
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"A\": {\"type\": \"int\", \"value\": 1}, \"A\": {\"type\": \"int\", \"value\": 2}}", "'A' appears twice")]
    [InlineData("{\"A\": {\"type\": \"int\", \"value\": 1}", "not valid JSON")]
    public void A_damaged_file_is_set_aside_logged_and_the_game_starts_empty(string content, string reason)
    {
        // The content is unusable as a whole in each case. A repeated key falls under this too:
        // the file is set aside and neither value of 'A' is used.
        File.WriteAllText(PrefsFile, content);
        var (log, lines) = Logs.Capture();

        var store = new FilePreferenceStore(_dir.Path, log);

        Assert.Empty(store.Snapshot);
        // The file is moved, not copied: the content is found under the new name and the old name
        // is free.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, FilePreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        var error = Assert.Single(lines.Errors);
        Assert.Contains(aside, error);
        Assert.Contains(reason, error);

        // Saving works again straight away in a new file, and the one set aside keeps its content.
        store.SetInt("Level", 1);
        Assert.Equal(1, new FilePreferenceStore(_dir.Path, log).GetInt("Level"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// The valid entry placed beside each bad one; it would be lost if the fault spread to the
    /// whole file.
    /// </summary>
    private const string Name = "\"PlayerName\": {\"type\": \"string\", \"value\": \"Ann\"}";

    // one entry of the wrong form beside the player's name, and what the log line says of it
    [Theory]
    [InlineData("\"BestScore\": \"lots\"", "'BestScore' is not an object")]
    [InlineData("\"Level\": 3", "'Level' is not an object")]
    [InlineData("\"Level\": {\"type\": \"int\", \"value\": \"3\"}", "'Level' is not a 32-bit integer")]
    [InlineData("\"Level\": {\"type\": \"int\", \"value\": 3000000000}", "'Level' is not a 32-bit integer")]
    [InlineData("\"Level\": {\"type\": \"int\", \"value\": 2.5}", "'Level' is not a 32-bit integer")]
    [InlineData("\"BestScore\": {\"type\": \"float\", \"value\": 1e300}", "'BestScore' is not a float")]
    [InlineData("\"BestScore\": {\"type\": \"double\", \"value\": 1}", "'BestScore' has an unknown type")]
    [InlineData("\"Other\": {\"type\": \"string\", \"value\": 5}", "'Other' is not a text")]
    [InlineData("\"Other\": {\"type\": \"string\"}", "'Other' has no value")]
    [InlineData("\"Other\": {\"value\": \"x\"}", "'Other' has no type")]
    [InlineData("\"Other\": {\"type\": \"string\", \"value\": \"x\", \"extra\": 1}", "unknown field 'extra'")]
    [InlineData("\"\": {\"type\": \"int\", \"value\": 1}", "an empty key")]
    public void A_value_of_the_wrong_form_is_dropped_alone_and_the_file_is_kept_with_a_copy_set_aside(string entry, string reason)
    {
        // For example {"PlayerName": {...}, "Level": 3}. Among the number cases, 3000000000 is
        // above the int maximum of 2147483647, and 1e300 is far above the float maximum of about
        // 3.4e38.
        var content = "{" + Name + ", " + entry + "}";
        File.WriteAllText(PrefsFile, content);
        var (log, lines) = Logs.Capture();

        var store = new FilePreferenceStore(_dir.Path, log);

        Assert.Equal("Ann", store.GetString("PlayerName"));
        Assert.Single(store.Snapshot);
        // Loading leaves the file itself untouched, unlike one that is damaged as a whole; the bad
        // entry stays in it until the next write.
        Assert.Equal(content, File.ReadAllText(PrefsFile));
        var copy = Assert.Single(Directory.GetFiles(_dir.Path, FilePreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(copy));
        // One line carries the reason, what was done and the path of the copy.
        var error = Assert.Single(lines.Errors);
        Assert.Contains(reason, error);
        Assert.Contains("dropped it alone", error);
        Assert.Contains(copy, error);

        // The next write keeps the name and leaves the bad entry out.
        store.SetInt("PlayTime", 1);
        var next = new FilePreferenceStore(_dir.Path, Logs.Capture().Log);
        Assert.Equal("Ann", next.GetString("PlayerName"));
        Assert.Equal(1, next.GetInt("PlayTime"));
    }

    [Fact]
    public void Oversized_keys_and_texts_are_dropped_when_read()
    {
        // One character over the limit, the shortest length that must be refused.
        var longKey = new string('k', PreferenceFile.MaxKeyLength + 1);
        var longText = new string('t', PreferenceFile.MaxTextLength + 1);
        // Doubled braces in an interpolated string stand for single ones. Each content holds only
        // the oversized entry, so the store must come out empty.
        foreach (var content in new[]
        {
            $"{{\"{longKey}\": {{\"type\": \"int\", \"value\": 1}}}}",
            $"{{\"Name\": {{\"type\": \"string\", \"value\": \"{longText}\"}}}}",
        })
        {
            // A folder for each case keeps the first file and its copy out of the second case.
            using var dir = new TempFolder();
            File.WriteAllText(dir.File(FilePreferenceStore.FileName), content);
            var (log, lines) = Logs.Capture();

            Assert.Empty(new FilePreferenceStore(dir.Path, log).Snapshot);
            Assert.Contains("longer than", Assert.Single(lines.Errors));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_the_store_goes_on_in_memory()
    {
        // A regular file where the folder should be: not even root can make a folder there.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var (log, lines) = Logs.Capture();

        var store = new FilePreferenceStore(Path.Combine(blocker, "brinzo"), log);
        // Three writes follow, yet the log may hold only one error, so the failure must not be
        // reported again for each write.
        store.SetInt("Level", 5);
        store.SetString("PlayerName", "Ann");
        store.SetFloat("BestScore", 9);

        // Tells a caller that the values will not outlast this run, although the getters still
        // return them.
        Assert.False(store.SavesToDisk);
        Assert.Equal(5, store.GetInt("Level"));
        Assert.Equal("Ann", store.GetString("PlayerName"));
        Assert.Equal(9f, store.GetFloat("BestScore"));
        var error = Assert.Single(lines.Errors);
        Assert.Contains("kept in memory", error);
        // No file may appear beside the blocker.
        Assert.Equal([blocker], Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void A_text_too_long_to_keep_is_not_saved_and_the_rest_is()
    {
        var (log, lines) = Logs.Capture();
        var store = new FilePreferenceStore(_dir.Path, log);
        store.SetInt("Level", 2);
        // One character too long to keep. 'Level' is already on disk, and refusing this text must
        // not cost that entry.
        store.SetString("Huge", new string('x', PreferenceFile.MaxTextLength + 1));

        var next = new FilePreferenceStore(_dir.Path, log);

        Assert.Equal(2, next.GetInt("Level"));
        Assert.False(next.HasKey("Huge"));
        // The error names the key, so the log shows which value was not kept.
        Assert.Contains(lines.Errors, e => e.Contains("'Huge'"));
        // A copy set aside would mean the long text had reached the file and was only dropped on
        // reading.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
    }
}
