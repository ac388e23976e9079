using System.Globalization;
using System.Text;

namespace Brinzo.Names;

/// <summary>
/// Which names the board takes, one rule for the game's name entry and the service: a name must read as what it is.
/// It holds no character that breaks the board's answers ('|', line feeds, controls), none that shows nothing or turns
/// the text's direction (format characters, but for the joiners and selectors of emoji), no space but one plain blank
/// between words, no private-use, unassigned or noncharacter code point, and no letter under a stack of combining
/// marks. Names in every script pass in their own letters, with the marks their writing puts on a letter.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>The most combining marks on one letter: enough for pointed Hebrew, Thai, Tibetan or Vietnamese.</summary>
    public const int MaxMarksOnALetter = 4;

    /// <summary>The longest name the board stores, in UTF-8 bytes.</summary>
    public const int MaxBytes = 64;

    /// <summary>
    /// The name as the board stores and shows it (Unicode NFC, so that the same letters typed two ways are one name),
    /// or null with a one-line reason why it is refused ("name holds '|'").
    /// </summary>
    public static string? Check(string name, out string reason)
    {
        reason = RawProblem(name) ?? CharacterProblem(name) ?? "";
        if (reason.Length > 0) return null;
        // Only now: normalising a noncharacter throws. Marks are counted as shown, where composed letters carry fewer.
        var shown = name.Normalize(NormalizationForm.FormC);
        reason = MarkProblem(shown) ?? "";
        return reason.Length > 0 ? null : shown;
    }

    /// <summary>
    /// A name as the board keeps it (NFC), or null with the reason, checked only for what no stored name can hold:
    /// for a name the board may have taken under an earlier, looser rule, so that it can still be found and removed.
    /// </summary>
    public static string? Normalize(string name, out string reason)
    {
        reason = RawProblem(name) ?? "";
        return reason.Length > 0 ? null : name.Normalize(NormalizationForm.FormC);
    }

    /// <summary>"U+200B", the way a reason names a character.</summary>
    public static string Name(Rune rune) => "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);

    // What makes the text no name at all, or unsafe to normalise.
    private static string? RawProblem(string name)
    {
        if (name.Length == 0) return "name is empty";
        foreach (var ch in name)
        {
            // '|' and line feeds would break the answer's fields and lines for every reader.
            if (ch == '|') return "name holds '|'";
            if (ch == '\n') return "name holds a line feed";
            if (char.IsControl(ch)) return "name holds a control character";
        }
        var text = name.AsSpan();
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var rune, out var used) != System.Buffers.OperationStatus.Done) return "name is not valid Unicode";
            // Set aside for a program's own use, never for text.
            if (rune.Value is >= 0xFDD0 and <= 0xFDEF || (rune.Value & 0xFFFE) == 0xFFFE) return $"name holds a noncharacter ({Name(rune)})";
            text = text[used..];
        }
        return null;
    }

    // Characters named as sent (normalising would turn some spaces into others).
    private static string? CharacterProblem(string name)
    {
        if (Spacing(name) is { } spacing) return spacing;
        if (Ascii.IsValid(name)) return null;
        var runes = name.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            if (HiddenCharacters.IsHidden(runes, i)) return $"name holds an invisible or direction-changing character ({Name(rune)})";
            switch (CharUnicodeInfo.GetUnicodeCategory(rune.Value))
            {
                case UnicodeCategory.SpaceSeparator when rune.Value != ' ':
                    return $"name holds a space other than the plain blank ({Name(rune)})";
                case UnicodeCategory.PrivateUse:
                    return $"name holds a private-use character ({Name(rune)})";
                case UnicodeCategory.OtherNotAssigned:
                    return $"name holds an unassigned character ({Name(rune)})";
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                    when i == 0 || runes[i - 1].Value == ' ':
                    return $"name holds a combining mark with no letter under it ({Name(rune)})";
            }
        }
        return null;
    }

    private static string? MarkProblem(string shown)
    {
        if (Ascii.IsValid(shown)) return null;
        var marks = 0;
        foreach (var rune in shown.EnumerateRunes())
        {
            marks = IsMark(rune) ? marks + 1 : 0;
            if (marks > MaxMarksOnALetter) return $"name holds more than {MaxMarksOnALetter} combining marks on one letter";
        }
        return null;
    }

    private static bool IsMark(Rune rune) => CharUnicodeInfo.GetUnicodeCategory(rune.Value)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Blanks only one at a time between words: any more, or one at an end, makes two names that look alike.
    private static string? Spacing(string name)
    {
        if (name.All(c => char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator)) return "name is blank";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "name begins or ends with a blank";
        if (name.Contains("  ", StringComparison.Ordinal)) return "name holds two blanks in a row";
        return null;
    }
}
