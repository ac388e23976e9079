using System.Text.Json.Serialization;
using Brinzo.Files;

namespace Brinzo.Services.Leaderboard;

/// <summary>The form of the proof key's file.</summary>
internal sealed record ProofKeyJsonForm(string Key);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ProofKeyJsonForm))]
internal sealed partial class ProofKeyJson : JsonSerializerContext;

/// <summary>
/// Keeps the key that signs the board's tickets in a small JSON file only the user can read, made when absent, so
/// that a ticket given before a restart is still the service's after it. A damaged file is moved aside, as the
/// codes file is, and a new key is made: tickets given before then are no longer taken.
/// </summary>
public static class ProofKeyFile
{
    public const string FileName = "leaderboard-proof-key.json";

    private const int MaxFileBytes = 1024;

    /// <summary>The key kept at <paramref name="path"/>, made now when there is none; with the line to log when the file was damaged.</summary>
    public static (byte[] Key, string? Error) LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? error = null;
        var file = new JsonFile(path, new JsonFileOptions
        {
            What = "proof key file", MaxBytes = MaxFileBytes, Fallback = "made a new key", Error = line => error = line,
        });
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var found = file.Read(ProofKeyJson.Default.ProofKeyJsonForm, k => ProofTickets.ReadKey(k.Key) is null ? "Key is not a base64 key of 32 bytes or more" : null);
            if (found.Value is { } kept) return (ProofTickets.ReadKey(kept.Key)!, error);
            if (found.LeftInPlace) throw new IOException(error);

            var fresh = ProofTickets.NewKey();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (file.TryCreatePrivate(new ProofKeyJsonForm(ProofTickets.KeyText(fresh)), ProofKeyJson.Default.ProofKeyJsonForm)) return (fresh, error);
        }
        throw new IOException($"proof key file {file.Path} keeps changing under us; not using it");
    }
}
