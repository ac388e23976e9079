/*
 * Writes entries straight into the board's store, as if their proofs had been checked, and reads
 * their runs back over HTTP with the public code. No game is played: ProveAsync hands the store
 * any bytes it is given as the recording. ServesAsync and RefusesAsync check the two usual
 * results, the exact bytes with a 200 or a line of reason with a 404. Some tests also count the
 * rows of the runs table, since a run left behind in the database would not show in an answer.
 */
using Brinzo.Engine;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>
/// <c>{read code}/run/{name}</c>: the recording of a proven entry's run, kept in the board's database beside the entry,
/// replaced and dropped with it, and read from the database when asked for.
/// </summary>
public abstract class RunRouteTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    // A wrong code costs this allowance; a run asked for with the right one is a read.
    protected override Dictionary<string, string?> Settings => new() { ["RateLimit:WrongCodesPerMinute"] = "2" };

    /// <summary>
    /// The space, the slash and the non-ASCII letter make the requests depend on the escaping: sent
    /// raw, the slash would split the name into two segments.
    /// </summary>
    private const string Name = "Ann Lee/2 ü";
    /// <summary>
    /// First and Second differ in bytes and length, so an answer shows which of them was kept. They
    /// are no full recordings, and the store and the route pass them on as they are.
    /// </summary>
    private static readonly byte[] First = [.. "BRZR"u8, 1, 2, 3];
    private static readonly byte[] Second = [.. "BRZR"u8, 9, 8, 7, 6];

    /// <summary>
    /// The store of the given instance, so a test can choose which one does the write. Writes made
    /// here skip the checks of the HTTP routes.
    /// </summary>
    private static IBoardStore Store(RunningService service) => service.Server.Services.GetRequiredService<IBoardStore>();

    /// <summary>
    /// The 0 is the number of continues. The outcome is returned unasserted, as a proof too low to
    /// change the entry is sent here too.
    /// </summary>
    private static Task<UploadOutcome> ProveAsync(RunningService service, int score, byte[] recording, string name = Name) =>
        Store(service).SubmitAsync(A.PublicCode, name, score, new ProvenRun(0, recording));

    /// <summary>
    /// Puts the name into the path as it stands, so the caller has to escape it.
    /// </summary>
    private static async Task<(int Status, string? Type, byte[] Body)> RunAsync(RunningService service, string rawName,
        HttpMethod? method = null)
    {
        using var client = new HttpClient { BaseAddress = service.Server.BaseAddress };
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, $"lb/{A.PublicCode}/run/{rawName}");
        using var answer = await client.SendAsync(request);
        return ((int)answer.StatusCode, answer.Content.Headers.ContentType?.ToString(), await answer.Content.ReadAsByteArrayAsync());
    }

    private static async Task ServesAsync(RunningService service, byte[] recording)
    {
        var (status, type, body) = await RunAsync(service, NameEscape.Escape(Name));
        Assert.Equal((200, "application/octet-stream"), (status, type));
        Assert.Equal(recording, body);
    }

    /// <summary>
    /// An empty name stands for the escaped Name, which is computed and so cannot be a default
    /// value itself.
    /// </summary>
    private static async Task RefusesAsync(RunningService service, string reason, string rawName = "")
    {
        var (status, type, body) = await RunAsync(service, rawName.Length > 0 ? rawName : NameEscape.Escape(Name));
        Assert.Equal((404, reason + "\n"), (status, System.Text.Encoding.UTF8.GetString(body)));
        Assert.StartsWith("text/plain", type);
    }

    [Fact]
    public async Task A_proven_entry_serves_its_run_from_every_instance_on_the_data_and_after_a_restart()
    {
        // Started before the write, so it has to learn of the run from the shared data and not at
        // its start.
        await using var other = await StartAsync();
        Assert.Equal(UploadOutcome.Taken, await ProveAsync(Service, 10, First));

        await ServesAsync(Service, First);
        await new TStore().OnceCaughtUpAsync(other, () => ServesAsync(other, First));
        // A HEAD request finds the run as a GET does, but its answer has no body.
        var (status, _, body) = await RunAsync(Service, NameEscape.Escape(Name), method: HttpMethod.Head);
        Assert.Equal((200, 0), (status, body.Length));

        await Service.DisposeAsync();
        Service = await StartAsync();
        await ServesAsync(Service, First);
    }

    // What the entry ends up as decides its run, as it decides whether it is proven.
    [Theory]
    [InlineData("a proof of an equal score", "second")]
    [InlineData("a proof of a higher score", "second")]
    [InlineData("a proof of a lower score", "first")]
    [InlineData("a plain upload of an equal score", "first")]
    [InlineData("a plain upload of a higher score", "none")]
    public async Task The_run_is_replaced_by_a_proof_the_entry_takes_and_dropped_by_a_plain_upload_that_beats_it(string then, string served)
    {
        // The entry starts at 10 with First, and each later proof brings Second. The default case
        // is the plain upload of 11, the one step that leaves no run.
        await ProveAsync(Service, 10, First);
        switch (then)
        {
            case "a proof of an equal score": await ProveAsync(Service, 10, Second); break;
            case "a proof of a higher score": await ProveAsync(Service, 11, Second); break;
            case "a proof of a lower score": await ProveAsync(Service, 9, Second); break;
            case "a plain upload of an equal score": await Store(Service).SubmitAsync(A.PublicCode, Name, 10); break;
            default: await Store(Service).SubmitAsync(A.PublicCode, Name, 11); break;
        }

        if (served == "none") await RefusesAsync(Service, "the entry's score was not proven: it has no run to watch");
        else await ServesAsync(Service, served == "first" ? First : Second);
        // One row after a replacement shows that the old run was overwritten and not kept beside
        // the new one.
        Assert.Equal(served == "none" ? 0 : 1, await new TStore().RowsAsync(Folder.Path, "runs"));
    }

    [Fact]
    public async Task A_run_kept_through_another_instance_is_dropped_by_a_plain_upload_here_that_beats_it()
    {
        // Makes Service write to the board before the other instance does, so the run comes from a
        // write that Service did not make.
        await Store(Service).SubmitAsync(A.PublicCode, "Bo", 1);
        await using var other = await StartAsync();
        await ProveAsync(other, 10, First);

        // Does not wait for Service to hear of the other's proof, so dropping the run must not
        // depend on that.
        await Store(Service).SubmitAsync(A.PublicCode, Name, 11);

        Assert.Equal(0, await new TStore().RowsAsync(Folder.Path, "runs"));
        await RefusesAsync(Service, "the entry's score was not proven: it has no run to watch");
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("banned")]
    public async Task An_entry_taken_off_the_board_takes_its_run_with_it(string how)
    {
        await ProveAsync(Service, 10, First);
        // Bo is the control: his row and his bytes must outlast the removal of the other entry.
        await ProveAsync(Service, 5, Second, name: "Bo");
        if (how == "removed") Assert.True(await Store(Service).RemoveAsync(A.PublicCode, Name));
        else await Store(Service).SetBannedAsync(A.PublicCode, Name, banned: true);

        // The reason is that of a missing entry, not of an unproven one, as the entry is gone
        // together with its run.
        await RefusesAsync(Service, "no entry of that name on this board");
        Assert.Equal(1, await new TStore().RowsAsync(Folder.Path, "runs"));
        Assert.Equal(Second, (await RunAsync(Service, "Bo")).Body);
    }

    [Fact]
    public async Task A_name_without_a_proven_entry_gets_a_404_with_its_reason_and_a_read_allowance_is_spent_not_a_wrong_code_one()
    {
        await Store(Service).SubmitAsync(A.PublicCode, Name, 10);
        // Makes six requests that end in a 404, against an allowance of two wrong codes a minute.
        // If they were charged to it, a later one would get another answer.
        for (var i = 0; i < 3; i++)
        {
            await RefusesAsync(Service, "the entry's score was not proven: it has no run to watch");
            await RefusesAsync(Service, "no entry of that name on this board", "Nobody");
        }
    }

    [Theory]
    [InlineData("the write code", 404, "")]
    [InlineData("another board's code", 404, "the entry's score was not proven: it has no run to watch\n")]
    [InlineData("a bad escape", 400, "name has an invalid %-escape\n")]
    [InlineData("an extra segment", 400, "the path is not {code}/run/{name} (a '/' in a name is sent as %2f)\n")]
    [InlineData("no name", 400, "the path is not {code}/run/{name} (a '/' in a name is sent as %2f)\n")]
    public async Task A_request_for_a_run_is_checked_as_the_other_reads_are(string wrong, int status, string answer)
    {
        await ProveAsync(Service, 10, First);
        // On the other board the name has an entry too, unproven: a run is one board's.
        await Store(Service).SubmitAsync(B.PublicCode, Name, 10);
        // The code of board B is a valid one, so that row reaches B's own unproven entry and gets
        // its reason, not A's recording. The write code opens no run and gets a 404 with no text.
        var path = wrong switch
        {
            "the write code" => $"{A.PrivateCode}/run/{NameEscape.Escape(Name)}",
            "another board's code" => $"{B.PublicCode}/run/{NameEscape.Escape(Name)}",
            "a bad escape" => $"{A.PublicCode}/run/Ann%zz",
            "an extra segment" => $"{A.PublicCode}/run/Ann/Lee",
            _ => $"{A.PublicCode}/run",
        };

        Assert.Equal((status, answer), await Service.GetAsync(path));
    }

    [Fact]
    public async Task A_kept_recording_over_the_cap_is_not_served()
    {
        // One byte over the limit is answered as if there were no run, while a recording of
        // exactly the limit is served whole. The second proof can replace the first because an
        // equal score is enough.
        await ProveAsync(Service, 10, new byte[RunRecording.MaxBytes + 1]);
        await RefusesAsync(Service, "the entry's score was not proven: it has no run to watch");

        await ProveAsync(Service, 10, new byte[RunRecording.MaxBytes]);
        Assert.Equal(RunRecording.MaxBytes, (await RunAsync(Service, NameEscape.Escape(Name))).Body.Length);
    }
}

/// <summary>
/// The tests of the base run once for each store class named like this.
/// </summary>
public sealed class SqliteRunRouteTests : RunRouteTests<SqliteStoreUnderTest>;

public sealed class PostgresRunRouteTests : RunRouteTests<PostgresStoreUnderTest>;
