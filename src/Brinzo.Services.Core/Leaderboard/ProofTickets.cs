using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brinzo.Engine;

namespace Brinzo.Services.Leaderboard;

/// <summary>A ticket the service signed: the seed a run must play with and the service's time when it was given.</summary>
public readonly record struct ProofTicket(uint Seed, long IssuedAtMs, string Text);

/// <summary>
/// Gives and checks the tickets a proven run starts with. A ticket is "{seed}.{milliseconds}.{signature}", all of it
/// safe in a path segment; the signature is an HMAC-SHA256 over the board's read code, the seed and the time, with a
/// key only the service holds, so a ticket of one board is no ticket of another and no client can make one.
/// </summary>
public sealed class ProofTickets
{
    /// <summary>The key's length in bytes; a configured key must have at least this many.</summary>
    public const int KeyBytes = 32;

    /// <summary>The longest ticket text read; anything longer is no ticket of ours.</summary>
    public const int MaxTicketLength = 96;

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    public ProofTickets(byte[] key, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < KeyBytes) throw new ArgumentException($"a proof key has at least {KeyBytes} bytes", nameof(key));
        _key = (byte[])key.Clone();
        _clock = clock;
    }

    /// <summary>A fresh key from the system's secure random source.</summary>
    public static byte[] NewKey() => SecureRandom.GetBytes(KeyBytes);

    /// <summary>The key as it is written in a setting or a key file.</summary>
    public static string KeyText(byte[] key) => Convert.ToBase64String(key);

    /// <summary>A key read from its text, or null when the text is not one (not base64, or too short).</summary>
    public static byte[]? ReadKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text.Trim(), buffer, out var n) && n >= KeyBytes ? buffer[..n] : null;
    }

    /// <summary>A new ticket for <paramref name="board"/> (its read code), with a seed of its own.</summary>
    public ProofTicket Issue(string board)
    {
        var seed = BitConverter.ToUInt32(SecureRandom.GetBytes(4));
        var at = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var text = string.Create(CultureInfo.InvariantCulture, $"{seed}.{at}.{Sign(board, seed, at)}");
        return new ProofTicket(seed, at, text);
    }

    /// <summary>The ticket <paramref name="text"/> stands for on <paramref name="board"/>, or null with the reason it is none.</summary>
    public ProofTicket? Read(string board, string? text, out string reason)
    {
        reason = "the ticket was not given by this board";
        if (string.IsNullOrEmpty(text) || text.Length > MaxTicketLength) return null;
        var parts = text.Split('.');
        if (parts.Length != 3
            || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            return null;
        var expected = Encoding.ASCII.GetBytes(Sign(board, seed, at));
        var given = Encoding.ASCII.GetBytes(parts[2]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        // The canonical text alone: "007.5.x" and "7.5.x" must not be two tickets.
        if (text != string.Create(CultureInfo.InvariantCulture, $"{seed}.{at}.{parts[2]}")) return null;
        reason = "";
        return new ProofTicket(seed, at, text);
    }

    private string Sign(string board, uint seed, long at)
    {
        var message = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"brinzo-ticket\n{board}\n{seed}\n{at}"));
        return Convert.ToBase64String(Sha256.Hmac(_key, message)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
