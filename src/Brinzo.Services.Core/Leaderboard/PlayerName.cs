using System.Text;
using System.Text.Unicode;
using Brinzo.Names;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Decodes and checks a name from its raw path segment, the way the game encodes it: '+' is a blank,
/// %xx is one byte of the name's UTF-8 form, letters, digits and ( ) * - . _ ~ stand for themselves.
/// Names are kept in Unicode NFC, so that the same letters typed two ways are one name; case and
/// look-alike letters of different scripts are left as they are (different players may own them).
/// </summary>
internal static class PlayerName
{
    public const int MaxBytes = PlayerNameRule.MaxBytes;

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

    /// <summary>The name in NFC, or null with the reason it is refused: the board's rule for names, and its length.</summary>
    public static string? Check(string name, out string reason)
    {
        if (PlayerNameRule.Check(name, out reason) is not { } shown) return null;
        if (Encoding.UTF8.GetByteCount(shown) > MaxBytes)
        {
            reason = $"name is longer than {MaxBytes} bytes";
            return null;
        }
        return shown;
    }

    /// <summary>
    /// A name the board may already hold, taken before the rule was as strict as it is (a look-alike blank, say): in NFC,
    /// or null with the reason it can be no stored name at all.
    /// </summary>
    public static string? Kept(string name, out string reason)
    {
        if (PlayerNameRule.Normalize(name, out reason) is not { } kept) return null;
        if (Encoding.UTF8.GetByteCount(kept) > MaxBytes)
        {
            reason = $"name is longer than {MaxBytes} bytes";
            return null;
        }
        return kept;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
