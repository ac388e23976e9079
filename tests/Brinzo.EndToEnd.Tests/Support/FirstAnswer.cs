using System.Diagnostics;
using System.Net.Sockets;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>The first answer of a program that is still starting: asked again while it is not yet listening.</summary>
public static class FirstAnswer
{
    /// <summary>A raw GET of <paramref name="target"/>; refused connections are retried until the program ends or <paramref name="within"/> (20 s) passes.</summary>
    public static async Task<(int Status, string Body)> GetAsync(Process program, Uri server, string target, TimeSpan? within = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await RawHttp.GetAsync(server, target);
            }
            catch (SocketException) when (waited.Elapsed < (within ?? TimeSpan.FromSeconds(20)) && !program.HasExited)
            {
                await Task.Delay(100, TestContext.Current.CancellationToken);
            }
        }
    }
}
