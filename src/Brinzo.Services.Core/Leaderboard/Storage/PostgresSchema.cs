using Npgsql;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// The board's tables in PostgreSQL, made or brought up to this service's version at start. Instances that start
/// together take turns (an advisory lock), and one that finds a newer schema than its own refuses to start.
/// </summary>
internal static class PostgresSchema
{
    public const int Version = 4;

    // The advisory lock the migration holds; the store's uploads and moderation hold the next number.
    private const long MigrationLock = 727274;

    public static async Task MigrateAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock})", ct);
        await ExecuteAsync(connection, transaction, """
            CREATE TABLE IF NOT EXISTS brinzo_schema (version integer NOT NULL);
            CREATE SEQUENCE IF NOT EXISTS brinzo_entry_seq;
            CREATE TABLE IF NOT EXISTS brinzo_entries (
                board   text    NOT NULL,
                name    text    NOT NULL,
                score   integer NOT NULL,
                reached bigint  NOT NULL,
                seq     bigint  NOT NULL,
                PRIMARY KEY (board, name)
            );
            CREATE TABLE IF NOT EXISTS brinzo_bans (
                board text NOT NULL,
                name  text NOT NULL,
                PRIMARY KEY (board, name)
            );
            """, ct);
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM brinzo_schema", connection, transaction))
        {
            var found = await read.ExecuteScalarAsync(ct);
            var version = found is int v ? v : 0;
            if (version > Version)
                throw new InvalidOperationException($"the database's schema is version {version}, newer than this service's {Version}");
            if (version < Version)
            {
                // Each step brings a database up from the version before it; all are safe to run again.
                foreach (var step in Steps[Math.Max(0, version - 1)..])
                    await ExecuteAsync(connection, transaction, step, ct);
                await ExecuteAsync(connection, transaction, $"DELETE FROM brinzo_schema; INSERT INTO brinzo_schema VALUES ({Version})", ct);
            }
        }
        await transaction.CommitAsync(ct);
    }

    // Steps[i] brings version i + 1 to version i + 2 (the tables above are version 1).
    private static readonly string[] Steps =
    [
        // 2: whether an entry's score was proven, and the continues its run used. Entries from before stay unproven.
        """
        ALTER TABLE brinzo_entries
            ADD COLUMN IF NOT EXISTS proven boolean NOT NULL DEFAULT false,
            ADD COLUMN IF NOT EXISTS continues integer NOT NULL DEFAULT 0;
        """,
        // 3: the recording of each proven entry's run, read only when a player asks to watch it.
        """
        CREATE TABLE IF NOT EXISTS brinzo_runs (
            board     text  NOT NULL,
            name      text  NOT NULL,
            recording bytea NOT NULL,
            PRIMARY KEY (board, name)
        );
        """,
        // 4: the tickets whose proof gave a score, so that a ticket gives one on every instance; kept until their end.
        """
        CREATE TABLE IF NOT EXISTS brinzo_used_tickets (
            ticket  text   PRIMARY KEY,
            expires bigint NOT NULL
        );
        CREATE INDEX IF NOT EXISTS brinzo_used_tickets_expires ON brinzo_used_tickets (expires);
        """,
        // 5: the name and score each used ticket gave, so that a run that goes on past a game over can raise its own
        // score. Tickets used before stay used under no name.
        """
        ALTER TABLE brinzo_used_tickets
            ADD COLUMN IF NOT EXISTS name text NOT NULL DEFAULT '',
            ADD COLUMN IF NOT EXISTS score integer NOT NULL DEFAULT 0;
        """,
    ];

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(ct);
    }
}
