using System.Buffers.Text;
using Brinzo.Names;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// A board's pair of codes: the read code (24 lower-case hex digits) that lists and ranks use,
/// and the write code (44 characters of A-Z a-z 0-9 - _) that only uploads use.
/// </summary>
public sealed class BoardCodes
{
    public const int PublicCodeLength = PublicCodeRule.Length;
    public const int PrivateCodeLength = 44;

    // Settable so that configuration binding can fill it; the form is checked when the service starts.
    public string PublicCode { get; set; } = "";
    public string PrivateCode { get; set; } = "";

    /// <summary>The board's name on its web page.</summary>
    public string Title { get; set; } = DefaultTitle;

    public const string DefaultTitle = "Brinzo";

    public BoardCodes() { }

    public BoardCodes(string publicCode, string privateCode)
    {
        PublicCode = publicCode;
        PrivateCode = privateCode;
    }

    /// <summary>A new pair from the cryptographic generator.</summary>
    public static BoardCodes Generate()
    {
        // 12 bytes give 24 hex digits; 33 bytes give exactly 44 base64url characters with no padding.
        var read = Convert.ToHexStringLower(SecureRandom.GetBytes(PublicCodeLength / 2));
        var write = Base64Url.EncodeToString(SecureRandom.GetBytes(PrivateCodeLength / 4 * 3));
        return new BoardCodes(read, write);
    }

    public static bool IsPublicCode(ReadOnlySpan<char> code) => PublicCodeRule.Holds(code);

    public static bool IsPrivateCode(ReadOnlySpan<char> code)
    {
        if (code.Length != PrivateCodeLength) return false;
        foreach (var c in code)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    /// <summary>True when both codes have their forms.</summary>
    public bool IsValid => IsPublicCode(PublicCode) && IsPrivateCode(PrivateCode);

    // The write code never goes into a text that might be logged.
    public override string ToString() => $"board {PublicCode}";
}
