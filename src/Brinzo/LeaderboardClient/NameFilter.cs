using System.Globalization;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// The player name filter: masks every listed word as "***", entry by entry in list order, each on what the
/// earlier ones left. A text without a listed word comes back unchanged; one with any comes back lower-cased.
/// The words are lower-cased once per culture and a name once per call, not once per word.
/// </summary>
public sealed class NameFilter(IReadOnlyList<string> words)
{
    private (CultureInfo Culture, string[] Words)? _lowered;

    public static readonly NameFilter None = new([]);

    public string Mask(string? input, CultureInfo culture)
    {
        var text = input ?? "";
        var lower = text.ToLower(culture);
        // Lower-casing twice gives what once does for every culture .NET knows; were it not so, the
        // word-by-word way keeps the result the same.
        if (!string.Equals(lower.ToLower(culture), lower, StringComparison.Ordinal)) return MaskWordByWord(text, culture);
        var matched = false;
        foreach (var word in Lowered(culture))
        {
            if (word.Length == 0 || !lower.Contains(word, StringComparison.Ordinal)) continue;
            lower = lower.Replace(word, "***", StringComparison.Ordinal);
            matched = true;
        }
        return matched ? lower : text;
    }

    private string MaskWordByWord(string text, CultureInfo culture)
    {
        foreach (var word in Lowered(culture))
        {
            if (word.Length == 0) continue;
            var lower = text.ToLower(culture);
            if (lower.Contains(word, StringComparison.Ordinal)) text = lower.Replace(word, "***", StringComparison.Ordinal);
        }
        return text;
    }

    private string[] Lowered(CultureInfo culture)
    {
        if (_lowered is { } kept && kept.Culture.Equals(culture)) return kept.Words;
        var fresh = words.Select(w => w.ToLower(culture)).ToArray();
        _lowered = (culture, fresh);
        return fresh;
    }
}
