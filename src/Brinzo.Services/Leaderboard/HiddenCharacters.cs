using System.Globalization;
using System.Text;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Characters that show nothing or turn the text's direction, with which one name can pass for another:
/// zero-width characters, joiners outside emoji, the soft hyphen, bidi marks, embeddings, overrides and
/// isolates, the line and paragraph separators, variation selectors outside emoji, the combining grapheme joiner.
/// </summary>
internal static class HiddenCharacters
{
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>The first such character of the name, or null when there is none.</summary>
    public static Rune? FindIn(string name)
    {
        if (System.Text.Ascii.IsValid(name)) return null;
        var runes = name.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            if (IsAlwaysHidden(rune.Value)) return rune;
            if (rune.Value == ZeroWidthJoiner && !JoinsEmoji(runes, i)) return rune;
            if (IsVariationSelector(rune.Value) && !SelectsEmoji(runes, i)) return rune;
        }
        return null;
    }

    private static bool IsAlwaysHidden(int c) => c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x180E or 0x3164 or 0xFEFF or 0xFFA0
        or (>= 0x200B and <= 0x200C) or (>= 0x200E and <= 0x200F) or (>= 0x2028 and <= 0x202E) or (>= 0x2060 and <= 0x2064)
        or (>= 0x2066 and <= 0x2069);

    private static bool IsVariationSelector(int c) => c is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    // A joiner between two emoji, as in a family or a profession (the one before may carry a skin tone or U+FE0F).
    private static bool JoinsEmoji(Rune[] runes, int at)
    {
        var before = at - 1;
        while (before >= 0 && (runes[before].Value == 0xFE0F || IsSkinTone(runes[before].Value))) before--;
        return before >= 0 && IsEmoji(runes[before].Value) && at + 1 < runes.Length && IsEmoji(runes[at + 1].Value);
    }

    // U+FE0E and U+FE0F choose text or emoji style for the emoji before them, or for a keycap's digit, # or *.
    private static bool SelectsEmoji(Rune[] runes, int at)
    {
        if (runes[at].Value is not (0xFE0E or 0xFE0F) || at == 0) return false;
        var before = runes[at - 1].Value;
        if (IsEmoji(before)) return true;
        return (before is (>= '0' and <= '9') or '#' or '*') && at + 1 < runes.Length && runes[at + 1].Value == 0x20E3;
    }

    private static bool IsSkinTone(int c) => c is >= 0x1F3FB and <= 0x1F3FF;

    // The pictographic blocks emoji come from, and the few older symbols that have an emoji form.
    private static bool IsEmoji(int c) =>
        c is (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF) or (>= 0x2300 and <= 0x23FF) or (>= 0x2B00 and <= 0x2BFF)
            or (>= 0x2190 and <= 0x21FF) or (>= 0x25A0 and <= 0x25FF) or 0x00A9 or 0x00AE or 0x203C or 0x2049 or 0x2122
            or 0x2139 or 0x3030 or 0x303D or 0x3297 or 0x3299;

    /// <summary>"U+200B", the way the reason names a character.</summary>
    public static string Name(Rune rune) => "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);
}
