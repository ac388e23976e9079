using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Brinzo.Services.Leaderboard.Logging;

/// <summary>
/// Takes board codes out of log text: the segment after "/lb/" of any path (a right code or a wrong one
/// that is nearly right), and every configured code wherever else it shows up.
/// </summary>
internal sealed partial class LogRedactor
{
    public const string Mask = "***";

    private readonly string[] codes;

    public LogRedactor(IConfiguration configuration)
    {
        // Read straight from configuration: the redactor must work even when the settings are invalid.
        codes = configuration.GetSection("Boards").GetChildren()
            .SelectMany(board => new[] { board["PublicCode"], board["PrivateCode"] })
            .OfType<string>()
            .Where(code => code.Length >= 8)
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }

    public string Redact(string text)
    {
        if (text.Contains("/lb/", StringComparison.OrdinalIgnoreCase)) text = PathCode().Replace(text, "$1" + Mask);
        foreach (var code in codes) text = text.Replace(code, Mask, StringComparison.Ordinal);
        return text;
    }

    [GeneratedRegex(@"(/lb/)[^/\s?#""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PathCode();
}
