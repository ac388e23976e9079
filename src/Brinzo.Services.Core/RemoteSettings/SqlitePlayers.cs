/*
 * Keeps players as rows in one SQLite table that holds a hash of each token; the token itself
 * leaves only through the result of Create. Create, Find and Expire each take the same lock and
 * reach the shared connection through Connection, which runs Open on first use. Open makes the
 * folder, table and index, and adds the last_seen column to a file that lacks it. Times come from
 * the caller and are stored as Unix seconds.
 */
using Microsoft.Data.Sqlite;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The anonymous players in their own SQLite file (one machine). The file is opened at the first sign-in or
/// check, so a service that nobody asks for remote settings never creates it; an opening that fails (a full disk,
/// say) is tried again at the next request rather than remembered.
/// </summary>
internal sealed class SqlitePlayers(string path) : IPlayers
{
    /// <summary>
    /// Guards the connection field and the statements run on it, since a SqliteConnection must not
    /// be used by several threads at once.
    /// </summary>
    private readonly Lock _gate = new();
    private SqliteConnection? _connection;

    // For the tests: runs on each new connection before the schema is made.
    internal Action<SqliteConnection>? Opening { get; set; }

    public (string PlayerId, string Token) Create(DateTimeOffset now)
    {
        var (playerId, token) = PlayerTokens.New();
        lock (_gate)
        {
            using var insert = Connection().CreateCommand();
            // One value fills both times, so a new player counts as seen at its creation and
            // Expire measures from there.
            insert.CommandText = "INSERT INTO players (player_id, token_hash, created, last_seen) VALUES ($id, $hash, $now, $now)";
            insert.Parameters.AddWithValue("$id", playerId);
            insert.Parameters.AddWithValue("$hash", PlayerTokens.Hash(token));
            insert.Parameters.AddWithValue("$now", now.ToUnixTimeSeconds());
            insert.ExecuteNonQuery();
        }
        return (playerId, token);
    }

    public string? Find(string token, DateTimeOffset now)
    {
        // A malformed token is turned away before the lock, so it neither opens nor creates the
        // file.
        if (!PlayerTokens.HasForm(token)) return null;
        lock (_gate)
        {
            var connection = Connection();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT player_id, last_seen FROM players WHERE token_hash = $hash";
            select.Parameters.AddWithValue("$hash", PlayerTokens.Hash(token));
            string playerId;
            long lastSeen;
            // This block closes the reader before the update below writes on the same connection.
            using (var row = select.ExecuteReader())
            {
                if (!row.Read()) return null;
                playerId = row.GetString(0);
                lastSeen = row.IsDBNull(1) ? 0 : row.GetInt64(1);
            }
            var seen = now.ToUnixTimeSeconds();
            // Writes at most once per SeenResolution, so last_seen may lag by nearly that long. A
            // clock set back gives a negative difference and writes nothing.
            if (seen - lastSeen >= (long)PlayerTokens.SeenResolution.TotalSeconds)
            {
                using var touch = connection.CreateCommand();
                touch.CommandText = "UPDATE players SET last_seen = $now WHERE player_id = $id";
                touch.Parameters.AddWithValue("$now", seen);
                touch.Parameters.AddWithValue("$id", playerId);
                try
                {
                    touch.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // A sighting that cannot be written (a full disk) does not refuse the player its settings.
                }
            }
            return playerId;
        }
    }

    public int Expire(DateTimeOffset cutoff)
    {
        lock (_gate)
        {
            using var delete = Connection().CreateCommand();
            // The comparison is strict: with a cutoff of 1000, a player seen at 999 goes and one
            // seen at 1000 stays. A NULL last_seen never matches.
            delete.CommandText = "DELETE FROM players WHERE last_seen < $cutoff";
            delete.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeSeconds());
            return delete.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    /// <summary>
    /// Call only with the lock held. The field is assigned only once Open returns, so it stays null
    /// after a failure.
    /// </summary>
    private SqliteConnection Connection() => _connection ??= Open();

    private SqliteConnection Open()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Opening?.Invoke(connection);
            // Comes first so that later statements wait up to five seconds for another
            // connection's lock.
            Run(connection, "PRAGMA busy_timeout = 5000");
            Run(connection, "PRAGMA journal_mode = WAL");
            Run(connection, """
                CREATE TABLE IF NOT EXISTS players (
                    player_id  TEXT    NOT NULL PRIMARY KEY,
                    token_hash BLOB    NOT NULL UNIQUE,
                    created    INTEGER NOT NULL,
                    last_seen  INTEGER
                )
                """);
            // Files from before players were last seen: each counts as seen when it was made.
            using var columns = connection.CreateCommand();
            columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'last_seen'";
            if (Convert.ToInt64(columns.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                Run(connection, "ALTER TABLE players ADD COLUMN last_seen INTEGER");
                Run(connection, "UPDATE players SET last_seen = created");
            }
            // Must follow the column check, because an older table has no last_seen to index until
            // then.
            Run(connection, "CREATE INDEX IF NOT EXISTS players_last_seen ON players (last_seen)");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
