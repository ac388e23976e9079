using System.Globalization;
using System.Text;

namespace Brinzo.Names;

/// <summary>
/// Characters that show nothing or turn the text's direction, with which one name can pass for another: every format
/// character (zero-width spaces and joiners, bidi marks, embeddings, overrides and isolates, the soft hyphen, tags,
/// annotation marks, ...), the line and paragraph separators, the combining grapheme joiner, the Hangul fillers and the
/// variation selectors. Emoji keep what they are made of: a joiner between two emoji (a family, a profession), U+FE0E
/// and U+FE0F after an emoji or a keycap's digit, and the tags of the flags of England, Scotland and Wales.
/// </summary>
internal static class HiddenCharacters
{
    private const int ZeroWidthJoiner = 0x200D;
    private const int BlackFlag = 0x1F3F4;
    private const int CancelTag = 0xE007F;

    // The subdivision flags emoji have: gbeng, gbsct, gbwls, spelt in tag letters after a black flag.
    private static readonly string[] FlagTags = ["gbeng", "gbsct", "gbwls"];

    /// <summary>True when rune <paramref name="at"/> of the name is such a character.</summary>
    public static bool IsHidden(Rune[] runes, int at)
    {
        var c = runes[at].Value;
        if (c is 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2028 or 0x2029) return true;
        if (c == ZeroWidthJoiner) return !JoinsEmoji(runes, at);
        if (IsVariationSelector(c)) return !SelectsEmoji(runes, at);
        if (c is >= 0xE0020 and <= CancelTag) return !InFlag(runes, at);
        return CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
    }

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

    // A tag inside one of the subdivision flags: the black flag, the region's tag letters, the cancel tag.
    private static bool InFlag(Rune[] runes, int at)
    {
        var start = at;
        while (start > 0 && runes[start - 1].Value is >= 0xE0020 and < CancelTag) start--;
        if (start == 0 || runes[start - 1].Value != BlackFlag) return false;
        var tags = new StringBuilder();
        var end = start;
        for (; end < runes.Length && runes[end].Value is >= 0xE0020 and < CancelTag; end++) tags.Append((char)(runes[end].Value - 0xE0000));
        return end < runes.Length && runes[end].Value == CancelTag && at <= end && FlagTags.Contains(tags.ToString());
    }

    private static bool IsSkinTone(int c) => c is >= 0x1F3FB and <= 0x1F3FF;

    // The pictographic blocks emoji come from, and the few older symbols that have an emoji form.
    private static bool IsEmoji(int c) =>
        c is (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF) or (>= 0x2300 and <= 0x23FF) or (>= 0x2B00 and <= 0x2BFF)
            or (>= 0x2190 and <= 0x21FF) or (>= 0x25A0 and <= 0x25FF) or 0x00A9 or 0x00AE or 0x203C or 0x2049 or 0x2122
            or 0x2139 or 0x3030 or 0x303D or 0x3297 or 0x3299;
}
