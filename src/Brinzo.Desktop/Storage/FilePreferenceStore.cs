using Brinzo.Engine;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The preference store kept in prefs.json in the user's config folder, rewritten atomically after every
/// change. A damaged or unreadable file is moved aside and the game starts with an empty store; when the
/// folder cannot be written the store goes on in memory, and says so once.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>How old a temporary file of an unfinished write must be before it is cleared away.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private readonly Log _log;
    private bool _writeFailureLogged;
    private bool _keepOffDisk;

    public FilePreferenceStore(string folder, Log log)
    {
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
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
        ReadOnlyMemory<byte> bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            var length = new FileInfo(FilePath).Length;
            if (length > PreferenceFile.MaxFileBytes)
            {
                SetAside($"larger than {PreferenceFile.MaxFileBytes} bytes");
                return;
            }
            bytes = JsonFileBytes.Read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"unreadable: {e.Message}");
            return;
        }

        var entries = PreferenceFile.Parse(bytes.Span, out var problem);
        if (entries is null)
        {
            SetAside(problem);
            return;
        }
        foreach (var (key, value) in entries) Entries[key] = value;
    }

    private void SetAside(string problem)
    {
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(FilePath, aside);
            _log.Error($"preferences file {FilePath} is damaged ({problem}); moved it aside to {aside} and started with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays where it is, untouched: nothing is written over it in this run.
            _keepOffDisk = true;
            SavesToDisk = false;
            _log.Error($"preferences file {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); "
                + "started with empty preferences, kept in memory only");
        }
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
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(FilePath, stream => PreferenceFile.Write(stream, entries));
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
