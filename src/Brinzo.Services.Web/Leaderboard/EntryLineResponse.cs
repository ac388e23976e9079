using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary>Entry lines (<see cref="EntryLine"/>) as the answer of a route.</summary>
internal static class EntryLineResponse
{
    /// <summary>Writes the lines of entries whose first has the index <paramref name="firstIndex"/>.</summary>
    public static async Task WriteAsync(HttpResponse response, ReadOnlyMemory<BoardEntry> entries, int firstIndex)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = EntryLine.ContentType;
        response.ContentLength = EntryLine.Length(entries.Span, firstIndex);
        var body = response.BodyWriter;
        var unflushed = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            unflushed += EntryLine.Write(body, entries.Span[i], firstIndex + i);
            // Long answers go out in pieces rather than piling up in the pipe.
            if (unflushed > 64 * 1024)
            {
                await body.FlushAsync();
                unflushed = 0;
            }
        }
        await body.FlushAsync();
    }

    /// <summary>Answers with lines rendered before.</summary>
    public static Task WriteAsync(HttpResponse response, byte[] lines)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = EntryLine.ContentType;
        response.ContentLength = lines.Length;
        return response.Body.WriteAsync(lines).AsTask();
    }

    public static Task WriteAsync(HttpResponse response, RankedEntry entry) =>
        WriteAsync(response, new[] { entry.Entry }, entry.Index);
}
