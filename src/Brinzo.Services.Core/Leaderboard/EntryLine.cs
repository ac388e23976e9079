using System.Buffers;
using System.Buffers.Text;
using System.Text;
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The answer line of an entry: <c>name|score|0|proof|date|index</c> and a line feed, the date in ISO 8601 UTC; the proof
/// field is <c>proven</c> for a proven entry and empty for any other.
/// </summary>
/// <remarks>Rendered as it is written, straight into the answer's buffer: a board of millions keeps no line per entry.</remarks>
internal static class EntryLine
{
    public const string ContentType = "text/plain; charset=utf-8";

    // "|" score "|0|proven|" date "|" index "\n": the most that is not the name.
    private const int MostBesideName = 1 + 11 + 10 + 20 + 1 + 11 + 1;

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
        var span = body.GetSpan(Encoding.UTF8.GetMaxByteCount(entry.Name.Length) + MostBesideName);
        var at = Encoding.UTF8.GetBytes(entry.Name, span);
        span[at++] = (byte)'|';
        Utf8Formatter.TryFormat(entry.Score, span[at..], out var written);
        at += written;
        var proof = entry.Proven ? "|0|proven|"u8 : "|0||"u8;
        proof.CopyTo(span[at..]);
        at += proof.Length;
        at += WriteDate(entry.Reached.UtcDateTime, span[at..]);
        span[at++] = (byte)'|';
        Utf8Formatter.TryFormat(index, span[at..], out written);
        at += written;
        span[at++] = (byte)'\n';
        body.Advance(at);
        return at;
    }

    /// <summary>The length of the lines of entries whose first has the index <paramref name="firstIndex"/>.</summary>
    public static long Length(ReadOnlySpan<BoardEntry> entries, int firstIndex)
    {
        long length = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var score = entry.Score < 0 ? 1 + Digits(-(long)entry.Score) : Digits(entry.Score);
            var proof = entry.Proven ? 10 : 4;
            length += Encoding.UTF8.GetByteCount(entry.Name) + 1 + score + proof + DateLength + 1 + Digits(firstIndex + i) + 1;
        }
        return length;
    }

    private const int DateLength = 20;

    // yyyy-MM-ddTHH:mm:ssZ, without going through a format string.
    private static int WriteDate(DateTime utc, Span<byte> into)
    {
        Four(into, utc.Year);
        into[4] = (byte)'-';
        Two(into[5..], utc.Month);
        into[7] = (byte)'-';
        Two(into[8..], utc.Day);
        into[10] = (byte)'T';
        Two(into[11..], utc.Hour);
        into[13] = (byte)':';
        Two(into[14..], utc.Minute);
        into[16] = (byte)':';
        Two(into[17..], utc.Second);
        into[19] = (byte)'Z';
        return DateLength;

        static void Two(Span<byte> at, int value)
        {
            at[0] = (byte)('0' + value / 10);
            at[1] = (byte)('0' + value % 10);
        }

        static void Four(Span<byte> at, int value)
        {
            Two(at, value / 100);
            Two(at[2..], value % 100);
        }
    }

    private static int Digits(long value)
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
