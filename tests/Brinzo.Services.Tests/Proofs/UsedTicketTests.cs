/*
 * Tests how a board store remembers the tickets that gave a score. The tests skip the HTTP proof
 * route and call SubmitAsync on the store taken from the running service, with a made-up proof,
 * then look at the outcome, the board's list and the used_tickets table. They are written once
 * against TStore, and the two classes at the end run them on SQLite and on Postgres. Expiry
 * follows the test's manual clock.
 */
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>The tickets whose proof gave a score, kept in the board's database: one score a ticket, whichever instance takes it.</summary>
public abstract class UsedTicketTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    private static IBoardStore Store(RunningService service) => service.Server.Services.GetRequiredService<IBoardStore>();

    private UsedTicket Ticket(string text) => new(text, Clock.Now.AddHours(24).ToUnixTimeMilliseconds());

    /// <summary>
    /// The store takes these three bytes as they are, so the tests need no real recording.
    /// </summary>
    private static ProvenRun Proof(UsedTicket ticket) => new(0, [1, 2, 3], ticket);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Of_two_proofs_of_one_ticket_sent_at_once_one_stores_its_score_and_the_other_finds_the_ticket_used(bool twoInstances)
    {
        await using var other = await StartAsync();
        var ticket = Ticket("7.1.sig");
        // Neither call is awaited before the other has started, so the two can overlap in the
        // database. The second instance is started in both cases, since it also checks below that
        // the ticket's use can be read from there.
        var first = Store(Service).SubmitAsync(A.PublicCode, "Ann", 10, Proof(ticket));
        var second = Store(twoInstances ? other : Service).SubmitAsync(A.PublicCode, "Bo", 20, Proof(ticket));

        var outcomes = await Task.WhenAll(first, second);

        // Either proof may win, so the outcomes are sorted before they are compared.
        Assert.Equal([UploadOutcome.Taken, UploadOutcome.TicketUsed], outcomes.Order());
        Assert.Single((await Service.ListAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.NotNull(await Store(Service).TicketUseAsync(ticket.Text, CancellationToken.None));
        Assert.NotNull(await Store(other).TicketUseAsync(ticket.Text, CancellationToken.None));
        Assert.Null(await Store(other).TicketUseAsync("8.1.sig", CancellationToken.None));
    }

    [Fact]
    public async Task A_ticket_is_used_whatever_became_of_its_score_and_a_plain_upload_uses_none()
    {
        var store = Store(Service);
        await store.SubmitAsync(A.PublicCode, "Ann", 50);
        // Lower than the entry: nothing changes on the board, but the ticket gave its score.
        Assert.Equal(UploadOutcome.Taken, await store.SubmitAsync(A.PublicCode, "Ann", 10, Proof(Ticket("1.1.a"))));
        // 60 would beat the 50 on the board, so the used ticket is the sole reason for this
        // refusal.
        Assert.Equal(UploadOutcome.TicketUsed, await store.SubmitAsync(A.PublicCode, "Ann", 60, Proof(Ticket("1.1.a"))));

        Assert.StartsWith("Ann|50|0||", await Service.ListAsync());
        // One row for three submissions: the plain upload left none, and the refused one added
        // none.
        Assert.Equal(1, await new TStore().RowsAsync(Folder.Path, "used_tickets"));
    }

    [Fact]
    public async Task A_used_ticket_takes_a_higher_score_only_under_its_name_and_from_the_score_it_holds()
    {
        var store = Store(Service);
        var first = Ticket("5.5.run");
        Assert.Equal(UploadOutcome.Taken, await store.SubmitAsync(A.PublicCode, "Ann", 10, Proof(first)));
        // Before names the score the ticket is expected to hold. An update passes when the name is
        // the same, Before equals the held score and the new score is higher: 10 to 25 passes,
        // then 40 fails because Before still says 10 while the ticket holds 25.
        var after10 = first with { Before = 10 };

        Assert.Equal(UploadOutcome.TicketUsed, await store.SubmitAsync(A.PublicCode, "Bo", 30, Proof(after10))); // another name
        Assert.Equal(UploadOutcome.TicketUsed, await store.SubmitAsync(A.PublicCode, "Ann", 10, Proof(after10))); // no higher
        Assert.Equal(UploadOutcome.Taken, await store.SubmitAsync(A.PublicCode, "Ann", 25, Proof(after10)));
        Assert.Equal(UploadOutcome.TicketUsed, await store.SubmitAsync(A.PublicCode, "Ann", 40, Proof(after10))); // it holds 25 now
        Assert.Equal(new TicketUse("Ann", 25), await store.TicketUseAsync(first.Text, CancellationToken.None));
        Assert.StartsWith("Ann|25|0|proven|", await Service.ListAsync());
        Assert.DoesNotContain("Bo|", await Service.ListAsync());
    }

    [Fact]
    public async Task Used_tickets_past_their_end_are_forgotten_as_new_proofs_come()
    {
        var store = Store(Service);
        await store.SubmitAsync(A.PublicCode, "Ann", 1, Proof(new UsedTicket("1.1.old", Clock.Now.AddMinutes(1).ToUnixTimeMilliseconds())));
        // This lands exactly on the last moment the old ticket is kept, so the next proof must not
        // remove it.
        Clock.Advance(TimeSpan.FromMinutes(1) + UsedTicket.KeptPastItsEnd);
        // Kept a while past its end.
        await store.SubmitAsync(A.PublicCode, "Bo", 2, Proof(Ticket("2.2.new")));
        Assert.Equal(2, await new TStore().RowsAsync(Folder.Path, "used_tickets"));

        // One second over the limit. Cy's proof removes the old ticket and adds its own, so the
        // count stays at 2 and the lookups below tell which ticket went.
        Clock.Advance(TimeSpan.FromSeconds(1));
        await store.SubmitAsync(A.PublicCode, "Cy", 3, Proof(Ticket("3.3.newer")));

        Assert.Equal(2, await new TStore().RowsAsync(Folder.Path, "used_tickets"));
        Assert.Null(await store.TicketUseAsync("1.1.old", CancellationToken.None));
        Assert.NotNull(await store.TicketUseAsync("2.2.new", CancellationToken.None));
    }
}

public sealed class SqliteUsedTicketTests : UsedTicketTests<SqliteStoreUnderTest>;

public sealed class PostgresUsedTicketTests : UsedTicketTests<PostgresStoreUnderTest>;
