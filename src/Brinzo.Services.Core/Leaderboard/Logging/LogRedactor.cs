using System.Buffers;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Brinzo.Services.Leaderboard.Logging;

/// <summary>
/// Takes board codes (and the configured proof key) out of log text: the segment after "/lb/" of any path (a right code or a wrong one
/// that is nearly right), every configured code wherever else it shows up, and any run of code characters
/// long enough to be most of a code (a near miss inside a request target the web server refused, say).
/// </summary>
internal sealed partial class LogRedactor
{
    public const string Mask = "***";

    private static readonly SearchValues<char> DigitsOrDash = SearchValues.Create("0123456789-");
    private static readonly SearchValues<char> DigitsUnderscoreOrDash = SearchValues.Create("0123456789_-");
    private static readonly SearchValues<char> CapitalsUnderscoreOrDash = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZ_-");

    private readonly string[] _codes;

    // Read straight from configuration: the redactor must work even when the settings are invalid.
    public LogRedactor(IConfiguration configuration)
        : this(configuration.GetSection("Boards").GetChildren().SelectMany(board => new[] { board["PublicCode"], board["PrivateCode"] })
            .Append(configuration["ProofKey"]))
    {
    }

    public LogRedactor(IEnumerable<string?> codes)
    {
        _codes = codes
            .OfType<string>()
            .Where(code => code.Length >= 8)
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }

    public string Redact(string text)
    {
        text = RedactKnown(text);
        return CodeRun().Replace(text, run => LooksLikeACode(text, run) ? Mask : run.Value);
    }

    /// <summary>
    /// An exception's text: its messages as <see cref="Redact"/> does, its stack frames only of the configured codes
    /// and board paths. A frame names code, never what a client sent, and its long method and type names are no codes.
    /// </summary>
    public string RedactTrace(string trace)
    {
        if (!trace.Contains('\n')) return Redact(trace);
        var lines = trace.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = Frame().IsMatch(lines[i]) ? RedactKnown(lines[i]) : Redact(lines[i]);
        return string.Join('\n', lines);
    }

    private string RedactKnown(string text)
    {
        if (text.Contains("/lb/", StringComparison.OrdinalIgnoreCase)) text = PathCode().Replace(text, "$1" + Mask);
        foreach (var code in _codes) text = text.Replace(code, Mask, StringComparison.Ordinal);
        return text;
    }

    [GeneratedRegex(@"(/lb/)[^/\s?#""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PathCode();

    // Most of a 24-character read code (hexadecimal digits, in either case and give or take a few, a slip or two
    // among them) or of a write code (a digit, '-' or '_' among its letters); or longer, with what a 44-character
    // write code almost surely has and a lower-case hex id (a player's, a trace's) has not. Plain words run together
    // ("InvalidOperationException") are a name of the code, and so is a run inside a dotted or called name.
    private static bool LooksLikeACode(string text, Match run)
    {
        var value = run.ValueSpan;
        var before = run.Index > 0 ? text[run.Index - 1] : ' ';
        var after = run.Index + run.Length < text.Length ? text[run.Index + run.Length] : ' ';
        if ((before == '.' || after is '.' or '(' or '`' or '<' or '>' or '[') && !value.ContainsAny(DigitsOrDash)) return false;
        if (value.Length <= 28) return value.Length - Count(value, char.IsAsciiHexDigit) <= 2 || value.ContainsAny(DigitsUnderscoreOrDash);
        return value.ContainsAny(CapitalsUnderscoreOrDash);
    }

    private static int Count(ReadOnlySpan<char> text, Func<char, bool> which)
    {
        var count = 0;
        foreach (var c in text)
            if (which(c)) count++;
        return count;
    }

    [GeneratedRegex("[A-Za-z0-9_-]{20,}", RegexOptions.CultureInvariant)]
    private static partial Regex CodeRun();

    // "   at Namespace.Type.Method(...) in /path/File.cs:line 12", and the markers between the parts of an async trace.
    [GeneratedRegex(@"^\s+(at \S|--- End of )", RegexOptions.CultureInvariant)]
    private static partial Regex Frame();
}
