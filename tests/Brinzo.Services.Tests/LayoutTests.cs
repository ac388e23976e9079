using Brinzo.Services.Leaderboard;

namespace Brinzo.Services.Tests;

/// <summary>The service's core library stands without a web server: a program answers the board with it alone.</summary>
public sealed class LayoutTests
{
    [Fact]
    public void The_core_library_references_nothing_of_ASP_NET_Core()
    {
        var references = typeof(LeaderboardAnswers).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();

        Assert.Contains("Microsoft.Data.Sqlite", references);
        Assert.DoesNotContain(references, name => name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }
}
