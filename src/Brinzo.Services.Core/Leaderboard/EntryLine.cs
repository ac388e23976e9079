using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The answer line of an entry: <c>name|score|0|proof|date|index</c> and a line feed, the date in ISO 8601 UTC; the proof
/// field is <c>proven</c> for a proven entry and empty for any other.
/// </summary>
internal static class EntryLine
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static byte[] RenderPrefix(BoardEntry entry) => Encoding.UTF8.GetBytes(string.Create(
        CultureInfo.InvariantCulture, $"{entry.Name}|{entry.Score}|0|{(entry.Proven ? "proven" : "")}|{entry.Reached.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}|"));

    /// <summary>The lines of entries whose first has the index <paramref name="firstIndex"/>, as bytes.</summary>
    public static byte[] Render(ReadOnlySpan<BoardEntry> entries, int firstIndex)
    {
        var lines = new ArrayBufferWriter<byte>();
        for (var i = 0; i < entries.Length; i++) Write(lines, entries[i], firstIndex + i);
        return lines.WrittenSpan.ToArray();
    }

    /// <summary>Writes the line of <paramref name="entry"/> at <paramref name="index"/>; its length.</summary>
    public static int Write(IBufferWriter<byte> body, BoardEntry entry, int index)
    {
        var prefix = entry.LinePrefix;
        var span = body.GetSpan(prefix.Length + 12);
        prefix.CopyTo(span);
        Utf8Formatter.TryFormat(index, span[prefix.Length..], out var written);
        span[prefix.Length + written] = (byte)'\n';
        body.Advance(prefix.Length + written + 1);
        return prefix.Length + written + 1;
    }

    /// <summary>The length of the lines of entries whose first has the index <paramref name="firstIndex"/>.</summary>
    public static long Length(ReadOnlySpan<BoardEntry> entries, int firstIndex)
    {
        long length = 0;
        for (var i = 0; i < entries.Length; i++) length += entries[i].LinePrefix.Length + Digits(firstIndex + i) + 1;
        return length;
    }

    private static int Digits(int value)
    {
        var digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }
        return digits;
    }
}
