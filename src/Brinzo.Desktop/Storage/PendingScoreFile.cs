using System.Text;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Files;
using Brinzo.Host;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The best score an upload could not deliver, in a small file beside the saved values:
/// {"Name": "...", "Score": 12}. Replaced atomically; a file that does not read as one name and one score is
/// logged and ignored (and the next kept score replaces it).
/// </summary>
public sealed class PendingScoreFile : IPendingScoreStore
{
    public const string FileName = "pending-score.json";

    private const int MaxFileBytes = 4096;

    private readonly Log _log;

    public PendingScoreFile(string folder, Log log)
    {
        FilePath = Path.Combine(folder, FileName);
        _log = log;
    }

    public string FilePath { get; }

    public PendingScore? Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return null;
            if (new FileInfo(FilePath).Length > MaxFileBytes)
            {
                _log.Error($"pending score file {FilePath} is larger than {MaxFileBytes} bytes; ignored");
                return null;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"pending score file {FilePath} is unreadable ({e.Message}); ignored");
            return null;
        }
        if (Parse(bytes) is { } score) return score;
        _log.Error($"pending score file {FilePath} is not a name and a score; ignored");
        return null;
    }

    public void Write(PendingScore score)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["Name"] = score.Name,
            ["Score"] = score.Score,
        }));
    }

    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    /// <summary>One object with a text "Name" and a 32-bit integer "Score", or null.</summary>
    internal static PendingScore? Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("Name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("Score", out var score) || !score.TryGetInt32(out var value)) return null;
            return new PendingScore(name.GetString()!, value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            return null;
        }
    }
}
