namespace Brinzo.Names;

/// <summary>
/// The form of a board's read code, one rule for the game and the service: 24 lower-case hexadecimal digits. The code
/// goes into addresses (the board's routes, its web page), so nothing else may pass for one.
/// </summary>
public static class PublicCodeRule
{
    public const int Length = 24;

    public static bool Holds(ReadOnlySpan<char> code)
    {
        if (code.Length != Length) return false;
        foreach (var c in code)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
