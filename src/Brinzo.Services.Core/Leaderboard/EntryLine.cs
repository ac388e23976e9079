using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary>The answer line of an entry: <c>name|score|0||date|index</c> and a line feed, the date in ISO 8601 UTC.</summary>
internal static class EntryLine
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static byte[] RenderPrefix(BoardEntry entry) => Encoding.UTF8.GetBytes(string.Create(
        CultureInfo.InvariantCulture, $"{entry.Name}|{entry.Score}|0||{entry.Reached.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}|"));

    /// <summary>Writes the lines of entries whose first has the index <paramref name="firstIndex"/>.</summary>
    public static async Task WriteAsync(HttpResponse response, ReadOnlyMemory<BoardEntry> entries, int firstIndex)
    {
        long length = 0;
        for (var i = 0; i < entries.Length; i++)
            length += entries.Span[i].LinePrefix.Length + Digits(firstIndex + i) + 1;

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentType;
        response.ContentLength = length;
        var body = response.BodyWriter;
        var unflushed = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            unflushed += Write(body, entries.Span[i], firstIndex + i);
            // Long answers go out in pieces rather than piling up in the pipe.
            if (unflushed > 64 * 1024)
            {
                await body.FlushAsync();
                unflushed = 0;
            }
        }
        await body.FlushAsync();
    }

    /// <summary>The lines of entries whose first has the index <paramref name="firstIndex"/>, as bytes.</summary>
    public static byte[] Render(ReadOnlySpan<BoardEntry> entries, int firstIndex)
    {
        var lines = new ArrayBufferWriter<byte>();
        for (var i = 0; i < entries.Length; i++) Write(lines, entries[i], firstIndex + i);
        return lines.WrittenSpan.ToArray();
    }

    /// <summary>Answers with lines rendered before.</summary>
    public static Task WriteAsync(HttpResponse response, byte[] lines)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentType;
        response.ContentLength = lines.Length;
        return response.Body.WriteAsync(lines).AsTask();
    }

    public static Task WriteAsync(HttpResponse response, RankedEntry entry) =>
        WriteAsync(response, new[] { entry.Entry }, entry.Index);

    private static int Write(IBufferWriter<byte> body, BoardEntry entry, int index)
    {
        var prefix = entry.LinePrefix;
        var span = body.GetSpan(prefix.Length + 12);
        prefix.CopyTo(span);
        Utf8Formatter.TryFormat(index, span[prefix.Length..], out var written);
        span[prefix.Length + written] = (byte)'\n';
        body.Advance(prefix.Length + written + 1);
        return prefix.Length + written + 1;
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
