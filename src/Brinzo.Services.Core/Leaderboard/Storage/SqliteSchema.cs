using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// The board file's tables and the settings its writer runs with: made when missing, so that a file from an
/// earlier version gets the tables it lacks. A file opened for reading only is never changed: what it lacks is
/// stood in for by empty tables of the connection's own.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>Sets the writer's connection up and makes the tables that are missing.</summary>
    public static void Prepare(SqliteConnection connection, string path)
    {
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the database {path} cannot use WAL mode (journal mode is {mode})");
        Execute(connection, "PRAGMA synchronous = FULL");
        // The checkpointer does it, off the path of the uploads.
        Execute(connection, "PRAGMA wal_autocheckpoint = 0");
        // A log that grew while a reader held an old snapshot is cut back when it next starts over.
        Execute(connection, $"PRAGMA journal_size_limit = {WalCheckpointer.KeptLogBytes}");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS entries (
                board   TEXT    NOT NULL,
                name    TEXT    NOT NULL,
                score   INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                seq     INTEGER NOT NULL,
                proven    INTEGER NOT NULL DEFAULT 0,
                continues INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (board, name)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS entries_seq ON entries (seq);
            CREATE TABLE IF NOT EXISTS removals (
                seq   INTEGER PRIMARY KEY,
                board TEXT    NOT NULL,
                name  TEXT    NOT NULL
            );
            CREATE TABLE IF NOT EXISTS bans (
                board TEXT NOT NULL,
                name  TEXT NOT NULL,
                PRIMARY KEY (board, name)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS runs (
                board     TEXT NOT NULL,
                name      TEXT NOT NULL,
                recording BLOB NOT NULL,
                PRIMARY KEY (board, name)
            );
            CREATE TABLE IF NOT EXISTS used_tickets (
                ticket  TEXT    PRIMARY KEY,
                expires INTEGER NOT NULL,
                name    TEXT    NOT NULL DEFAULT '',
                score   INTEGER NOT NULL DEFAULT 0
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS used_tickets_expires ON used_tickets (expires);
            """);
        AddProofColumns(connection);
    }

    // A file from before proofs keeps its entries, each unproven with no continues. In a transaction that holds the
    // file's write lock, so that two processes opening it at once do not both add a column.
    private static void AddProofColumns(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        foreach (var column in ProofColumns)
            if (!HasColumn(connection, "entries", column, transaction))
                Execute(connection, $"ALTER TABLE entries ADD COLUMN {column} INTEGER NOT NULL DEFAULT 0", transaction);
        // Used tickets from before a run could go on past its first proof: under no name, they stay used for good.
        foreach (var (column, type) in new[] { ("name", "TEXT NOT NULL DEFAULT ''"), ("score", "INTEGER NOT NULL DEFAULT 0") })
            if (!HasColumn(connection, "used_tickets", column, transaction))
                Execute(connection, $"ALTER TABLE used_tickets ADD COLUMN {column} {type}", transaction);
        transaction.Commit();
    }

    private static readonly string[] ProofColumns = ["proven", "continues"];

    /// <summary>
    /// The entries' columns as the board's reads select them: name, score, reached, seq, proven, continues. A file from
    /// before proofs opened for reading only has no proof columns: its entries read as unproven.
    /// </summary>
    public static string EntryColumns(SqliteConnection connection) =>
        ProofColumns.All(c => HasColumn(connection, "entries", c, null)) ? "name, score, reached, seq, proven, continues" : "name, score, reached, seq, 0, 0";

    /// <summary>Whether the file has the table (one from before it, opened for reading only, has not). The name is the caller's own.</summary>
    public static bool HasTable(SqliteConnection connection, string table) =>
        Convert.ToInt64(Scalar(connection, $"SELECT count(*) FROM main.sqlite_master WHERE type = 'table' AND name = '{table}'"), CultureInfo.InvariantCulture) > 0;

    private static bool HasColumn(SqliteConnection connection, string table, string column, SqliteTransaction? transaction) =>
        Convert.ToInt64(Scalar(connection, $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name = '{column}'", transaction),
            CultureInfo.InvariantCulture) > 0;

    /// <summary>A file from before removals and bans, opened read-only, reads as one with none of them.</summary>
    public static void StandInForMissingTables(SqliteConnection connection)
    {
        foreach (var (table, columns) in new[] { ("removals", "seq INTEGER PRIMARY KEY, board TEXT, name TEXT"), ("bans", "board TEXT, name TEXT") })
            if (Convert.ToInt64(Scalar(connection, $"SELECT count(*) FROM main.sqlite_master WHERE type = 'table' AND name = '{table}'"), CultureInfo.InvariantCulture) == 0)
                Execute(connection, $"CREATE TEMP TABLE {table} ({columns})");
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
