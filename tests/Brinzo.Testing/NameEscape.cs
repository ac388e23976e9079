using System.Globalization;
using System.Text;

namespace Brinzo.Testing;

/// <summary>Encodes a player name for a leaderboard path segment as the game does.</summary>
public static class NameEscape
{
    public static string Escape(string name)
    {
        var text = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            if (b == ' ') text.Append('+');
            else if (char.IsAsciiLetterOrDigit((char)b) || "()*-._~".Contains((char)b)) text.Append((char)b);
            else text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
