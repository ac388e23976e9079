using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Whether the file at a connection's path is still the one the connection has open: SQLite looks the path up
/// and compares that file's inode with its open one's (none there: removed). A file removed or replaced under a
/// running service would otherwise go on taking commits that no later start will find.
/// </summary>
internal static class DatabaseFileCheck
{
    private const int FileControlHasMoved = 20;
    private const int Ok = 0;

    private static bool _unavailable;

    /// <summary>True when the main file was removed or replaced; false when it was not or SQLite cannot tell.</summary>
    public static bool HasMoved(SqliteConnection connection)
    {
        if (_unavailable || connection.Handle is not { } handle) return false;
        try
        {
            var moved = 0;
            // A null name is the main database.
            return FileControl(handle.DangerousGetHandle(), IntPtr.Zero, FileControlHasMoved, ref moved) == Ok && moved != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another build of SQLite than the bundled one: no check rather than no service.
            _unavailable = true;
            return false;
        }
    }

    [DllImport("e_sqlite3", EntryPoint = "sqlite3_file_control")]
    private static extern int FileControl(IntPtr db, IntPtr name, int op, ref int result);
}
