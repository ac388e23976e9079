using System.Diagnostics;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Counts and times every board request by its operation (the path's segment after the code, never the code or the
/// name) and status, so that uploads, lists and ranks can be graphed apart although one route takes them all.
/// </summary>
internal static class BoardRequestMetrics
{
    public static WebApplication UseBoardRequestMetrics(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            if (Operation(context.Request.Path.Value) is not { } operation)
            {
                await next(context);
                return;
            }
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                BoardMetrics.Requests.Add(1, new("operation", operation), new("status", context.Response.StatusCode));
                if (operation == "add") BoardMetrics.UploadDuration.Record(seconds, new KeyValuePair<string, object?>("status", context.Response.StatusCode));
                else if (operation is "pipe" or "pipe-get") BoardMetrics.ReadDuration.Record(seconds, new KeyValuePair<string, object?>("operation", operation));
            }
        });
        return app;
    }

    // "/lb/CODE/add/...": add, pipe, pipe-get; "/lb/CODE/" and its files: page; anything else under /lb/: other.
    internal static string? Operation(string? path)
    {
        if (path is null || !path.StartsWith("/lb/", StringComparison.Ordinal)) return null;
        var rest = path.AsSpan(4);
        var slash = rest.IndexOf('/');
        if (slash < 0) return "page";
        var after = rest[(slash + 1)..];
        var end = after.IndexOf('/');
        var segment = end < 0 ? after : after[..end];
        return segment switch
        {
            "add" => "add",
            "pipe" => "pipe",
            "pipe-get" => "pipe-get",
            _ when end < 0 => "page",
            _ => "other",
        };
    }
}
