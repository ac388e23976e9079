using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// A request that fails inside the service is answered 500 and logged as a <see cref="RefusalLog"/> kind, without
/// its stack trace: left to the web server, every such request would write a trace, and a client could send them
/// as fast as it likes.
/// </summary>
internal static class RequestFailures
{
    public static WebApplication UseRequestFailures(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<RefusalLog>();
        app.Use(async (context, next) =>
        {
            // A whole request has come: its connection may stay past the time a new one has for its first.
            ConnectionGate.RequestArrived(context);
            try
            {
                await next(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is no one to answer.
            }
            catch (Exception e)
            {
                LeaderboardLog.RequestFailed(log, e);
                if (context.Response.HasStarted)
                {
                    context.Abort();
                    return;
                }
                context.Response.Clear();
                await BoardAnswerResponse.WriteAsync(context, BoardAnswer.Failed);
            }
        });
        return app;
    }
}
