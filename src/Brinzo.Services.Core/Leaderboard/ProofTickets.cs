using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brinzo.Engine;

namespace Brinzo.Services.Leaderboard;

/// <summary>A ticket the service signed: the seed a run must play with and the service's time when it was given.</summary>
public readonly record struct ProofTicket(uint Seed, long IssuedAtMs, string Text);

/// <summary>
/// The service's word that a ticket's run had ended, with the recording whose SHA-256 is <see cref="Hash"/>, by its
/// time <see cref="SealedAtMs"/>: a proof sent later is timed to its seal, not to its upload.
/// </summary>
public readonly record struct ProofSeal(string Ticket, string Hash, long SealedAtMs, string Text);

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

    /// <summary>The longest seal text read: a ticket, a hash, a time and a signature.</summary>
    public const int MaxSealLength = MaxTicketLength + 1 + HashLength + 1 + 20 + 1 + 44;

    /// <summary>A recording's SHA-256, as a seal names it: 64 lower-case hex digits.</summary>
    public const int HashLength = 64;

    /// <summary>
    /// A seal of <paramref name="ticket"/>'s run on <paramref name="board"/>, whose recording has the SHA-256
    /// <paramref name="hash"/> (lower-case hex), sealed now: "{ticket}.{hash}.{milliseconds}.{signature}".
    /// </summary>
    public ProofSeal Seal(string board, ProofTicket ticket, string hash)
    {
        var at = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var text = string.Create(CultureInfo.InvariantCulture, $"{ticket.Text}.{hash}.{at}.{SignSeal(board, ticket.Text, hash, at)}");
        return new ProofSeal(ticket.Text, hash, at, text);
    }

    /// <summary>
    /// The seal <paramref name="text"/> stands for on <paramref name="board"/>, or null with the reason it is none. It is
    /// read as the seal of <paramref name="ticket"/>'s run alone.
    /// </summary>
    public ProofSeal? ReadSeal(string board, ProofTicket ticket, string? text, out string reason)
    {
        reason = "the seal was not given by this board";
        if (string.IsNullOrEmpty(text) || text.Length > MaxSealLength) return null;
        var parts = text.Split('.');
        if (parts.Length != 6) return null;
        var sealedTicket = string.Join('.', parts[..3]);
        if (sealedTicket != ticket.Text)
        {
            reason = "the seal is not of the proof's ticket";
            return null;
        }
        var hash = parts[3];
        if (!IsHash(hash) || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return null;
        var expected = Encoding.ASCII.GetBytes(SignSeal(board, sealedTicket, hash, at));
        var given = Encoding.ASCII.GetBytes(parts[5]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        if (text != string.Create(CultureInfo.InvariantCulture, $"{sealedTicket}.{hash}.{at}.{parts[5]}")) return null;
        reason = "";
        return new ProofSeal(sealedTicket, hash, at, text);
    }

    /// <summary>True for a SHA-256 in the seal's form: 64 lower-case hex digits.</summary>
    public static bool IsHash(string text) => text.Length == HashLength && !text.AsSpan().ContainsAnyExcept(HexDigits);

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>The SHA-256 of <paramref name="recording"/> in the seal's form.</summary>
    public static string HashOf(ReadOnlySpan<byte> recording) => Convert.ToHexStringLower(Sha256.HashData(recording));

    private string SignSeal(string board, string ticket, string hash, long at)
    {
        var message = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"brinzo-seal\n{board}\n{ticket}\n{hash}\n{at}"));
        return Convert.ToBase64String(Sha256.Hmac(_key, message)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private string Sign(string board, uint seed, long at)
    {
        var message = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"brinzo-ticket\n{board}\n{seed}\n{at}"));
        return Convert.ToBase64String(Sha256.Hmac(_key, message)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
