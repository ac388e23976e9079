/*
 * Tests the seal, which fixes the time at which a run ended. A proof test takes a ticket, builds a
 * run from its seed, moves the clock on, asks for the seal and sends the proof to board B; each
 * refusal case disturbs one of those steps. SealRouteTests asks for seals on board A without
 * sending a proof. Time comes from a manual clock, so hours pass at once and the time in a seal
 * can be compared exactly.
 */
using System.Globalization;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>
/// A run's seal: asked for as the run ends, it times the run from its ticket to its seal, so a proof sent long after
/// (a pending best sent at the next start) is still taken, and only with the recording it was given for.
/// </summary>
[Collection(nameof(GameReplays))]
public sealed class SealTests : ServiceTest<SqliteStoreUnderTest>
{
    protected override Dictionary<string, string?> Settings => new() { ["Boards:1:RequireProof"] = "true" };

    /// <summary>An honest run from a fresh ticket, with the service's clock moved on by the run's time.</summary>
    private async Task<(string Ticket, HonestPlay Run)> PlayAsync()
    {
        // The run is played from the ticket's seed, so the ticket has to come first. Moving the
        // clock by the recording's length plus 3 seconds leaves the time since the ticket a little
        // longer than the frames need.
        var ticket = await Service.TicketAsync(B);
        var run = HonestPlay.From(ProofRequests.SeedOf(ticket));
        Clock.Advance(TimeSpan.FromSeconds(run.Recording.Seconds + 3));
        return (ticket, run);
    }

    [Fact]
    public async Task A_sealed_run_sent_hours_after_its_end_is_taken_where_the_same_run_unsealed_is_refused()
    {
        var (ticket, run) = await PlayAsync();
        var seal = await Service.SealOkAsync(B, ticket, run.Bytes);
        // Without a seal the elapsed time runs up to the proof's arrival, now 3 hours too late;
        // with one it stops at the seal, 3 seconds beyond the run.
        Clock.Advance(TimeSpan.FromHours(3));

        // The refused proof goes first, and the sealed one still succeeds with the same ticket, so
        // a refusal does not use the ticket up.
        var unsealed = await Service.ProveAsync(B, ticket, null, "Ann", run.Score, run.Bytes);
        Assert.Equal(400, unsealed.Status);
        Assert.StartsWith("the run took longer in real time than its frames say", unsealed.Body);

        Assert.Equal((200, "OK"), await Service.ProveAsync(B, ticket, seal, "Ann", run.Score, run.Bytes));
        Assert.StartsWith($"Ann|{run.Score}|", await Service.ListAsync(B));
    }

    [Theory]
    [InlineData("a seal of another recording", "the recording is not the one its seal was given for")]
    [InlineData("a seal with its time moved", "the seal was not given by this board")]
    [InlineData("a seal signed with another key", "the seal was not given by this board")]
    [InlineData("no seal at all on its line", "the seal was not given by this board")]
    [InlineData("a seal of another ticket", "the seal is not of the proof's ticket")]
    [InlineData("a run slowed before its seal", "the run took longer in real time than its frames say")]
    [InlineData("sealed before the run could have been played", "the run's frames take longer than the time since its ticket")]
    public async Task A_proof_with_a_seal_that_is_not_its_runs_is_refused_with_its_reason(string forgery, string reason)
    {
        var ticket = await Service.TicketAsync(B);
        var run = HonestPlay.From(ProofRequests.SeedOf(ticket));
        var bytes = run.Bytes;
        // This case needs its seal before the clock moves, so it returns early. The seal is dated
        // zero seconds after the ticket, and moving the clock later does not help, because the
        // frames are held against the seal's time.
        if (forgery == "sealed before the run could have been played")
        {
            // The seal asked for at once, then the run sent as if it had been played before it.
            var early = await Service.SealOkAsync(B, ticket, bytes);
            Clock.Advance(TimeSpan.FromSeconds(run.Recording.Seconds + 3));
            await RefusedAsync(ticket, early, run, reason);
            return;
        }
        Clock.Advance(TimeSpan.FromSeconds(run.Recording.Seconds + 3));
        // The seal is then asked for 304 seconds beyond the run's length (3 + 301) and is
        // otherwise proper, made by the default case below, so the time alone is left to refuse.
        if (forgery == "a run slowed before its seal") Clock.Advance(TimeSpan.FromSeconds(301));

        string seal;
        switch (forgery)
        {
            case "a seal of another recording":
                // The seal route gets a hash and no recording, so it answers 200 here; the
                // mismatch shows when the proof brings the bytes.
                var (status, other) = await Service.SealAsync(B, ticket, ProofTickets.HashOf("another run"u8));
                Assert.Equal(200, status);
                seal = other;
                break;
            case "a seal with its time moved":
                // Split at its dots, a seal is the ticket's three parts (0 to 2), the recording's
                // hash (3), the time in milliseconds (4) and the signature (5). Adding 60,000
                // dates it a minute later under the old signature, so the two no longer agree.
                var parts = (await Service.SealOkAsync(B, ticket, bytes)).Split('.');
                parts[4] = (long.Parse(parts[4], CultureInfo.InvariantCulture) + 60_000).ToString(CultureInfo.InvariantCulture);
                seal = string.Join('.', parts);
                break;
            case "a seal signed with another key":
                // The ticket, hash, board code and clock are the right ones, so the new key is the
                // single difference from a proper seal.
                var read = new ProofTicket(ProofRequests.SeedOf(ticket), long.Parse(ticket.Split('.')[1], CultureInfo.InvariantCulture), ticket);
                seal = new ProofTickets(ProofTickets.NewKey(), Clock).Seal(B.PublicCode, read, ProofTickets.HashOf(bytes)).Text;
                break;
            case "no seal at all on its line": seal = "1.2.not-a-seal"; break;
            case "a seal of another ticket": seal = await Service.SealOkAsync(B, await Service.TicketAsync(B), bytes); break;
            default: seal = await Service.SealOkAsync(B, ticket, bytes); break;
        }
        await RefusedAsync(ticket, seal, run, reason);
    }

