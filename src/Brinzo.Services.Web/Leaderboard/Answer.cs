using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary>The plain answers of the leaderboard routes.</summary>
internal static class Answer
{
    private static readonly byte[] Ok = "OK"u8.ToArray();

    public static Task OkAsync(HttpContext context) => BytesAsync(context, StatusCodes.Status200OK, Ok);

    /// <summary>An empty 200: the name is not on the board.</summary>
    public static Task EmptyAsync(HttpContext context) => BytesAsync(context, StatusCodes.Status200OK, []);

    /// <summary>A wrong or unknown code: a bare 404 that reveals nothing about the boards.</summary>
    public static Task NotFoundAsync(HttpContext context) => BytesAsync(context, StatusCodes.Status404NotFound, []);

    /// <summary>A method other than GET where only GET may be used.</summary>
    public static Task GetOnlyAsync(HttpContext context)
    {
        context.Response.Headers.Allow = HttpMethods.Get;
        return BytesAsync(context, StatusCodes.Status405MethodNotAllowed, []);
    }

    /// <summary>Refused input, with its one-line reason.</summary>
    public static Task BadRequestAsync(HttpContext context, string reason) =>
        BytesAsync(context, StatusCodes.Status400BadRequest, System.Text.Encoding.UTF8.GetBytes(reason + "\n"));

    public static Task UnavailableAsync(HttpContext context) =>
        BytesAsync(context, StatusCodes.Status503ServiceUnavailable, "the board cannot be written now\n"u8.ToArray());

    /// <summary>The store cannot serve the board now, with its one-line reason.</summary>
    public static Task UnavailableAsync(HttpContext context, string reason) =>
        BytesAsync(context, StatusCodes.Status503ServiceUnavailable, System.Text.Encoding.UTF8.GetBytes(reason + "\n"));

    private static Task BytesAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = EntryLine.ContentType;
        response.ContentLength = body.Length;
        return body.Length == 0 ? Task.CompletedTask : response.Body.WriteAsync(body).AsTask();
    }
}
