using System.Text;
using System.Text.Unicode;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Decodes and checks a name from its raw path segment, the way the game encodes it: '+' is a blank,
/// %xx is one byte of the name's UTF-8 form, letters, digits and ( ) * - . _ ~ stand for themselves.
/// Names are kept in Unicode NFC, so that the same letters typed two ways are one name; case and
/// look-alike letters are left as they are (different players may own them).
/// </summary>
internal static class PlayerName
{
    public const int MaxBytes = 64;

    /// <summary>The decoded name, or null with a one-line reason why the name is refused.</summary>
    public static string? Decode(ReadOnlySpan<char> raw, out string reason)
    {
        reason = "";
        if (raw.IsEmpty)
        {
            reason = "name is empty";
            return null;
        }

        Span<byte> bytes = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '+') bytes[length++] = (byte)' ';
            else if (c == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    reason = "name has an invalid %-escape";
                    return null;
                }
                bytes[length++] = (byte)(HexValue(raw[i + 1]) << 4 | HexValue(raw[i + 2]));
                i += 2;
            }
            else if (c is > ' ' and < '\x7f') bytes[length++] = (byte)c;
            else
            {
                reason = "name holds a character that must be %-escaped";
                return null;
            }
        }
        bytes = bytes[..length];

        if (!Utf8.IsValid(bytes))
        {
            reason = "name is not valid UTF-8";
            return null;
        }
        if (length > MaxBytes)
        {
            reason = $"name is longer than {MaxBytes} bytes";
            return null;
        }

        return Check(Encoding.UTF8.GetString(bytes), out reason);
    }

    /// <summary>The name in NFC, or null with the reason it is refused.</summary>
    public static string? Check(string name, out string reason)
    {
        reason = "";
        if (name.Length == 0) reason = "name is empty";
        foreach (var ch in name)
        {
            // '|' and line feeds would break the answer's fields and lines for every reader.
            if (ch == '|') reason = "name holds '|'";
            else if (ch == '\n') reason = "name holds a line feed";
            else if (char.IsControl(ch)) reason = "name holds a control character";
            else continue;
            return null;
        }
        if (reason.Length > 0) return null;
        if (!IsWellFormed(name))
        {
            reason = "name is not valid Unicode";
            return null;
        }
        if (Noncharacter(name) is { } never)
        {
            // Set aside for a program's own use, never for text: normalisation itself throws on some of them.
            reason = $"name holds a noncharacter ({HiddenCharacters.Name(never)})";
            return null;
        }
        if (HiddenCharacters.FindIn(name) is { } hidden)
        {
            reason = $"name holds an invisible or direction-changing character ({HiddenCharacters.Name(hidden)})";
            return null;
        }

        name = name.Normalize(NormalizationForm.FormC);
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes)
        {
            reason = $"name is longer than {MaxBytes} bytes";
            return null;
        }
        return name;
    }

    private static Rune? Noncharacter(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (rune.Value is >= 0xFDD0 and <= 0xFDEF || (rune.Value & 0xFFFE) == 0xFFFE) return rune;
        return null;
    }

    private static bool IsWellFormed(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out _, out var used) != System.Buffers.OperationStatus.Done) return false;
            text = text[used..];
        }
        return true;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
