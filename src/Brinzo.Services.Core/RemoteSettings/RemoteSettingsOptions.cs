using System.Globalization;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The remote settings handed to signed-in players, bound from the <c>RemoteSettings</c> section
/// (<c>RemoteSettings__interstitialLevelCount=3</c> in the environment), and where the anonymous players live.
/// </summary>
internal sealed class RemoteSettingsOptions
{
    public const string Section = "RemoteSettings";

    /// <summary>Key to integer text, as configured; checked at start. The game's two keys have defaults.</summary>
    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["interstitialLevelCount"] = "3",
        ["enemyVolume"] = "0",
    };

    /// <summary>The SQLite file of the anonymous players; empty for one beside the leaderboard's default database.</summary>
    public string? PlayersDatabase { get; set; }

    /// <summary>Anonymous sign-ins per client address and minute (each one adds a player); 0 turns the limit off.</summary>
    public int SignInsPerMinute { get; set; } = 30;

    /// <summary>Anonymous sign-ins from all addresses together a minute, against floods from many addresses; 0 turns it off.</summary>
    public int SignInsPerMinuteTotal { get; set; } = 600;

    /// <summary>Days after which a player nobody has seen is forgotten; 0 keeps every player.</summary>
    public int PlayersExpireDays { get; set; } = 365;

    public PlayerRules Rules() => new(SignInsPerMinute, SignInsPerMinuteTotal, TimeSpan.FromDays(PlayersExpireDays));

    /// <summary>The checked values; call after validation.</summary>
    public IReadOnlyDictionary<string, int> Integers() =>
        Values.ToDictionary(p => p.Key, p => int.Parse(p.Value!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), StringComparer.Ordinal);
}

/// <summary>The limits on sign-ins and how long an unseen player is kept.</summary>
internal sealed record PlayerRules(int SignInsPerMinute, int SignInsPerMinuteTotal, TimeSpan ExpireAfter);

/// <summary>Refuses a start whose remote settings are not all integers under plain keys.</summary>
internal sealed class RemoteSettingsOptionsValidator : IValidateOptions<RemoteSettingsOptions>
{
    public ValidateOptionsResult Validate(string? name, RemoteSettingsOptions options)
    {
        var failures = new List<string>();
        foreach (var (key, value) in options.Values)
        {
            if (!IsKey(key))
                failures.Add($"{RemoteSettingsOptions.Section}: a key must be 1 to 64 letters, digits or '_'");
            else if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                failures.Add($"{RemoteSettingsOptions.Section}:{key} is not a whole number from {int.MinValue} to {int.MaxValue}");
        }
        if (options.SignInsPerMinute < 0) failures.Add("RemoteSignInsPerMinute must be a whole number, 0 or more (0 turns the limit off)");
        if (options.SignInsPerMinuteTotal < 0) failures.Add("RemoteSignInsPerMinuteTotal must be a whole number, 0 or more (0 turns the limit off)");
        if (options.PlayersExpireDays is < 0 or > 36500) failures.Add("RemotePlayersExpireDays must be a whole number from 0 to 36500 (0 keeps every player)");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    private static bool IsKey(string key) => key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
