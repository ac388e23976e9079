using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>
/// The remote settings sign-in kept in the config folder, readable by the user alone, so that a later launch
/// is signed in already. A file that cannot be read counts as no sign-in (the game then signs in anew).
/// </summary>
public sealed class SignInFile(string path, Log log)
{
    public const string FileName = "remote-signin.json";
    private const int MaxBytes = 4096;

    private readonly JsonFile _file = new(path, new JsonFileOptions
    {
        What = "remote settings sign-in file", MaxBytes = MaxBytes, Fallback = "will sign in anew", Error = log.Error,
    });

    public string Path { get; } = path;

    /// <summary>The sign-in kept for <paramref name="service"/>, or null.</summary>
    public SignIn? Read(string service)
    {
        var kept = _file.Read(RemoteJson.Default.SignIn, s =>
            RemoteSettingsClient.IsIdOrToken(s.PlayerId) && RemoteSettingsClient.IsIdOrToken(s.Token) ? null : "not a player id and token").Value;
        return kept?.Service == service ? kept : null;
    }

    /// <summary>Replaces the file as one step; the new file is never readable by others, not even for a moment.</summary>
    public void Write(SignIn signIn) => _file.Write(signIn, RemoteJson.Default.SignIn, userOnly: true);

    /// <summary>Forgets the sign-in (the service no longer knows it).</summary>
    public void Delete()
    {
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"cannot delete {Path} ({e.GetType().Name})"); }
    }
}
