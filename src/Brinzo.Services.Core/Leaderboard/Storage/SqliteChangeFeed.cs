using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// What other processes wrote to the board file, brought into this store's boards and bans. Every change written
/// takes the number after the highest committed one (entries keep theirs in <c>seq</c>, removals in the
/// <c>removals</c> table); a change that writes nothing takes none. So when PRAGMA data_version says another
/// connection wrote the file, reading what is newer than the highest number seen brings the boards up to date
/// without reading them whole. Runs at the store's start and then on its committer only, so it never meets a commit.
/// </summary>
internal sealed class SqliteChangeFeed(SqliteConnection connection, Dictionary<string, BoardOrder> boards, HashSet<(string Board, string Name)> banned,
    RefusalLog refusals)
{
    // What an entry's row is read as (the file's version decides).
    private readonly string _columns = SqliteSchema.EntryColumns(connection);

    private long _dataVersion;
    private long _lastSequence;

    /// <summary>Reads every board and the bans afresh.</summary>
    public void LoadAll()
    {
        using var transaction = connection.BeginTransaction(deferred: true);
        foreach (var (code, order) in boards)
        {
            // Packed as the rows come: a board of millions is never a list of entries on the way.
            var board = new BoardBuilder();
            var unfit = 0;
            ForEachRow(transaction, $"SELECT {_columns} FROM entries WHERE board = $board", row =>
            {
                if (!board.Add(row.GetString(0), row.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(2)), row.GetInt64(3),
                        row.GetInt64(4) != 0, row.GetInt32(5)))
                    unfit++;
            }, code);
            if (unfit > 0) NoteUnfit(unfit);
            order.Reset(board.Build());
        }
        LoadBans(transaction);
        _lastSequence = LatestSequence(transaction);
        _dataVersion = CurrentDataVersion(transaction);
        transaction.Commit();
    }

    /// <summary>Inside a transaction of the store's: reads first what others wrote since the last read.</summary>
    public void CatchUpIfChangedElsewhere(SqliteTransaction transaction)
    {
        if (CurrentDataVersion(transaction) != _dataVersion) CatchUp(transaction);
    }

    /// <summary>The store's poll: reads what others wrote, if anything, in a transaction of its own.</summary>
    public void CatchUpIfChangedElsewhere()
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: true);
            CatchUpIfChangedElsewhere(transaction);
            transaction.Commit();
        }
        catch (Exception e)
        {
            // The committer must live on: the next batch or poll tries again.
            refusals.Note("ReloadFailed", LogLevel.Warning, $"Could not read what another process wrote to the database: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The store committed changes numbered up to <paramref name="sequence"/>: none of them is to be read back.</summary>
    public void Committed(long sequence) => _lastSequence = sequence;

    /// <summary>Puts what each touched name ends up as into its board: its new entry, or null for taken off.</summary>
    public void Apply(Dictionary<(string Board, string Name), BoardEntry?> changes)
    {
        foreach (var board in changes.GroupBy(c => c.Key.Board))
        {
            var order = boards[board.Key];
            order.Remove(board.Where(c => c.Value is null).Select(c => c.Key.Name).ToList());
            var put = board.Where(c => c.Value is not null).Select(c => c.Value!).ToList();
            // Only another program can have written such a name: this one's uploads are checked.
            var unfit = put.RemoveAll(e => !EntryTable.CanHold(e.Name));
            if (unfit > 0) NoteUnfit(unfit);
            order.Put(put);
        }
    }

    private void NoteUnfit(int count) => refusals.Note("UnfitNames", LogLevel.Warning,
        $"{count} entries of a board have names no board can hold (not well-formed or too long); they are not served");

    /// <summary>The highest number given to any change so far.</summary>
    public long LatestSequence(SqliteTransaction transaction) => Convert.ToInt64(SqliteSchema.Scalar(connection,
        "SELECT max(coalesce((SELECT max(seq) FROM entries), 0), coalesce((SELECT max(seq) FROM removals), 0))", transaction), CultureInfo.InvariantCulture);

    // Reads what other processes changed since the last number seen: removals first, so that a name
    // removed and then uploaded again ends up on the board.
    private void CatchUp(SqliteTransaction transaction)
    {
        var changes = new Dictionary<(string Board, string Name), BoardEntry?>();
        ForEachRow(transaction, "SELECT board, name FROM removals WHERE seq > $last", row =>
        {
            if (boards.ContainsKey(row.GetString(0))) changes[(row.GetString(0), row.GetString(1))] = null;
        });
        ForEachRow(transaction, $"SELECT board, {_columns} FROM entries WHERE seq > $last", row =>
        {
            if (boards.ContainsKey(row.GetString(0))) changes[(row.GetString(0), row.GetString(1))] = ReadEntry(row, 1);
        });
        LoadBans(transaction);
        Apply(changes);
        _lastSequence = LatestSequence(transaction);
        _dataVersion = CurrentDataVersion(transaction);
    }

    private void LoadBans(SqliteTransaction transaction)
    {
        banned.Clear();
        ForEachRow(transaction, "SELECT board, name FROM bans", row => banned.Add((row.GetString(0), row.GetString(1))));
    }

    private void ForEachRow(SqliteTransaction transaction, string sql, Action<SqliteDataReader> row, string? board = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        if (board is not null) command.Parameters.AddWithValue("$board", board);
        if (sql.Contains("$last", StringComparison.Ordinal)) command.Parameters.AddWithValue("$last", _lastSequence);
        using var reader = command.ExecuteReader();
        while (reader.Read()) row(reader);
    }

    private static BoardEntry ReadEntry(SqliteDataReader reader, int first) =>
        new(reader.GetString(first), reader.GetInt32(first + 1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(first + 2)), reader.GetInt64(first + 3),
            proven: reader.GetInt64(first + 4) != 0, continues: reader.GetInt32(first + 5));

    // Changes when another connection commits to the file; our own commits leave it as it is.
    private long CurrentDataVersion(SqliteTransaction transaction) =>
        Convert.ToInt64(SqliteSchema.Scalar(connection, "PRAGMA data_version", transaction), CultureInfo.InvariantCulture);
}
