using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Brinzo.Services.Leaderboard.Logging;

/// <summary>
/// Takes board codes out of log text: the segment after "/lb/" of any path (a right code or a wrong one
/// that is nearly right), every configured code wherever else it shows up, and any run of code characters
/// long enough to be most of a code (a near miss inside a request target the web server refused, say).
/// </summary>
internal sealed partial class LogRedactor
{
    public const string Mask = "***";

    private readonly string[] _codes;

    public LogRedactor(IConfiguration configuration)
    {
        // Read straight from configuration: the redactor must work even when the settings are invalid.
        _codes = configuration.GetSection("Boards").GetChildren()
            .SelectMany(board => new[] { board["PublicCode"], board["PrivateCode"] })
            .OfType<string>()
            .Where(code => code.Length >= 8)
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }

    public string Redact(string text)
    {
        if (text.Contains("/lb/", StringComparison.OrdinalIgnoreCase)) text = PathCode().Replace(text, "$1" + Mask);
        foreach (var code in _codes) text = text.Replace(code, Mask, StringComparison.Ordinal);
        return CodeRun().Replace(text, run => LooksLikeACode(run.ValueSpan) ? Mask : run.Value);
    }

    [GeneratedRegex(@"(/lb/)[^/\s?#""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PathCode();

    // Most of a 24-character read code, typed in either case and give or take a few; or longer, with what a
    // 44-character write code almost surely has and a lower-case hex id (a player's, a trace's) has not.
    private static bool LooksLikeACode(ReadOnlySpan<char> run) =>
        run.Length <= 28 || run.ContainsAny("ABCDEFGHIJKLMNOPQRSTUVWXYZ_-");

    [GeneratedRegex("[A-Za-z0-9_-]{20,}", RegexOptions.CultureInvariant)]
    private static partial Regex CodeRun();
}
