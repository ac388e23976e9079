using Brinzo.Engine;
using Brinzo.Files;
using Brinzo.Host;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The best score an upload could not deliver, in a small file beside the saved values:
/// {"Name": "...", "Score": 12}. Replaced atomically; a file that does not read as one name and one score is
/// moved aside and logged (and the next kept score takes its place).
/// </summary>
public sealed class PendingScoreFile : IPendingScoreStore
{
    public const string FileName = "pending-score.json";

    private const int MaxFileBytes = 4096;

    private readonly JsonFile _file;

    public PendingScoreFile(string folder, Log log)
    {
        FilePath = Path.Combine(folder, FileName);
        _file = new JsonFile(FilePath, new JsonFileOptions
        {
            What = "pending score file", MaxBytes = MaxFileBytes, Fallback = "sent nothing from it", Error = log.Error,
        });
    }

    public string FilePath { get; }

    public PendingScore? Read() =>
        _file.Read(PendingScoreJson.Default.PendingScore).Value;

    public void Write(PendingScore score) => _file.Write(score, PendingScoreJson.Default.PendingScore);

    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }
}
