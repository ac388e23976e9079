using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The preference store kept in prefs.json in the user's config folder, rewritten atomically after every
/// change. A damaged or unreadable file is moved aside and the game starts with an empty store; an entry of the
/// wrong form is dropped alone (the file is copied aside for inspection and used); when the
/// folder cannot be written the store goes on in memory, and says so once.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>How old a temporary file of an unfinished write must be before it is cleared away.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private readonly Log _log;
    private readonly JsonFile _file;
    private bool _writeFailureLogged;
    private bool _keepOffDisk;

    public FilePreferenceStore(string folder, Log log)
    {
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _file = new JsonFile(FilePath, new JsonFileOptions
        {
            What = "preferences file", MaxBytes = PreferenceFile.MaxFileBytes, Fallback = "started with empty preferences", Error = log.Error,
        });
        Load();
        AtomicFile.RemoveLeftovers(FilePath, LeftoverAge);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { ReportWriteFailure(e); }
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>False while changes stay in memory only (the folder could not be written).</summary>
    public bool SavesToDisk { get; private set; } = true;

    protected override void Changed() => Save();

    private void Load()
    {
        var found = _file.Read(StorageJson.Default.PreferenceEntries);
        if (found.LeftInPlace)
        {
            // The old file stays where it is, untouched: nothing is written over it in this run.
            _keepOffDisk = true;
            SavesToDisk = false;
        }
        if (found.Value is { } read)
        {
            foreach (var (key, value) in read.Values) Entries[key] = value;
            if (read.Dropped.Count > 0) KeepCopyFor(read.Dropped);
        }
    }

    // Entries dropped alone: the file stays in use; a copy as it was is kept for inspection, and each entry is named.
    private void KeepCopyFor(IReadOnlyList<string> dropped)
    {
        var copy = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(copy); n++) copy = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        string where;
        try
        {
            File.Copy(FilePath, copy);
            where = $"a copy of the file as it was is at {copy}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = $"no copy of the file could be kept ({e.Message})";
        }
        foreach (var problem in dropped)
            _log.Error($"preferences file {FilePath}: {problem}; dropped it alone and kept the other values; {where}");
    }

    private void Save()
    {
        if (_keepOffDisk) return;
        var entries = new List<KeyValuePair<string, PreferenceValue>>(Entries.Count);
        foreach (var entry in Entries)
        {
            if (PreferenceFile.Check(entry.Key, entry.Value) is { } problem)
            {
                _log.Error($"preference not saved: {problem}");
                continue;
            }
            entries.Add(entry);
        }
        try
        {
            _file.Write(stream => PreferenceFile.Write(stream, entries));
            SavesToDisk = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportWriteFailure(e);
        }
    }

    private void ReportWriteFailure(Exception e)
    {
        SavesToDisk = false;
        if (_writeFailureLogged) return;
        _writeFailureLogged = true;
        _log.Error($"preferences cannot be saved in {Folder} ({e.Message}); they are kept in memory for this run");
    }
}
