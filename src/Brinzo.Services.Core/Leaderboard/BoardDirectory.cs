using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Finds a board by the code in a request. Reads look only among read codes and writes only among
/// write codes. Every board is compared, each in constant time, so the answer's timing tells nothing
/// about how close a guess came.
/// </summary>
internal sealed class BoardDirectory
{
    private readonly BoardSettings[] _settings;
    private readonly string[] _boards;
    private readonly byte[][] _readCodes;
    private readonly byte[][] _writeCodes;

    public BoardDirectory(IReadOnlyList<BoardSettings> boards)
    {
        _settings = boards.ToArray();
        _boards = boards.Select(c => c.PublicCode).ToArray();
        _readCodes = boards.Select(c => Bytes(c.PublicCode)).ToArray();
        _writeCodes = boards.Select(c => Bytes(c.PrivateCode)).ToArray();
    }

    /// <summary>The names (read codes) of every board.</summary>
    public IReadOnlyList<string> Boards => _boards;

    public string? ByReadCode(ReadOnlySpan<char> code) => Settings(code, BoardCodes.IsPublicCode(code), _readCodes)?.PublicCode;

    /// <summary>The settings of the board whose write code this is, or null.</summary>
    public BoardSettings? ByWriteCode(ReadOnlySpan<char> code) => Settings(code, BoardCodes.IsPrivateCode(code), _writeCodes);

    private BoardSettings? Settings(ReadOnlySpan<char> code, bool wellFormed, byte[][] known)
    {
        if (!wellFormed) return null;
        var given = MemoryMarshal.AsBytes(code);
        var found = -1;
        for (var i = 0; i < known.Length; i++)
        {
            var equal = CryptographicOperations.FixedTimeEquals(given, known[i]);
            found = equal ? i : found;
        }
        return found < 0 ? null : _settings[found];
    }

    private static byte[] Bytes(string code) => MemoryMarshal.AsBytes(code.AsSpan()).ToArray();
}
