/*
 * Drives a running leaderboard service through uploads, lists and ranks, and calls its IBoardStore
 * directly for removals and bans. The class is generic over the store, so the same rules are
 * checked for whichever TStore a subclass names. Service, Clock and the boards A and B come from
 * the base class; StartAsync gives another service on the same store, used as a restart after
 * disposal or as a second process beside the first. Another service's view may lag, so such checks
 * go through OnceCaughtUpAsync. A listed line starts with name and score and ends with the
 * zero-based place.
 */
using System.Globalization;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests;

/// <summary>What the board keeps and how it answers: one entry per name with its best score, best
/// first, ties by the earlier submission, pages, ranks, and nothing lost across a restart.</summary>
public abstract class BoardTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    [Fact]
    public async Task The_higher_score_is_kept_with_the_time_it_was_first_reached()
    {
        await Service.UploadOkAsync("Ann", 10);
        var first = Clock.Iso;
        Clock.Advance(TimeSpan.FromMinutes(1));
        // Neither a lower nor an equal score may replace the entry, so the time below stays that
        // of the first upload.
        await Service.UploadOkAsync("Ann", 5);
        Clock.Advance(TimeSpan.FromMinutes(1));
        await Service.UploadOkAsync("Ann", 10);

        Assert.Equal($"Ann|10|0||{first}|0\n", await Service.ListAsync());

        Clock.Advance(TimeSpan.FromMinutes(1));
        await Service.UploadOkAsync("Ann", 12);

        Assert.Equal($"Ann|12|0||{Clock.Iso}|0\n", await Service.ListAsync());
    }

    [Fact]
    public async Task The_board_is_best_first_and_a_tie_goes_to_the_earlier_submission()
    {
        var at = new List<string>();
        foreach (var (name, score) in new[] { ("Bo", 10), ("Al", 10), ("Cy", 20), ("Di", 0) })
        {
            await Service.UploadOkAsync(name, score);
            at.Add(Clock.Iso);
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // The times are in upload order: Bo, Al, Cy, Di. Bo stands before Al with the same score
        // although the alphabet would have it the other way.
        Assert.Equal($"Cy|20|0||{at[2]}|0\nBo|10|0||{at[0]}|1\nAl|10|0||{at[1]}|2\nDi|0|0||{at[3]}|3\n", await Service.ListAsync());

        // Al now ties with Cy at 20, but reached it later and so comes second.
        await Service.UploadOkAsync("Al", 20);

        Assert.Equal($"Cy|20|0||{at[2]}|0\nAl|20|0||{Clock.Iso}|1\nBo|10|0||{at[0]}|2\nDi|0|0||{at[3]}|3\n", await Service.ListAsync());
    }

    [Fact]
    public async Task Same_score_in_the_same_second_still_goes_to_the_earlier_submission()
    {
        // The clock stands still here, so the times are equal and cannot settle the tie; the names
        // run backwards so that sorting by name would show.
        foreach (var name in new[] { "Zo", "Ya", "Xi" }) await Service.UploadOkAsync(name, 1);

        Assert.Equal(["Zo", "Ya", "Xi"], Names(await Service.ListAsync()));
    }

    [Theory]
    [InlineData(0, 25, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(1, 2, new[] { 1, 2 })]
    [InlineData(4, 10, new[] { 4 })]
    [InlineData(3, int.MaxValue, new[] { 3, 4 })]
    [InlineData(5, 1, new int[0])]
    [InlineData(0, 0, new int[0])]
    [InlineData(int.MaxValue, 1, new int[0])]
    public async Task A_list_starts_at_its_zero_based_start_and_holds_at_most_count_lines(int start, int count, int[] indexes)
    {
        // Scores fall from 100 to 96, so the number in a name is also its place.
        for (var i = 0; i < 5; i++) await Service.UploadOkAsync($"P{i}", 100 - i);

        var lines = Lines(await Service.ListAsync(start: start, count: count));

        Assert.Equal(indexes.Select(i => $"P{i}|{100 - i}|0||{Clock.Iso}|{i}"), lines);
    }

    [Fact]
    public async Task A_rank_is_the_names_line_of_the_list_and_an_absent_name_gets_an_empty_body()
    {
        // Scores 0, 10, 20 and 30 put P3 at place 0 and P2 at place 1.
        for (var i = 0; i < 4; i++) await Service.UploadOkAsync($"P{i}", 10 * i);
        var list = Lines(await Service.ListAsync());

        Assert.Equal(list[1] + "\n", await Service.RankAsync("P2"));
        Assert.EndsWith("|1", list[1]);
        Assert.Equal("", await Service.RankAsync("nobody"));
        Assert.Equal("", await Service.RankAsync(""));
    }

    [Fact]
    public async Task A_restart_keeps_the_board_and_every_answered_upload()
    {
        // Many at once, so they are committed in batches.
        var uploads = Enumerable.Range(0, 200).Select(i => Service.UploadOkAsync($"N{i:000}", i % 50));
        await Task.WhenAll(uploads);
        await Service.UploadOkAsync("N007", 99);
        var before = await Service.ListAsync(count: 1000);

        await Service.DisposeAsync();
        Service = await StartAsync();

        var after = await Service.ListAsync(count: 1000);
        Assert.Equal(before, after);
        // Equal lists could both be short or empty; the count rules that out.
        Assert.Equal(200, Lines(after).Length);
        Assert.StartsWith("N007|99|0||", after);
    }

    [Fact]
    public async Task Two_services_on_the_same_store_share_the_board()
    {
        await using var second = await StartAsync();
        await Service.UploadOkAsync("Ann", 10);
        await second.UploadOkAsync("Bob", 20);
        // The first service must not take back Bob's better score with its older view of the board.
        await Service.UploadOkAsync("Bob", 15);
        // And the second service, though idle, comes to see this one.
        await Service.UploadOkAsync("Cy", 1);

        // Bob's 15, sent to the first service, must have lost to the 20 the second one took.
        await new TStore().OnceCaughtUpAsync(Service, async () => Assert.Equal(["Bob|20", "Ann|10", "Cy|1"], Scores(await Service.ListAsync())));
        await new TStore().OnceCaughtUpAsync(second, async () => Assert.Equal(["Bob|20", "Ann|10", "Cy|1"], Scores(await second.ListAsync())));
    }

    [Fact]
    public async Task Uploads_sent_at_once_keep_each_names_best_and_a_banned_name_among_them_stores_nothing()
    {
        var store = Service.Server.Services.GetRequiredService<IBoardStore>();
        await store.SetBannedAsync(A.PublicCode, "Zed", banned: true);
        // All in flight together, so that they meet in the store's batches: several scores per name, the banned
        // name, and a name of the same spelling on the other board.
        var uploads = Enumerable.Range(0, 120).Select(i => (Name: $"p{i % 6}", Score: i * 37 % 101)).ToList();
        // WhenAll keeps the order of its tasks: answers 0 to 119 are the scores, 120 is Zed and
        // 121 is board B.
        var answers = await Task.WhenAll(uploads.Select(u => Service.UploadAsync(A, u.Name, u.Score.ToString(CultureInfo.InvariantCulture)))
            .Append(Service.UploadAsync(A, "Zed", "500"))
            .Append(Service.UploadAsync(B, "p0", "1000")));

        Assert.All(answers[..120], a => Assert.Equal((200, "OK"), a));
        Assert.Equal((400, "name is banned from this board\n"), answers[120]);
        Assert.Equal((200, "OK"), answers[121]);
        var best = uploads.GroupBy(u => u.Name).Select(g => $"{g.Key}|{g.Max(u => u.Score)}");
        // Both sides are sorted as text, since this test is about which scores are kept, not about
        // places.
        Assert.Equal(best.Order(), Scores(await Service.ListAsync()).Order());
        Assert.Equal(["p0|1000"], Scores(await Service.ListAsync(B)));
    }

    [Fact]
    public async Task A_removed_name_leaves_the_board_and_a_banned_one_stays_off_until_unbanned()
    {
        foreach (var (name, score) in new[] { ("Ann", 30), ("Bob", 20), ("Cy", 10) }) await Service.UploadOkAsync(name, score);
        var store = Service.Server.Services.GetRequiredService<IBoardStore>();

        Assert.True(await store.RemoveAsync(A.PublicCode, "Ann"));
        // The answer tells whether there was an entry to take off, so a second removal is false.
        Assert.False(await store.RemoveAsync(A.PublicCode, "Ann"));
        await store.SetBannedAsync(A.PublicCode, "Bob", banned: true);

        Assert.Equal(["Cy|10"], Scores(await Service.ListAsync()));
        Assert.Equal("", await Service.RankAsync("Bob"));
        Assert.Equal((400, "name is banned from this board\n"), await Service.UploadAsync(A, "Bob", "99"));
        // A removed name may come back; a ban is one board's.
        await Service.UploadOkAsync("Ann", 5);
        await Service.UploadOkAsync("Bob", 7, B);
        // Ann's 5 is listed although the name once had 30: a removal also forgets the best score
        // to beat.
        Assert.Equal(["Cy|10", "Ann|5"], Scores(await Service.ListAsync()));

        await store.SetBannedAsync(A.PublicCode, "Bob", banned: false);
        await Service.UploadOkAsync("Bob", 1);
        // Lifting the ban does not bring back the 20 Bob had; the name starts again from 1.
        Assert.Equal(["Cy|10", "Ann|5", "Bob|1"], Scores(await Service.ListAsync()));
    }

    [Fact]
    public async Task Uploads_and_a_ban_of_the_name_sent_at_once_to_one_store_are_settled_in_the_order_they_came()
    {
        var store = Service.Server.Services.GetRequiredService<IBoardStore>();
        await Service.UploadOkAsync("Other", 1);

        // ToList makes all fifty calls now, in order. Left lazy, they would be made only at
        // WhenAll below, after the ban, and would be refused.
        var before = Enumerable.Range(0, 50).Select(i => store.SubmitAsync(A.PublicCode, "Victim", i)).ToList();
        var ban = store.SetBannedAsync(A.PublicCode, "Victim", banned: true);
        var after = Enumerable.Range(0, 50).Select(i => store.SubmitAsync(A.PublicCode, "Victim", 100 + i)).ToList();

        Assert.All(await Task.WhenAll(before), outcome => Assert.Equal(UploadOutcome.Taken, outcome));
        await ban;
        Assert.All(await Task.WhenAll(after), outcome => Assert.Equal(UploadOutcome.Banned, outcome));
        // The earlier uploads were taken, yet the ban that followed removed what they stored.
        Assert.Equal(["Other|1"], Scores(await Service.ListAsync()));
    }

    [Fact]
    public async Task Removals_and_bans_made_by_another_process_on_the_store_reach_this_one_and_survive_a_restart()
    {
        foreach (var (name, score) in new[] { ("Ann", 30), ("Bob", 20), ("Cy", 10) }) await Service.UploadOkAsync(name, score);
        await using (var other = await StartAsync())
        {
            var store = other.Server.Services.GetRequiredService<IBoardStore>();
            await store.RemoveAsync(A.PublicCode, "Ann");
            await store.SetBannedAsync(A.PublicCode, "Cy", banned: true);
            // Uploaded again after its removal, elsewhere: it is back, at its new score.
            await other.UploadOkAsync("Ann", 3);
        }

        // Ann's 3 is lower than the 30 this service knew, so it must learn of the removal and not
        // just keep the higher score.
        await new TStore().OnceCaughtUpAsync(Service, async () => Assert.Equal(["Bob|20", "Ann|3"], Scores(await Service.ListAsync())));
        Assert.Equal(400, (await Service.UploadAsync(A, "Cy", "50")).Status);

        await Service.DisposeAsync();
        Service = await StartAsync();
        Assert.Equal(["Bob|20", "Ann|3"], Scores(await Service.ListAsync()));
        Assert.Equal(400, (await Service.UploadAsync(A, "Cy", "50")).Status);
    }

    [Fact]
    public async Task A_ban_made_elsewhere_while_the_name_uploads_keeps_it_off_both_boards_for_good()
    {
        await using var other = await StartAsync();
        // The ban is made through the second service's store, so the uploading one is not told by
        // a call of its own.
        var moderator = other.Server.Services.GetRequiredService<IBoardStore>();
        var banDone = new TaskCompletionSource();
        var answered = 0;
        // Each uploader sends the name's next score as soon as its last is answered, and stops after the first
        // upload it sent once the ban was done.
        async Task<List<(bool AfterBan, int Status)>> UploadAsync(int uploader)
        {
            var answers = new List<(bool AfterBan, int Status)>();
            for (var i = 0; i < 20_000; i++)
            {
                // Read before sending: an upload marked true was surely sent after the ban was
                // done. Read after the answer, it could mark one that was sent earlier.
                var afterBan = banDone.Task.IsCompleted;
                // Each uploader's scores rise by one, in ranges 100,000 apart that 20,000 rounds
                // cannot make overlap.
                var (status, _) = await Service.UploadAsync(A, "Victim", (uploader * 100_000 + i).ToString(CultureInfo.InvariantCulture));
                answers.Add((afterBan, status));
                // Four uploaders share the counter, hence the interlocked add; the ban waits for
                // 40 answers, so it comes amid uploads.
                Interlocked.Increment(ref answered);
                if (afterBan) break;
            }
            return answers;
        }
        var uploads = Enumerable.Range(0, 4).Select(u => Task.Run(() => UploadAsync(u))).ToArray();
        while (Volatile.Read(ref answered) < 40) await Task.Delay(1, TestContext.Current.CancellationToken);

        await moderator.SetBannedAsync(A.PublicCode, "Victim", banned: true);
        banDone.SetResult();
        var answers = (await Task.WhenAll(uploads)).SelectMany(a => a).ToList();

        // One sent while the ban was being made may fall on either side of it; one sent after it, never.
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { 200, 400 }));
        Assert.All(answers.Where(a => a.AfterBan), a => Assert.Equal(400, a.Status));
        // Without this the check above would pass on nothing, had every uploader used up its
        // 20,000 rounds before the ban was done.
        Assert.Contains(answers, a => a.AfterBan);
        // The service that made the ban must show it at once, with no catching up.
        Assert.Equal("", await other.ListAsync());
        await new TStore().OnceCaughtUpAsync(Service, async () => Assert.Equal("", await Service.ListAsync()));
        // What is stored: the uploading service, started again, reads the board afresh.
        await Service.DisposeAsync();
        Service = await StartAsync();
        Assert.Equal("", await Service.ListAsync());
    }

    /// <summary>
    /// The body ends with a line break, so the empty piece after it is dropped; an empty body gives
    /// no lines.
    /// </summary>
    private static string[] Lines(string body) => body.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string[] Names(string body) => Lines(body).Select(l => l.Split('|')[0]).ToArray();

    /// <summary>
    /// Keeps name and score, so a line starting "Ann|12|0|" gives "Ann|12" and the checks do not
    /// depend on time or place.
    /// </summary>
    private static string[] Scores(string body) => Lines(body).Select(l => string.Join('|', l.Split('|')[..2])).ToArray();
}
