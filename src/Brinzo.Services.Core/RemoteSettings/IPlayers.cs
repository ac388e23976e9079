namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// Where the anonymous players of the remote settings live. A token is 32 bytes from the system's cryptographic
/// generator; only its SHA-256 is stored, so the store alone lets nobody sign in. A player not seen for long is
/// forgotten (it signs in again, as a new player would).
/// </summary>
internal interface IPlayers : IDisposable
{
    /// <summary>Makes a new player: its id and the token that proves it.</summary>
    (string PlayerId, string Token) Create(DateTimeOffset now);

    /// <summary>The player a token belongs to, or null for a token nobody was given; marks the player seen at <paramref name="now"/>.</summary>
    string? Find(string token, DateTimeOffset now);

    /// <summary>Forgets the players last seen before <paramref name="cutoff"/>; how many went.</summary>
    int Expire(DateTimeOffset cutoff);
}

/// <summary>The token's form and hash, shared by the stores.</summary>
internal static class PlayerTokens
{
    /// <summary>Base64url of 32 bytes, without padding.</summary>
    public const int Length = 43;

    // A player's last sighting is written at most this often, so a fetch at every launch is a read, not a write.
    public static readonly TimeSpan SeenResolution = TimeSpan.FromDays(1);

    public static (string PlayerId, string Token) New() =>
        (Convert.ToHexStringLower(SecureRandom.GetBytes(16)),
         System.Buffers.Text.Base64Url.EncodeToString(SecureRandom.GetBytes(32)));

    public static bool HasForm(string token) => token.Length == Length && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static byte[] Hash(string token) => Brinzo.Engine.Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(token));
}
