using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary>A <see cref="BoardAnswer"/> as the answer of a route.</summary>
internal static class BoardAnswerResponse
{
    public static Task WriteAsync(HttpContext context, BoardAnswer answer)
    {
        var response = context.Response;
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        if (answer.Allow is { } allow) response.Headers.Allow = allow;
        if (answer.HasEntries) return WriteLinesAsync(response, answer);
        var body = answer.Body;
        response.ContentLength = body.Length;
        return body.Length == 0 ? Task.CompletedTask : response.Body.WriteAsync(body).AsTask();
    }

    public static async Task WriteLaterAsync(HttpContext context, ValueTask<BoardAnswer> answer) =>
        await WriteAsync(context, await answer);

    // The lines are written as they are rendered; long answers go out in pieces rather than piling up in the pipe.
    private static async Task WriteLinesAsync(HttpResponse response, BoardAnswer answer)
    {
        var entries = answer.Entries;
        response.ContentLength = answer.Length;
        var body = response.BodyWriter;
        var unflushed = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            unflushed += EntryLine.Write(body, entries.Span[i], answer.FirstIndex + i);
            if (unflushed > 64 * 1024)
            {
                await body.FlushAsync();
                unflushed = 0;
            }
        }
        await body.FlushAsync();
    }
}
