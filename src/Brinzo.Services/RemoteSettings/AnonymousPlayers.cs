using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The anonymous players in their own SQLite file. A token is 32 bytes from the system's cryptographic
/// generator; only its SHA-256 is stored, so the file alone lets nobody sign in. The file is opened on the
/// first sign-in or check, so a service that nobody asks for remote settings never creates it.
/// </summary>
internal sealed class AnonymousPlayers : IDisposable
{
    /// <summary>Base64url of 32 bytes, without padding.</summary>
    public const int TokenLength = 43;

    private readonly Lazy<SqliteConnection> _connection;
    private readonly object _gate = new();

    public AnonymousPlayers(string path) => _connection = new Lazy<SqliteConnection>(() => Open(path));

    /// <summary>Makes a new player: its id and the token that proves it.</summary>
    public (string PlayerId, string Token) Create(DateTimeOffset now)
    {
        var playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        lock (_gate)
        {
            using var insert = _connection.Value.CreateCommand();
            insert.CommandText = "INSERT INTO players (player_id, token_hash, created) VALUES ($id, $hash, $created)";
            insert.Parameters.AddWithValue("$id", playerId);
            insert.Parameters.AddWithValue("$hash", Hash(token));
            insert.Parameters.AddWithValue("$created", now.ToUnixTimeSeconds());
            insert.ExecuteNonQuery();
        }
        return (playerId, token);
    }

    /// <summary>The player a token belongs to, or null for a token nobody was given.</summary>
    public string? Find(string token)
    {
        if (token.Length != TokenLength || !token.All(IsBase64UrlChar)) return null;
        lock (_gate)
        {
            using var select = _connection.Value.CreateCommand();
            select.CommandText = "SELECT player_id FROM players WHERE token_hash = $hash";
            select.Parameters.AddWithValue("$hash", Hash(token));
            return select.ExecuteScalar() as string;
        }
    }

    public void Dispose()
    {
        if (_connection.IsValueCreated) _connection.Value.Dispose();
    }

    private static SqliteConnection Open(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = """
                PRAGMA busy_timeout = 5000;
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS players (
                    player_id  TEXT    NOT NULL PRIMARY KEY,
                    token_hash BLOB    NOT NULL UNIQUE,
                    created    INTEGER NOT NULL
                );
                """;
            create.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool IsBase64UrlChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
}
