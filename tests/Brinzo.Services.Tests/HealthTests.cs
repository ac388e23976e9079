using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>What the health routes say of a service on its SQLite file (the PostgreSQL cases are with the cluster's tests).</summary>
public sealed class HealthTests : ServiceTest<SqliteStoreUnderTest>
{
    private Task<(int Status, string Body)> Health(string kind) => RawHttp.GetAsync(Service.Server.BaseAddress, "/healthz/" + kind);

    [Fact]
    public async Task A_service_on_its_file_is_live_and_ready()
    {
        Assert.Equal((200, "Healthy\n"), await Health("live"));
        Assert.Equal((200, "Healthy\n"), await Health("ready"));
    }

    [Fact]
    public async Task A_service_whose_file_was_removed_stays_ready_for_reads_and_says_its_store_is_degraded()
    {
        await Service.UploadOkAsync("Ann", 10);
        foreach (var file in Directory.EnumerateFiles(Folder.Path, "leaderboard.db*")) File.Delete(file);

        // The next upload finds the file gone and is refused; the board it has is still served.
        Assert.Equal(503, (await Service.UploadAsync(RunningService.A, "Bo", "5")).Status);

        Assert.Equal((200, "Degraded\nboard-store: the database file was removed or replaced\n"), await Health("ready"));
        Assert.Equal((200, "Healthy\n"), await Health("live"));
    }
}
