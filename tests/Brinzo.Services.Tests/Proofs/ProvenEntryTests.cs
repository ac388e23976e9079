using System.Globalization;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>
/// Whether an entry was proven and how many continues its run used: kept by the store, carried to the other instances
/// on the same data, read back after a restart, and shown in the answer line's fourth field.
/// </summary>
public abstract class ProvenEntryTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    private static readonly byte[] Recording = [1, 2, 3];

    private static IBoardStore Store(RunningService service) => service.Server.Services.GetRequiredService<IBoardStore>();

    // Each step is "upload N" (a plain upload) or "proof N/C" (a checked proof of score N whose run used C continues).
    private static async Task PlayAsync(IBoardStore store, string steps)
    {
        foreach (var step in steps.Split(", "))
        {
            var (kind, value) = (step.Split(' ')[0], step.Split(' ')[1]);
            var numbers = value.Split('/').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var proof = kind == "proof" ? new ProvenRun(numbers[1], Recording) : null;
            Assert.Equal(UploadOutcome.Taken, await store.SubmitAsync(A.PublicCode, "Ann", numbers[0], proof));
        }
    }

    private static async Task ShowsAsync(RunningService service, int score, bool proven, int continues)
    {
        var entry = await Store(service).GetAsync(A.PublicCode, "Ann", CancellationToken.None);
        Assert.NotNull(entry);
        Assert.Equal((score, proven, continues), (entry.Value.Entry.Score, entry.Value.Entry.Proven, entry.Value.Entry.Continues));
        var mark = proven ? "proven" : "";
        Assert.Matches($@"^Ann\|{score}\|0\|{mark}\|\d{{4}}-\d\d-\d\dT\d\d:\d\d:\d\dZ\|0\n$", await service.ListAsync());
        // The rank's last field stays the index.
        Assert.Matches($@"^Ann\|{score}\|0\|{mark}\|[^|]+\|0\n?$", await service.RankAsync("Ann"));
    }

    [Theory]
    [InlineData("upload 10", 10, false, 0)]
    [InlineData("proof 10/2", 10, true, 2)]
    [InlineData("proof 10/2, upload 12", 12, false, 0)]
    [InlineData("proof 10/2, upload 10", 10, true, 2)]
    [InlineData("proof 10/2, upload 8", 10, true, 2)]
    [InlineData("upload 10, proof 10/1", 10, true, 1)]
    [InlineData("upload 10, proof 9/1", 10, false, 0)]
    [InlineData("upload 10, proof 11/0", 11, true, 0)]
    [InlineData("proof 10/1, proof 10/3", 10, true, 3)]
    [InlineData("proof 10/1, proof 9/3", 10, true, 1)]
    public async Task A_proof_of_an_equal_or_higher_score_makes_the_entry_proven_and_a_higher_plain_upload_unproven(
        string steps, int score, bool proven, int continues)
    {
        // Started before the writes: it hears of them as another instance (or process on the file) does.
        await using var other = await StartAsync();

        await PlayAsync(Store(Service), steps);

        await ShowsAsync(Service, score, proven, continues);
        await new TStore().OnceCaughtUpAsync(other, () => ShowsAsync(other, score, proven, continues));
        await Service.DisposeAsync();
        Service = await StartAsync();
        await ShowsAsync(Service, score, proven, continues);
    }

    [Fact]
    public async Task A_batch_of_uploads_of_one_name_ends_as_one_after_the_other_would()
    {
        var store = Store(Service);
        // Sent at once, so that they share a batch.
        var sent = new[]
        {
            store.SubmitAsync(A.PublicCode, "Ann", 10),
            store.SubmitAsync(A.PublicCode, "Ann", 10, new ProvenRun(4, Recording)),
            store.SubmitAsync(A.PublicCode, "Ann", 9, new ProvenRun(1, Recording)),
            store.SubmitAsync(A.PublicCode, "Ann", 10),
        };
        Assert.All(await Task.WhenAll(sent), o => Assert.Equal(UploadOutcome.Taken, o));

        await ShowsAsync(Service, 10, proven: true, continues: 4);
    }
}

public sealed class SqliteProvenEntryTests : ProvenEntryTests<SqliteStoreUnderTest>;

public sealed class PostgresProvenEntryTests : ProvenEntryTests<PostgresStoreUnderTest>;