    /// <summary>
    /// The body must hold the expected reason as its one non-empty line, so nothing else, such as a
    /// stack trace, may follow it.
    /// </summary>
    private async Task RefusedAsync(string ticket, string seal, HonestPlay run, string reason)
    {
        var (status, body) = await Service.ProveAsync(B, ticket, seal, "Ann", run.Score, run.Bytes);
        Assert.Equal(400, status);
        Assert.StartsWith(reason, body);
        Assert.Single(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Ann|", await Service.ListAsync(B));
    }
}

/// <summary>The seal's own route: what it answers, and what it refuses before any run is sent.</summary>
public sealed class SealRouteTests : ServiceTest<SqliteStoreUnderTest>
{
    private static readonly string Hash = ProofTickets.HashOf("a recording"u8);

    [Fact]
    public async Task A_seal_names_its_ticket_its_recording_and_the_services_time_and_reads_back_for_that_ticket_alone()
    {
        var ticket = await Service.TicketAsync(A);
        Clock.Advance(TimeSpan.FromSeconds(42));
        // The hash is sent in upper case and expected back as HashOf writes it, so its letter case
        // must not matter to the route.
        var (status, seal) = await Service.SealAsync(A, ticket, Hash.ToUpperInvariant());

        Assert.Equal(200, status);
        // Cutting after the last dot drops the signature, the part the test does not predict.
        Assert.Equal($"{ticket}.{Hash}.{Clock.Now.ToUnixTimeMilliseconds()}.", seal[..(seal.LastIndexOf('.') + 1)]);
        Assert.True(seal.Length <= ProofTickets.MaxSealLength);
        // Taken from the running server's container, so it reads the seal with the key that signed
        // it.
        var held = Service.Server.Services.GetRequiredService<ProofTickets>();
        var read = held.Read(A.PublicCode, ticket, out _)!.Value;
        Assert.Equal(Clock.Now.ToUnixTimeMilliseconds(), held.ReadSeal(A.PublicCode, read, seal, out _)?.SealedAtMs);
        Assert.Null(held.ReadSeal(B.PublicCode, read, seal, out var reason));
        Assert.Equal("the seal was not given by this board", reason);
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        { "no hash", 400, "the seal request is not the ticket on a line and the recording's SHA-256 in hex\n" },
        { "a hash too short", 400, "the seal request is not the ticket on a line and the recording's SHA-256 in hex\n" },
        { "a third line", 400, "the seal request is not the ticket on a line and the recording's SHA-256 in hex\n" },
        { "a byte outside ASCII", 400, "the seal request is not the ticket on a line and the recording's SHA-256 in hex\n" },
        { "a ticket it did not give", 400, "the ticket was not given by this board\n" },
        { "another board's ticket", 400, "the ticket was not given by this board\n" },
        { "an expired ticket", 400, "the ticket has expired\n" },
        { "over the size", 400, $"the seal request is over {SealRun.MaxBodyBytes} bytes\n" },
        { "a longer path", 400, "the path is not {code}/seal\n" },
        { "the read code", 404, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_seal_request_that_is_not_one_is_refused_with_its_reason(string what, int status, string reason)
    {
        var ticket = await Service.TicketAsync(A);
        var path = $"{A.PrivateCode}/seal";
        // A good request to start from; each case spoils one thing in it. A label in Refusals
        // without a case here would leave the request valid, and the test would fail on its
        // status.
        var body = ticket + "\n" + Hash;
        switch (what)
        {
            case "no hash": body = ticket; break;
            case "a hash too short": body = ticket + "\n" + Hash[..63]; break;
            case "a third line": body += "\nmore"; break;
            case "a byte outside ASCII": body = ticket + "\n" + Hash[..63] + "é"; break;
            case "a ticket it did not give": body = "1.2.abc\n" + Hash; break;
            case "another board's ticket": body = await Service.TicketAsync(B) + "\n" + Hash; break;
            case "an expired ticket": Clock.Advance(TimeSpan.FromHours(25)); break;
            // The added newlines fill the limit by themselves, so with the ticket and hash the
            // body is over it whatever its value. The lines are malformed too, but the size is the
            // reason expected.
            case "over the size": body += new string('\n', SealRun.MaxBodyBytes); break;
            case "a longer path": path += "/more"; break;
            case "the read code": path = $"{A.PublicCode}/seal"; break;
        }

        Assert.Equal((status, reason), await Service.PostAsync(path, System.Text.Encoding.UTF8.GetBytes(body)));
    }
}
