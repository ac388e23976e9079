using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>Uploads past the per-address limit are refused; reads are not limited.</summary>
public abstract class RateLimitTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    protected override int WritesPerMinute => 3;

    [Fact]
    public async Task Uploads_past_the_limit_get_429_and_are_not_stored()
    {
        for (var i = 1; i <= 3; i++) await Service.UploadOkAsync($"P{i}", i);

        var (status, _) = await Service.UploadAsync(A, "P4", "4");

        Assert.Equal(429, status);
        Assert.Equal(3, (await Service.ListAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal("", await Service.RankAsync("P4"));
    }
}

/// <summary>No code reaches a log line: not the service's own, not ASP.NET Core's request logging, not a scope.</summary>
public abstract class LogTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    [Fact]
    public async Task Codes_never_reach_the_log()
    {
        var nearMiss = A.PrivateCode[..^1] + (A.PrivateCode[^1] == 'x' ? 'y' : 'x');
        await Service.UploadOkAsync("Ann", 5);
        await Service.UploadAsync(A, "a%7cb", "5");
        await Service.GetAsync($"{nearMiss}/add/Ann/6");
        await Service.GetAsync($"{A.PrivateCode}/pipe/0/25");
        await Service.ListAsync();
        await Service.RankAsync("Ann");
        await Service.ListAsync(B);
        // Stopping writes the shutdown lines too.
        await Service.DisposeAsync();

        var log = Service.Log.Text;
        foreach (var secret in new[] { A.PrivateCode, A.PublicCode, B.PrivateCode, B.PublicCode, nearMiss })
            Assert.DoesNotContain(secret, log);
        // The request logging was captured, with the code taken out of the path.
        Assert.Contains("/lb/***/add/Ann/5", log);
        Assert.Contains("Refused upload: name holds '|'", log);
        Assert.Contains("Refused upload: unknown write code", log);
    }
}
