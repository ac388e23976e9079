using System.Text.Json;
using Brinzo.Engine;

namespace Brinzo.Desktop.Remote;

/// <summary>
/// The remote settings sign-in kept in the config folder, readable by the user alone, so that a later launch
/// is signed in already. A file that cannot be read counts as no sign-in (the game then signs in anew).
/// </summary>
public sealed class SignInFile(string path, Log log)
{
    public const string FileName = "remote-signin.json";
    private const int MaxBytes = 4096;

    public string Path { get; } = path;

    /// <summary>The sign-in kept for <paramref name="service"/>, or null.</summary>
    public SignIn? Read(string service)
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var bytes = File.ReadAllBytes(Path);
            if (bytes.Length > MaxBytes) throw new InvalidDataException("too large");
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            var kept = new SignIn(Text(root, "service"), Text(root, "playerId"), Text(root, "token"));
            if (!RemoteSettingsClient.IsIdOrToken(kept.PlayerId) || !RemoteSettingsClient.IsIdOrToken(kept.Token)) throw new InvalidDataException("bad values");
            return kept.Service == service ? kept : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            log.Error($"the remote settings sign-in in {Path} cannot be read ({e.GetType().Name}); signing in anew");
            return null;
        }
    }

    /// <summary>Replaces the file as one step; the new file is never readable by others, not even for a moment.</summary>
    public void Write(SignIn signIn)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, $".{FileName}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var json = new Utf8JsonWriter(stream))
                {
                    json.WriteStartObject();
                    json.WriteString("service", signIn.Service);
                    json.WriteString("playerId", signIn.PlayerId);
                    json.WriteString("token", signIn.Token);
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Forgets the sign-in (the service no longer knows it).</summary>
    public void Delete()
    {
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"cannot delete {Path} ({e.GetType().Name})"); }
    }

    private static string Text(JsonElement root, string name) => root.GetProperty(name).GetString() ?? throw new InvalidDataException(name);
}
