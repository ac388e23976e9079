using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Brinzo.Tests.Leaderboard;

/// <summary>
/// A tiny HTTP endpoint on 127.0.0.1 that answers every request with the status and body a test sets, and keeps
/// the raw request targets it received.
/// </summary>
internal sealed class FixedAnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<string> _targets = new();
    private volatile Answer _answer = new(200, "");

    public sealed record Answer(int Status, string Body);

    private FixedAnswerServer(WebApplication app) => _app = app;

    /// <summary>The "/lb/" base address of the endpoint.</summary>
    public string LeaderboardUrl { get; private set; } = "";

    /// <summary>The request targets received, exactly as sent (path and query, undecoded).</summary>
    public IReadOnlyList<string> Targets
    {
        get { lock (_targets) return _targets.ToArray(); }
    }

    public static async Task<FixedAnswerServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new FixedAnswerServer(app);
        app.Run(async context =>
        {
            var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            lock (server._targets) server._targets.Add(target);
            var answer = server._answer;
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(answer.Body);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        server.LeaderboardUrl = address.TrimEnd('/') + "/lb/";
        return server;
    }

    public void Answers(int status, string body) => _answer = new Answer(status, body);

    public void ClearTargets()
    {
        lock (_targets) _targets.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
