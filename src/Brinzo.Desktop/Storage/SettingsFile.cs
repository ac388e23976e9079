using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// Reads brinzo.json, the build's settings: <c>{"LeaderboardUrl": "http://host:5080/lb/", "LeaderboardPublicCode":
/// "...", "LeaderboardPrivateCode": "..."}</c> (names in any case). The file is looked for in the user's config
/// folder, then beside the program. No file, no address, or a value of the wrong form: the game uses its own
/// local leaderboard. Codes never reach the log.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "brinzo.json";
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The places looked in, first found wins.</summary>
    public static IReadOnlyList<string> Candidates(string configFolder) =>
        [Path.Combine(configFolder, FileName), Path.Combine(AppContext.BaseDirectory, FileName)];

    /// <summary>Settings naming a leaderboard, or null for the local one.</summary>
    public static Settings? Load(IEnumerable<string> candidates, Log log)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            return Read(path, log);
        }
        return null;
    }

    private static Settings? Read(string path, Log log)
    {
        string? url = null, publicCode = null, privateCode = null;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
            using var doc = JsonDocument.Parse(JsonFileBytes.Read(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var name = p.Name.ToLowerInvariant();
                if (name is not ("leaderboardurl" or "leaderboardpubliccode" or "leaderboardprivatecode"))
                {
                    log.Info($"{path}: unknown setting '{Clip(p.Name)}' ignored");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"'{p.Name}' is not a text");
                var value = p.Value.GetString();
                if (name == "leaderboardurl") url = value;
                else if (name == "leaderboardpubliccode") publicCode = value;
                else privateCode = value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Error($"settings file {path} cannot be used ({Reason(e)}); using the local leaderboard");
            return null;
        }
        return Validate(path, url, publicCode, privateCode, log);
    }

    /// <summary>The leaderboard settings if all three values have their forms; otherwise null and an error line.</summary>
    public static Settings? Validate(string source, string? url, string? publicCode, string? privateCode, Log log)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            if (!string.IsNullOrEmpty(publicCode) || !string.IsNullOrEmpty(privateCode))
                log.Info($"{source}: leaderboard codes given without LeaderboardUrl; using the local leaderboard");
            return null;
        }
        var problems = new List<string>();
        if (!IsLeaderboardUrl(url)) problems.Add("LeaderboardUrl must be an absolute http or https address ending in \"/lb/\"");
        if (!IsPublicCode(publicCode)) problems.Add("LeaderboardPublicCode must be 24 lower-case hexadecimal digits");
        if (!IsPrivateCode(privateCode)) problems.Add("LeaderboardPrivateCode must be 44 characters of A-Z, a-z, 0-9, '-' and '_'");
        if (problems.Count > 0)
        {
            log.Error($"{source}: {string.Join("; ", problems)}; using the local leaderboard");
            return null;
        }
        return new Settings { LeaderboardUrl = url, LeaderboardPublicCode = publicCode!, LeaderboardPrivateCode = privateCode! };
    }

    public static bool IsLeaderboardUrl(string? url) =>
        url is not null
        && url.EndsWith("/lb/", StringComparison.Ordinal)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);

    // The forms are the service's own, so the game and the board it talks to cannot disagree on them.
    public static bool IsPublicCode(string? code) => code is not null && BoardCodes.IsPublicCode(code);

    public static bool IsPrivateCode(string? code) => code is not null && BoardCodes.IsPrivateCode(code);

    // A JSON error's message can quote the text around the fault, which may be a code: give the position only.
    private static string Reason(Exception e) => e switch
    {
        JsonException j => $"not valid JSON at line {(j.LineNumber ?? 0) + 1}",
        _ => e.Message,
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
