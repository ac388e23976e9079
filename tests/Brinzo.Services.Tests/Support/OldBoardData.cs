using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brinzo.Services.Tests.Support;

/// <summary>
/// Board data as the service kept it before entries recorded their proofs: the tables of that version, written with
/// their own statements, so that a test can open them with this version.
/// </summary>
public static class OldBoardData
{
    /// <summary>One entry of the old tables: the name's score, reached at that Unix millisecond, with its sequence.</summary>
    public readonly record struct Row(string Name, int Score, long ReachedMs, long Seq);

    /// <summary>A board file of that version (in WAL mode, as the service left it) holding <paramref name="rows"/> on <paramref name="board"/>.</summary>
    public static void WriteSqlite(string path, string board, params Row[] rows)
    {
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            Execute(connection, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE entries (
                    board   TEXT    NOT NULL,
                    name    TEXT    NOT NULL,
                    score   INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    seq     INTEGER NOT NULL,
                    PRIMARY KEY (board, name)
                ) WITHOUT ROWID;
                CREATE INDEX entries_seq ON entries (seq);
                CREATE TABLE removals (seq INTEGER PRIMARY KEY, board TEXT NOT NULL, name TEXT NOT NULL);
                CREATE TABLE bans (board TEXT NOT NULL, name TEXT NOT NULL, PRIMARY KEY (board, name)) WITHOUT ROWID;
                """);
            foreach (var row in rows)
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO entries (board, name, score, reached, seq) VALUES ($b, $n, $s, $r, $q)";
                insert.Parameters.AddWithValue("$b", board);
                insert.Parameters.AddWithValue("$n", row.Name);
                insert.Parameters.AddWithValue("$s", row.Score);
                insert.Parameters.AddWithValue("$r", row.ReachedMs);
                insert.Parameters.AddWithValue("$q", row.Seq);
                insert.ExecuteNonQuery();
            }
        }
    }

    /// <summary>The database of <paramref name="connectionString"/> at schema version 1, holding <paramref name="rows"/> on <paramref name="board"/>.</summary>
    public static async Task WritePostgresAsync(string connectionString, string board, params Row[] rows)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var create = new NpgsqlCommand("""
            CREATE TABLE brinzo_schema (version integer NOT NULL);
            INSERT INTO brinzo_schema VALUES (1);
            CREATE SEQUENCE brinzo_entry_seq;
            CREATE TABLE brinzo_entries (
                board   text    NOT NULL,
                name    text    NOT NULL,
                score   integer NOT NULL,
                reached bigint  NOT NULL,
                seq     bigint  NOT NULL,
                PRIMARY KEY (board, name)
            );
            CREATE TABLE brinzo_bans (board text NOT NULL, name text NOT NULL, PRIMARY KEY (board, name));
            """, connection))
            await create.ExecuteNonQueryAsync();
        foreach (var row in rows)
        {
            await using var insert = new NpgsqlCommand(
                "INSERT INTO brinzo_entries (board, name, score, reached, seq) VALUES ($1, $2, $3, $4, $5)", connection)
            {
                Parameters = { new() { Value = board }, new() { Value = row.Name }, new() { Value = row.Score }, new() { Value = row.ReachedMs }, new() { Value = row.Seq } },
            };
            await insert.ExecuteNonQueryAsync();
        }
        await using var numbered = new NpgsqlCommand("SELECT setval('brinzo_entry_seq', $1)", connection)
        {
            Parameters = { new() { Value = rows.Max(r => r.Seq) } },
        };
        await numbered.ExecuteNonQueryAsync();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
