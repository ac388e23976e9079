using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Brinzo.Services.Leaderboard;

/// <summary>The request target as the client sent it, before the web server decoded and folded its path.</summary>
internal static class RawTarget
{
    public static RawRequest Read(HttpContext context, Span<Range> segments)
    {
        var path = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (path.Length == 0) path = context.Request.PathBase.Add(context.Request.Path).ToUriComponent();
        return RawPath.Read(path, segments);
    }
}
