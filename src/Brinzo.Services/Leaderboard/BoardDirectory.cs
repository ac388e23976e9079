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
    private readonly string[] boards;
    private readonly byte[][] readCodes;
    private readonly byte[][] writeCodes;

    public BoardDirectory(IReadOnlyList<BoardCodes> codes)
    {
        boards = codes.Select(c => c.PublicCode).ToArray();
        readCodes = codes.Select(c => Bytes(c.PublicCode)).ToArray();
        writeCodes = codes.Select(c => Bytes(c.PrivateCode)).ToArray();
    }

    /// <summary>The names (read codes) of every board.</summary>
    public IReadOnlyList<string> Boards => boards;

    public string? ByReadCode(ReadOnlySpan<char> code) =>
        BoardCodes.IsPublicCode(code) ? Find(code, readCodes) : null;

    public string? ByWriteCode(ReadOnlySpan<char> code) =>
        BoardCodes.IsPrivateCode(code) ? Find(code, writeCodes) : null;

    private string? Find(ReadOnlySpan<char> code, byte[][] known)
    {
        var given = MemoryMarshal.AsBytes(code);
        var found = -1;
        for (var i = 0; i < known.Length; i++)
        {
            var equal = CryptographicOperations.FixedTimeEquals(given, known[i]);
            found = equal ? i : found;
        }
        return found < 0 ? null : boards[found];
    }

    private static byte[] Bytes(string code) => MemoryMarshal.AsBytes(code.AsSpan()).ToArray();
}
