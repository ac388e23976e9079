using System.Reflection;
using System.Text.RegularExpressions;
using Brinzo.Engine;
using Brinzo.Files;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// Reads brinzo.json, the build's settings: <c>{"LeaderboardUrl": "http://host:5080/lb/", "LeaderboardPublicCode":
/// "...", "LeaderboardPrivateCode": "..."}</c>, bound onto <see cref="Settings"/> by the configuration system and
/// checked by options validation, as the leaderboard service reads its own. The file is looked for in the user's
/// config folder, then beside the program. No file or a damaged one: the defaults, with the game's own local
/// leaderboard. A value that fails its check costs only its own part of the file (the leaderboard, the remote
/// settings service, the store links, the ad network, the ad units), which takes its defaults with one line; the
/// other parts are used. The user's file is never moved or written, and codes never reach the log.
/// </summary>
public static partial class SettingsFile
{
    public const string FileName = "brinzo.json";
    public const int MaxFileBytes = 64 * 1024;
    private const string Fallback = "using the local leaderboard and the default settings";

    /// <summary>The places looked in, first found wins.</summary>
    public static IReadOnlyList<string> Candidates(string configFolder) =>
        [Path.Combine(configFolder, FileName), Path.Combine(AppContext.BaseDirectory, FileName)];

    /// <summary>The settings of the first file found; the defaults when there is none or it cannot be used.</summary>
    public static Settings Load(IEnumerable<string> candidates, Log log)
    {
        foreach (var path in candidates)
            if (File.Exists(path)) return Read(path, log);
        return new Settings();
    }

    private static Settings Read(string path, Log log)
    {
        var file = new JsonFile(path, new JsonFileOptions
        {
            What = "settings file", MaxBytes = MaxFileBytes, Damaged = DamagedFile.Keep, Fallback = Fallback, Error = log.Error,
        });
        if (file.ReadObject().Value is not { } json) return new Settings();

        var configuration = new ConfigurationBuilder().AddJsonStream(new MemoryStream(json.ToArray())).Build();
        ReportUnknownNames(configuration, file.Path, log);
        var settings = new Settings();
        foreach (var section in Sections)
        {
            // Each part of the file is bound and checked on its own, so one refused value costs its own part only.
            var part = new ConfigurationBuilder().AddInMemoryCollection(
                configuration.AsEnumerable().Where(pair => section.Owns(TopName(pair.Key)))).Build();
            if (!part.GetChildren().Any()) continue;
            try
            {
                var bound = Bind(part);
                foreach (var property in section.Properties) property.SetValue(settings, property.GetValue(bound));
            }
            catch (OptionsValidationException e)
            {
                log.Error($"{file.Path}: {string.Join("; ", e.Failures)}; {section.Fallback}{KeepsTheRest}");
            }
            catch (InvalidOperationException e)
            {
                log.Error($"{file.Path}: {BindingProblem(e)}; {section.Fallback}{KeepsTheRest}");
            }
        }

        if (settings.NamesLeaderboard)
        {
            OpenToOthers.WarnIfReadable(file.Path, "the leaderboard write code", log);
            return settings;
        }
        if (settings.LeaderboardPublicCode.Length > 0 || settings.LeaderboardPrivateCode.Length > 0)
            log.Info($"{file.Path}: leaderboard codes given without LeaderboardUrl; using the local leaderboard");
        return settings with { LeaderboardUrl = "", LeaderboardPublicCode = "", LeaderboardPrivateCode = "" };
    }

    private const string KeepsTheRest = "; the file's other settings are used";

    /// <summary>
    /// The parts of the file that stand or fall together, each with what the game uses in its place; every other
    /// setting is a part of its own.
    /// </summary>
    internal static readonly IReadOnlyList<SettingsSection> Sections = MakeSections(
        new("using the local leaderboard",
            nameof(Settings.LeaderboardUrl), nameof(Settings.LeaderboardPublicCode), nameof(Settings.LeaderboardPrivateCode)),
        new("using the game's own remote settings service", nameof(Settings.RemoteSettingsUrl)),
        new("using the default store links", nameof(Settings.StorePageUrl), nameof(Settings.DeveloperPageUrl)),
        new("using the default ad network settings", nameof(Settings.Ads)),
        new("using the default ad units", nameof(Settings.AdUnits)));

    private static IReadOnlyList<SettingsSection> MakeSections(params SettingsSection[] named)
    {
        var claimed = named.SelectMany(s => s.Names).ToHashSet(StringComparer.Ordinal);
        var rest = WritableProperties().Where(p => !claimed.Contains(p.Name))
            .Select(p => new SettingsSection($"using the default {p.Name}", p.Name));
        return [.. named, .. rest];
    }

    private static IEnumerable<PropertyInfo> WritableProperties() =>
        typeof(Settings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    private static string TopName(string key) => key.Split(ConfigurationPath.KeyDelimiter, 2)[0];

    /// <summary>Settings that are bound, checked and refused together.</summary>
    internal sealed class SettingsSection(string fallback, params string[] names)
    {
        /// <summary>What the game does instead when the part is refused: "using the local leaderboard".</summary>
        public string Fallback { get; } = fallback;

        public IReadOnlyList<string> Names { get; } = names;

        public IReadOnlyList<PropertyInfo> Properties { get; } =
            names.Select(n => typeof(Settings).GetProperty(n, BindingFlags.Public | BindingFlags.Instance)!).ToArray();

        /// <summary>Whether a top-level name of the file (in any case) belongs to this part.</summary>
        public bool Owns(string name) => Names.Contains(name, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Binds and checks the settings; <see cref="OptionsValidationException"/> names every value refused.</summary>
    internal static Settings Bind(IConfiguration configuration)
    {
        var services = new ServiceCollection();
        services.AddOptions<Settings>().Bind(configuration);
        services.AddSingleton<IValidateOptions<Settings>, SettingsValidator>();
        services.AddSingleton<IValidateOptions<Settings>, LeaderboardSettingsValidator>();
        services.AddSingleton<IValidateOptions<Settings>, RemoteSettings.RemoteSettingsUrlValidator>();
        services.AddSingleton<IValidateOptions<Settings>, Social.StoreLinkSettingsValidator>();
        using var provider = services.BuildServiceProvider();
        return provider.GetRequiredService<IOptions<Settings>>().Value;
    }

    /// <summary>
    /// A value that does not convert to its setting's type, told without the value: the binder's own message quotes
    /// it, and it may be a code.
    /// </summary>
    internal static string BindingProblem(InvalidOperationException e) =>
        BinderFailure().Match(e.Message) is { Success: true } m
            ? $"'{Clip(m.Groups["key"].Value)}' is not of type {m.Groups["type"].Value}"
            : "a value is not of its setting's type";

    [GeneratedRegex(@" at '(?<key>[^']*)' to type '(?<type>[^']*)'\.?$")]
    private static partial Regex BinderFailure();

    // A misspelt name would otherwise be silently ignored.
    private static void ReportUnknownNames(IConfiguration configuration, string path, Log log)
    {
        foreach (var section in configuration.GetChildren())
        {
            var property = typeof(Settings).GetProperty(section.Key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || !property.CanWrite) log.Info($"{path}: unknown setting '{Clip(section.Key)}' ignored");
        }
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
