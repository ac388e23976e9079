using Npgsql;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The anonymous players in the board's PostgreSQL database, so that every instance of one deployment knows every
/// player: a token handed out by one instance is good at all of them. The table is made at start.
/// </summary>
internal sealed class PostgresPlayers : IPlayers
{
    private readonly NpgsqlDataSource _source;

    private PostgresPlayers(NpgsqlDataSource source) => _source = source;

    public static PostgresPlayers Open(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var connection = source.OpenConnection();
            // Instances starting together each make the table; the lock keeps the second from failing on the first's.
            using var create = new NpgsqlCommand("""
                SELECT pg_advisory_xact_lock(7368201);
                CREATE TABLE IF NOT EXISTS brinzo_remote_players (
                    player_id  text   NOT NULL PRIMARY KEY,
                    token_hash bytea  NOT NULL UNIQUE,
                    created    bigint NOT NULL,
                    last_seen  bigint NOT NULL
                );
                CREATE INDEX IF NOT EXISTS brinzo_remote_players_last_seen ON brinzo_remote_players (last_seen);
                """, connection);
            using (var transaction = connection.BeginTransaction())
            {
                create.Transaction = transaction;
                create.ExecuteNonQuery();
                transaction.Commit();
            }
            return new PostgresPlayers(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public (string PlayerId, string Token) Create(DateTimeOffset now)
    {
        var (playerId, token) = PlayerTokens.New();
        using var insert = _source.CreateCommand(
            "INSERT INTO brinzo_remote_players (player_id, token_hash, created, last_seen) VALUES ($1, $2, $3, $3)");
        insert.Parameters.Add(new() { Value = playerId });
        insert.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        insert.Parameters.Add(new() { Value = now.ToUnixTimeSeconds() });
        insert.ExecuteNonQuery();
        return (playerId, token);
    }

    public string? Find(string token, DateTimeOffset now)
    {
        if (!PlayerTokens.HasForm(token)) return null;
        // One statement: the sighting is written only when the last one is older than a day.
        using var find = _source.CreateCommand("""
            WITH found AS (SELECT player_id, last_seen FROM brinzo_remote_players WHERE token_hash = $1),
            touched AS (
                UPDATE brinzo_remote_players p SET last_seen = $2 FROM found f
                WHERE p.player_id = f.player_id AND f.last_seen <= $2 - $3)
            SELECT player_id FROM found
            """);
        find.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        find.Parameters.Add(new() { Value = now.ToUnixTimeSeconds() });
        find.Parameters.Add(new() { Value = (long)PlayerTokens.SeenResolution.TotalSeconds });
        return find.ExecuteScalar() as string;
    }

    public int Expire(DateTimeOffset cutoff)
    {
        using var delete = _source.CreateCommand("DELETE FROM brinzo_remote_players WHERE last_seen < $1");
        delete.Parameters.Add(new() { Value = cutoff.ToUnixTimeSeconds() });
        return delete.ExecuteNonQuery();
    }

    public void Dispose() => _source.Dispose();
}
