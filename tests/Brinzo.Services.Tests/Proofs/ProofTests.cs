/*
 * Plays runs of the game, posts their proofs to a running leaderboard service over HTTP and checks
 * the answer and then the board's list. Most tests get a ticket, play an honest run from the seed
 * in it, move the shared clock on by the run's length and post ticket and recording as one body.
 * The clock has to move between ticket and proof, because the service compares the run's frames
 * with the time since the ticket. Board B is set to ask for proofs, while board A takes plain
 * uploads too. The base class holds the tests, and a sealed class for each store runs them.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>Replays play the game, whose controller is one per process: these tests run alone.</summary>
[CollectionDefinition(nameof(GameReplays), DisableParallelization = true)]
public sealed class GameReplays;

/// <summary>A run's proof: its ticket, the name, the score and the recording, replayed by the service before the score is taken.</summary>
[Collection(nameof(GameReplays))]
public abstract class ProofTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    /// <summary>
    /// Index 1 is board B: it refuses plain uploads and a run with even one continue. The tests of
    /// continued runs therefore use A.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Boards:1:RequireProof"] = "true", ["Boards:1:MaxContinues"] = "0",
    };

    /// <summary>
    /// The whole body is the ticket, sent back unchanged as the proof's first line. Asserting the
    /// status here makes a failed request show as such and not as a parse error in SeedOf.
    /// </summary>
    private async Task<string> TicketAsync(BoardCodes board)
    {
        var (status, body) = await Service.GetAsync($"{board.PrivateCode}/ticket");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// The seed is the ticket's first dot-separated part, in decimal: "123.x.y" gives 123. A
    /// recording played from another seed is refused.
    /// </summary>
    private static uint SeedOf(string ticket) => uint.Parse(ticket.Split('.')[0], CultureInfo.InvariantCulture);

    /// <summary>An honest run from a fresh ticket, with the service's clock moved on by the run's time.</summary>
    private async Task<(string Ticket, HonestPlay Run)> PlayAsync(BoardCodes board)
    {
        var ticket = await TicketAsync(board);
        var run = HonestPlay.From(SeedOf(ticket));
        // Playing does not move the service's clock, so it is moved by hand. A 20 second run gets
        // 23 seconds: enough for its frames, and far too little to count as played slowly.
        Clock.Advance(TimeSpan.FromSeconds(run.Recording.Seconds + 3));
        return (ticket, run);
    }

    /// <summary>
    /// Reads Service at each call, so a test that has replaced it reaches the new instance.
    /// </summary>
    protected Task<(int Status, string Body)> ProveAsync(BoardCodes board, string ticket, string name, int score, byte[] recording) =>
        ProveAsync(Service, board, ticket, name, score, recording);

    /// <summary>
    /// Takes the instance as an argument, so a test can send to a second one on the same data. The
    /// status is returned and not asserted, since a refusal is often the expected result.
    /// </summary>
    protected static async Task<(int Status, string Body)> ProveAsync(RunningService service, BoardCodes board, string ticket, string name, int score,
        byte[] recording)
    {
        using var client = new HttpClient { BaseAddress = service.Server.BaseAddress };
        // The extra byte is the newline: a ticket of 40 characters puts it at index 40 and the
        // recording from 41 on. Characters can be counted as bytes because the ticket is written
        // as ASCII.
        var body = new byte[ticket.Length + 1 + recording.Length];
        System.Text.Encoding.ASCII.GetBytes(ticket, body);
        body[ticket.Length] = (byte)'\n';
        recording.CopyTo(body, ticket.Length + 1);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The score in the path is the player's claim, which the service compares with the
        // replay's. It is written in the invariant culture so the machine's locale cannot change
        // it.
        using var answer = await client.PostAsync($"lb/{board.PrivateCode}/proof/{NameEscape.Escape(name)}/{score.ToString(CultureInfo.InvariantCulture)}", content);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_honest_run_is_replayed_and_its_score_taken_on_a_board_that_asks_for_proofs()
    {
        var (ticket, run) = await PlayAsync(B);
        Assert.True(run.Score > 0, "the honest run scored nothing: its forgeries would prove little");

        Assert.Equal((200, "OK"), await ProveAsync(B, ticket, "Ann", run.Score, run.Bytes));
        // Compares the start of the line alone, as the fields after the proof mark include a time.
        Assert.StartsWith($"Ann|{run.Score}|0|proven|", await Service.ListAsync(B));
        Assert.StartsWith($"Ann|{run.Score}|0|proven|", await Service.RankAsync("Ann", B));
        // Its run, for players to watch: the recording that was replayed.
        using var client = new HttpClient { BaseAddress = Service.Server.BaseAddress };
        // Read with the public code, whereas the ticket and the proof went in under the private
        // one.
        Assert.Equal(run.Bytes, await client.GetByteArrayAsync($"lb/{B.PublicCode}/run/Ann", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task A_board_that_asks_for_proofs_refuses_the_plain_upload_and_one_that_does_not_takes_both()
    {
        var (status, body) = await Service.UploadAsync(B, "Ann", "10");
        Assert.Equal((400, "this board takes proven runs only: send the run's proof\n"), (status, body));
        Assert.Equal("", await Service.ListAsync(B));

        // Gives Ann a plain entry of 0 on board A, so that the proof below has to turn an existing
        // unproven entry into a proven one.
        await Service.UploadOkAsync("Ann", 0);
        var (ticket, run) = await PlayAsync(A);
        Assert.Equal((200, "OK"), await ProveAsync(A, ticket, "Ann", run.Score, run.Bytes));
        Assert.StartsWith($"Ann|{run.Score}|0|proven|", await Service.ListAsync(A));
        // A plain upload that raises the score is no proven score.
        await Service.UploadOkAsync("Ann", run.Score + 1);
        // The empty fourth field is the point: after a proven 50, a plain 51 lists as
        // "Ann|51|0||".
        Assert.StartsWith($"Ann|{run.Score + 1}|0||", await Service.ListAsync(A));
    }

    /// <summary>
    /// Each row starts from an honest run that B would take and spoils one thing: the score, the
    /// ticket, the bytes or the clock. The reason that comes back can then be put down to that
    /// change.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProofForgeries.All), MemberType = typeof(ProofForgeries))]
    public async Task A_forged_proof_is_refused_with_its_reason_and_nothing_is_taken(string forgery, string reason)
    {
        var (ticket, run) = await PlayAsync(B);
        var r = run.Recording;
        var score = run.Score;
        var bytes = run.Bytes;
        switch (forgery)
        {
            case "a score one higher": score++; break;
            case "a shot's tap a frame later":
                var inputs = r.Inputs.ToList();
                // Finds the tap by the frame of the last shot and moves it on, say from 200 to
                // 201. The list is a copy, so the honest run stays as it was. The expected reason
                // is the replay's, so the changed recording must still decode.
                var shot = inputs.FindIndex(i => i.Frame == run.Shots[^1]);
                inputs[shot] = inputs[shot] with { Frame = inputs[shot].Frame + 1 };
                bytes = With(r, inputs: inputs);
                break;
            case "an extra continue":
                var events = r.Events.ToList();
                // Where a forger would put it: in the events' order of frames, which their packed form needs.
                var after = events.FindIndex(e => e.Frame > run.Shots[0]);
                // FindIndex gives -1 when no event lies after the first shot, and the new one then
                // goes last. With events at frames 10, 40 and 90 and the shot at 40, it goes in at
                // index 2, before the 90. One continue is already over B's limit of 0.
                events.Insert(after < 0 ? events.Count : after, new RunEvent(run.Shots[0], RunEvents.EnergyContinue, BeforeFrame: false));
                bytes = With(r, events: events);
                break;
            case "a replayed ticket":
                // The first use goes under another name, so the check at the end that Ann is not
                // listed still holds.
                Assert.Equal((200, "OK"), await ProveAsync(B, ticket, "Bo", score, bytes));
                break;
            case "cut short":
                // Inputs and events past the cut have to go as well, or they would point at frames
                // that are gone. Of 600 frames 540 stay, so an input at frame 539 is kept and one
                // at 540 is dropped.
                var frames = r.CopyFrames()[..^60];
                bytes = With(r, frames: frames, inputs: r.Inputs.Where(i => i.Frame < frames.Length).ToList(),
                    events: r.Events.Where(e => e.Frame < frames.Length).ToList());
                break;
            case "a foreign signature":
                // A ticket for the same board under a fresh key. Its third part alone is taken
                // over, so the first two stay genuine and just the signature is wrong.
                var foreign = new ProofTickets(ProofTickets.NewKey(), Clock).Issue(B.PublicCode).Text.Split('.');
                var mine = ticket.Split('.');
                ticket = $"{mine[0]}.{mine[1]}.{foreign[2]}";
                break;
            case "another board's ticket": ticket = await TicketAsync(A); break;
            // A genuine ticket of the right board, but the recording still carries the seed of the
            // first one.
            case "another seed": ticket = await TicketAsync(B); break;
            case "a broken recording": bytes = bytes[..^5]; break;
            // The body is at the limit before ProveAsync puts the ticket and its newline in front,
            // which takes it over.
            case "over the cap": bytes = new byte[ProofForgeries.MaxBody]; break;
            // Comes on top of what PlayAsync added: a 20 second run is then sent 23 + 321 = 344
            // seconds after its ticket.
            case "played at half speed": Clock.Advance(TimeSpan.FromSeconds(r.Seconds + 301)); break;
            // Turns the clock back by half the run: 20 seconds of frames then face 23 - 10 = 13
            // seconds since the ticket. This needs a run of more than 6 seconds, as the 3 spare
            // ones would cover a shorter one.
            case "frames longer than the time since the ticket": Clock.Advance(-TimeSpan.FromSeconds(r.Seconds / 2)); break;
            case "no ticket line": ticket = new string('x', ProofTickets.MaxTicketLength + 5); break;
        }

        var (status, body) = await ProveAsync(B, ticket, "Ann", score, bytes);

        Assert.Equal(400, status);
        // A prefix is enough, because some reasons go on with details of the run, such as the
        // score the replay came to.
        Assert.StartsWith(reason, body);
        Assert.EndsWith("\n", body);
        Assert.Single(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Ann|", await Service.ListAsync(B));
    }

    /// <summary>
    /// The wrong score shows up once the replay is done, so even a refusal that late must leave the
    /// ticket unspent.
    /// </summary>
    [Fact]
    public async Task A_proof_refused_leaves_its_ticket_for_the_honest_one()
    {
        var (ticket, run) = await PlayAsync(B);
        Assert.Equal(400, (await ProveAsync(B, ticket, "Ann", run.Score + 1, run.Bytes)).Status);
        Assert.Equal((200, "OK"), await ProveAsync(B, ticket, "Ann", run.Score, run.Bytes));
    }

    [Fact]
    public async Task A_ticket_gives_one_score_on_every_instance_on_the_data_and_after_a_restart_and_its_second_use_is_not_replayed()
    {
        var replays = 0;
        // Given to the second instance alone, so the replay of the accepted proof on Service is
        // not counted. A count of 0 then means the used ticket was turned down before any replay.
        await using var verifier = new ProofVerifier(ProofVerifier.DefaultQueueLength, recording =>
        {
            Interlocked.Increment(ref replays);
            return RunReplay.Play(recording);
        });
        // Started before the ticket is spent, so it cannot have read the use at its start and has
        // to find it when the proof arrives.
        await using var other = await RunningService.StartAsync(new TStore(), Folder.Path, Clock, settings: Settings, verifier: verifier);
        var (ticket, run) = await PlayAsync(B);
        Assert.Equal((200, "OK"), await ProveAsync(B, ticket, "Ann", run.Score, run.Bytes));

        var used = (400, "the ticket was used before: one score for each ticket\n");
        Assert.Equal(used, await ProveAsync(other, B, ticket, "Bo", run.Score, run.Bytes));
        Assert.Equal(0, replays);
        // A restart on the same folder: what the old instance held in memory is gone, so the
        // refusal has to come from the stored data.
        await Service.DisposeAsync();
        Service = await StartAsync();
        Assert.Equal(used, await ProveAsync(B, ticket, "Cy", run.Score, run.Bytes));
        Assert.Equal(["Ann"], (await Service.ListAsync(B)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')[0]));
    }

    /// <summary>
    /// A second use has to keep the name, raise the score and go on from the recording already
    /// taken. The refused tries stand on both sides of the accepted one, to show that they neither
    /// spend nor reopen the ticket.
    /// </summary>
    [Fact]
    public async Task A_run_that_goes_on_past_its_proven_game_over_raises_its_own_score_with_the_same_ticket_and_nothing_else_does()
    {
        var ticket = await TicketAsync(A);
        var (first, last) = HonestPlay.Continued(SeedOf(ticket));
        Assert.True(last.Score > first.Score, $"the continue scored nothing more ({first.Score} then {last.Score})");
        Clock.Advance(TimeSpan.FromSeconds(first.Recording.Seconds + 3));
        Assert.Equal((200, "OK"), await ProveAsync(A, ticket, "Ann", first.Score, first.Bytes));
        // Adds just the difference, as the first run's time has passed already: runs of 20 and 50
        // seconds give 23 + 30 = 53 seconds since the ticket.
        Clock.Advance(TimeSpan.FromSeconds(last.Recording.Seconds - first.Recording.Seconds));

        var used = (400, "the ticket was used before: one score for each ticket\n");
        Assert.Equal(used, await ProveAsync(A, ticket, "Bo", last.Score, last.Bytes)); // under another name
        Assert.Equal((200, "OK"), await ProveAsync(A, ticket, "Ann", last.Score, last.Bytes));
        Assert.StartsWith($"Ann|{last.Score}|0|proven|", await Service.ListAsync(A));
        Assert.Equal(used, await ProveAsync(A, ticket, "Ann", last.Score, last.Bytes)); // the same again
        Assert.Equal(used, await ProveAsync(A, ticket, "Ann", first.Score, first.Bytes));
    }

    [Fact]
    public async Task Another_run_from_a_used_ticket_is_refused_though_it_scores_more_under_the_same_name()
    {
        var ticket = await TicketAsync(A);
        var seed = SeedOf(ticket);
        // The same seed with another number of throws gives two separate runs, neither going on
        // from the other. The second must score more, so that its score is no ground for the
        // refusal.
        var one = HonestPlay.From(seed, throws: 1);
        var other = HonestPlay.From(seed, throws: 3);
        Assert.True(other.Score > one.Score, $"the second run scored no more ({one.Score} then {other.Score})");
        Clock.Advance(TimeSpan.FromSeconds(one.Recording.Seconds + other.Recording.Seconds + 3));

        Assert.Equal((200, "OK"), await ProveAsync(A, ticket, "Ann", one.Score, one.Bytes));
        Assert.Equal((400, "the ticket was used before, and this is not its run gone on from the game over it gave\n"),
            await ProveAsync(A, ticket, "Ann", other.Score, other.Bytes));
        Assert.StartsWith($"Ann|{one.Score}|0|proven|", await Service.ListAsync(A));
    }

    [Fact]
    public async Task A_proof_that_finds_the_queue_full_is_answered_503_at_once_and_the_queued_ones_are_still_checked()
    {
        // The semaphore tells the test that a replay has begun, and the gate holds it there. Both
        // are declared before the verifier, so they are disposed after it and a replay still
        // running can use them.
        using var replaying = new SemaphoreSlim(0);
        using var gate = new ManualResetEventSlim();
        // With room for one, the first proof is out of the queue and in its replay, the second
        // fills the queue and the third finds it full.
        await using var verifier = new ProofVerifier(1, recording =>
        {
            replaying.Release();
            gate.Wait();
            return RunReplay.Play(recording);
        });
        await Service.DisposeAsync();
        Service = await RunningService.StartAsync(new TStore(), Folder.Path, Clock, settings: Settings, verifier: verifier);

        var runs = new List<(string Ticket, HonestPlay Run)>();
        // Played before any proof is sent, so the clock stands still while proofs are held. The
        // oldest ticket ages by all three runs, which is still no slow play.
        for (var i = 0; i < 3; i++) runs.Add(await PlayAsync(B));
        var first = ProveAsync(B, runs[0].Ticket, "Ann", runs[0].Run.Score, runs[0].Run.Bytes);
        // Without this wait the first proof could still be in the queue when the second arrives,
        // and the second would get the 503.
        Assert.True(await replaying.WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken), "the first proof never reached its replay");
        var second = ProveAsync(B, runs[1].Ticket, "Bo", runs[1].Run.Score, runs[1].Run.Bytes);
        // The second request arrives in its own time, so the test polls until it is queued. Sent
        // sooner, the third could take its place.
        await Eventually.PassesAsync(() =>
        {
            Assert.Equal(1, verifier.Waiting);
            return Task.CompletedTask;
        });
        var third = await ProveAsync(B, runs[2].Ticket, "Cy", runs[2].Run.Score, runs[2].Run.Bytes);
        Assert.Equal((503, "the service is checking too many proofs now; send it again later\n"), third);

        // The gate stays open once set, so the queued replay and the one of the proof sent again
        // pass too.
        gate.Set();
        Assert.Equal((200, "OK"), await first);
        Assert.Equal((200, "OK"), await second);
        // A 503 spends no ticket: the same proof is taken once there is room.
        Assert.Equal((200, "OK"), await ProveAsync(B, runs[2].Ticket, "Cy", runs[2].Run.Score, runs[2].Run.Bytes));
    }

    [Fact]
    public async Task A_proof_of_a_ticket_whose_earlier_proof_is_still_being_checked_is_answered_503_to_be_sent_again()
    {
        using var replaying = new SemaphoreSlim(0);
        using var gate = new ManualResetEventSlim();
        // Room for four, so the 503 below cannot come from a full queue.
        await using var verifier = new ProofVerifier(4, recording =>
        {
            replaying.Release();
            gate.Wait();
            return RunReplay.Play(recording);
        });
        await Service.DisposeAsync();
        Service = await RunningService.StartAsync(new TStore(), Folder.Path, Clock, settings: Settings, verifier: verifier);
        var ticket = await TicketAsync(A);
        var (first, last) = HonestPlay.Continued(SeedOf(ticket));
        // Moved by the longer run at once, as both proofs are sent without another step of the
        // clock.
        Clock.Advance(TimeSpan.FromSeconds(last.Recording.Seconds + 3));

        // Left unawaited: it cannot finish before the gate opens.
        var checking = ProveAsync(A, ticket, "Ann", first.Score, first.Bytes);
        try
        {
            Assert.True(await replaying.WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken), "the first proof never reached its replay");
            Assert.Equal((503, "a proof with this ticket is being checked now; send it again later\n"),
                await ProveAsync(A, ticket, "Ann", last.Score, last.Bytes));
        }
        finally
        {
            gate.Set(); // else the held replay keeps the verifier from stopping
        }
        Assert.Equal((200, "OK"), await checking);
        // The proof that got the 503 is now taken, as its run goes on from the one just accepted.
        Assert.Equal((200, "OK"), await ProveAsync(A, ticket, "Ann", last.Score, last.Bytes));
        Assert.StartsWith($"Ann|{last.Score}|0|proven|", await Service.ListAsync(A));
    }

    /// <summary>
    /// A part left null is kept from the recording. The physics carry is no constructor argument
    /// and is copied by hand, or a forgery would differ in more than the part it names.
    /// </summary>
    private static byte[] With(RunRecording r, ushort[]? frames = null, IReadOnlyList<InputFrame>? inputs = null, IReadOnlyList<RunEvent>? events = null) =>
        new RunRecording(r.BuildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.Stored, frames ?? r.CopyFrames(),
            inputs ?? r.Inputs, r.Screens, events ?? r.Events) { StartPhysicsCarry = r.StartPhysicsCarry }.Encode();
}

/// <summary>
/// The first text of a row must match a case of the switch in the test exactly. Without a match the
/// honest proof would go out unchanged and fail on the expected 400. The second text is the start
/// of the reason.
/// </summary>
public static class ProofForgeries
{
    // A ticket's line, a seal's line and a recording, each at its limit.
    internal const int MaxBody = ProofTickets.MaxTicketLength + 1 + ProofTickets.MaxSealLength + 1 + RunRecording.MaxBytes;

    public static TheoryData<string, string> All => new()
    {
        { "a score one higher", "the replay comes to a score of" },
        { "a shot's tap a frame later", "the replay refuses the run: " },
        { "an extra continue", "the run used 1 continues; this board takes at most 0" },
        { "a replayed ticket", "the ticket was used before: one score for each ticket" },
        { "cut short", "the replay refuses the run: " },
        { "a foreign signature", "the ticket was not given by this board" },
        { "another board's ticket", "the ticket was not given by this board" },
        { "another seed", "the run was not played from the ticket's seed" },
        { "a broken recording", "the recording is broken" },
        { "over the cap", $"the proof is over {MaxBody} bytes" },
        { "played at half speed", "the run took longer in real time than its frames say" },
        { "frames longer than the time since the ticket", "the run's frames take longer than the time since its ticket" },
        { "no ticket line", "the proof does not start with its ticket on a line of its own" },
    };
}

/// <summary>
/// Names the store and adds nothing else: the base is abstract, so its tests run through such
/// classes.
/// </summary>
public sealed class SqliteProofTests : ProofTests<SqliteStoreUnderTest>;

public sealed class PostgresProofTests : ProofTests<PostgresStoreUnderTest>;
