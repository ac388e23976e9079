using System.Collections.Concurrent;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary>How proofs are checked.</summary>
public sealed record ProofSettings
{
    /// <summary>
    /// The most real time, in seconds, between a ticket and its proof beyond the seconds its run's frames took: the wait
    /// before the run began, the upload's own time. A run played slower than real time runs past it.
    /// </summary>
    public double SlackSeconds { get; init; } = 300;

    /// <summary>How long a ticket is good for, whatever its run.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>How far the run's frames may run ahead of the service's clock (the two clocks' grain).</summary>
    public double AheadSeconds { get; init; } = 2;
}

/// <summary>
/// <c>POST {privateCode}/proof/{name}/{score}</c>, its body the ticket's line, the run's seal on a line of its own when
/// it has one, and the run's recording: the run is played again and its score taken only when the replay ends in game
/// over with exactly that score. Each ticket gives one score.
/// </summary>
internal sealed class SubmitProof(BoardDirectory boards, IBoardStore store, RefusalLog logger, ProofTickets tickets,
    ProofVerifier verifier, ProofSettings settings, TimeProvider clock)
{
    /// <summary>The largest body taken: a ticket's line, a seal's line and a recording at its limit.</summary>
    public const int MaxBodyBytes = ProofTickets.MaxTicketLength + 1 + ProofTickets.MaxSealLength + 1 + RunRecording.MaxBytes;

    private const string QueueFull = "the service is checking too many proofs now; send it again later";

    private const string TicketUsed = "the ticket was used before: one score for each ticket";

    private const string NotThatRun = "the ticket was used before, and this is not its run gone on from the game over it gave";

    private const string BeingChecked = "a proof with this ticket is being checked now; send it again later";

    // Tickets whose proof is being checked here. The tickets whose proof was taken are kept by the store, in the board's
    // database, for every instance and across restarts.
    private readonly ConcurrentDictionary<string, long> _checking = new(StringComparer.Ordinal);

    public ValueTask<BoardAnswer> AnswerAsync(RawRequest request, ReadOnlyMemory<byte> body)
    {
        var board = boards.ByWriteCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownWriteCode(logger);
            return ValueTask.FromResult(BoardAnswer.NotFound);
        }
        ProofTicket ticket = default;
        RunRecording recording = null!;
        var reason = AddScore.Read(request, board, "proof", out var name, out var score)
            ?? Read(board, body, out ticket, out recording);
        if (reason is not null) return ValueTask.FromResult(Refused(reason));
        return CheckAsync(board, name, score, ticket, recording);
    }

    private async ValueTask<BoardAnswer> CheckAsync(BoardSettings board, string name, int score, ProofTicket ticket, RunRecording recording)
    {
        // The run's proof of an earlier game over may still be on its way: this one is not refused for good.
        if (!_checking.TryAdd(ticket.Text, ticket.IssuedAtMs))
        {
            LeaderboardLog.RefusedUpload(logger, BeingChecked);
            return BoardAnswer.Unavailable(BeingChecked);
        }
        try
        {
            return await CheckOnceAsync(board, name, score, ticket, recording).ConfigureAwait(false);
        }
        finally
        {
            _checking.TryRemove(ticket.Text, out _);
        }
    }

    private async ValueTask<BoardAnswer> CheckOnceAsync(BoardSettings board, string name, int score, ProofTicket ticket, RunRecording recording)
    {
        TicketUse? use;
        try
        {
            // A ticket used before is refused without its replay, unless this may be its run gone on past that game over
            // (a continue) to a better score under the same name; what the ticket holds is settled when the score is stored.
            use = await store.TicketUseAsync(ticket.Text, CancellationToken.None).ConfigureAwait(false);
            if (use is not null && (use.Name != name || use.Score >= score)) return Refused(TicketUsed);
        }
        catch (Exception e) when (e is BoardStoreException or ObjectDisposedException)
        {
            LeaderboardLog.UploadNotStored(logger, e);
            return BoardAnswer.NotWritable;
        }

        if (verifier.TryVerify(recording) is not { } verifying)
        {
            LeaderboardLog.RefusedUpload(logger, QueueFull);
            return BoardAnswer.Unavailable(QueueFull);
        }
        var result = await verifying.ConfigureAwait(false);
        if (!result.Verified) return Refused($"the replay refuses the run: {result.Refusal ?? "it did not end in game over"}");
        if (result.Score != score) return Refused($"the replay comes to a score of {result.Score}, not {score}");
        if (use is not null && !result.EarlierGameOvers.Contains(use.Score)) return Refused(NotThatRun);

        try
        {
            // A proof refused leaves its ticket for the right one; the score stored takes it for good. The recording
            // kept is the one replayed, in its own encoding.
            var used = new UsedTicket(ticket.Text, ticket.IssuedAtMs + (long)settings.TicketLifetime.TotalMilliseconds, use?.Score);
            var proof = new ProvenRun(Continues(recording), recording.Encode(), used);
            switch (await store.SubmitAsync(board.PublicCode, name, score, proof).ConfigureAwait(false))
            {
                case UploadOutcome.Banned: return Refused(AddScore.BannedReason);
                case UploadOutcome.TicketUsed: return Refused(TicketUsed);
            }
        }
        catch (Exception e) when (e is BoardStoreException or ObjectDisposedException)
        {
            LeaderboardLog.UploadNotStored(logger, e);
            return BoardAnswer.NotWritable;
        }
        return BoardAnswer.Ok;
    }

    private BoardAnswer Refused(string reason)
    {
        LeaderboardLog.RefusedUpload(logger, reason);
        return BoardAnswer.BadRequest(reason);
    }

    // What is wrong with the ticket or the run before any replay, or null.
    private string? Read(BoardSettings board, ReadOnlyMemory<byte> body, out ProofTicket ticket, out RunRecording recording)
    {
        ticket = default;
        recording = null!;
        if (body.Length > MaxBodyBytes) return $"the proof is over {MaxBodyBytes} bytes";
        var line = body.Span[..Math.Min(body.Length, ProofTickets.MaxTicketLength + 1)].IndexOf((byte)'\n');
        if (line < 0) return "the proof does not start with its ticket on a line of its own";
        var text = System.Text.Encoding.ASCII.GetString(body.Span[..line]);
        if (tickets.Read(board.PublicCode, text, out var reason) is not { } read) return reason;
        ticket = read;

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now - ticket.IssuedAtMs > settings.TicketLifetime.TotalMilliseconds) return "the ticket has expired";
        var rest = body[(line + 1)..];
        var (end, sealReason) = ReadSeal(board, ticket, rest.Span);
        if (sealReason is not null) return sealReason;
        try { recording = RunRecording.Decode(rest.Span[(end?.Length ?? 0)..]); }
        catch (RecordingRefusedException refused) { return refused.Reason; }
        if (recording.Seed != ticket.Seed) return "the run was not played from the ticket's seed";
        if (!recording.BuildId.AsSpan().SequenceEqual(GameBuild.Id)) return "the recording was made by another build of the game";

        // The run's frames against the service's own clock between the ticket and its seal, or now for a run never sealed.
        var played = recording.Seconds * 1000;
        var elapsed = (end?.Seal.SealedAtMs ?? now) - ticket.IssuedAtMs;
        if (played > elapsed + settings.AheadSeconds * 1000) return "the run's frames take longer than the time since its ticket";
        if (elapsed - played > settings.SlackSeconds * 1000)
            return "the run took longer in real time than its frames say: played slower than real time, or sent too late";

        var continues = Continues(recording);
        if (board.MaxContinues is { } max && continues > max) return $"the run used {continues} continues; this board takes at most {max}";
        return null;
    }

    private static int Continues(RunRecording recording) =>
        recording.Events.Count(e => e.Kind is RunEvents.EnergyContinue or RunEvents.RewardedContinue);

    // The seal line at the start of rest, when there is one, with its length and line feed; or the reason it is no
    // seal of this ticket's run. A recording starts with its mark; what is neither is left to the recording's reading.
    private (SealLine? Seal, string? Reason) ReadSeal(BoardSettings board, ProofTicket ticket, ReadOnlySpan<byte> rest)
    {
        if (RunRecording.StartsWithMark(rest)) return (null, null);
        var line = rest[..Math.Min(rest.Length, ProofTickets.MaxSealLength + 1)].IndexOf((byte)'\n');
        if (line <= 0 || rest[..line].ContainsAnyExceptInRange((byte)0x21, (byte)0x7E)) return (null, null);
        var text = System.Text.Encoding.ASCII.GetString(rest[..line]);
        if (tickets.ReadSeal(board.PublicCode, ticket, text, out var reason) is not { } seal) return (null, reason);
        if (ProofTickets.HashOf(rest[(line + 1)..]) != seal.Hash) return (null, "the recording is not the one its seal was given for");
        return (new SealLine(seal, line + 1), null);
    }

    private readonly record struct SealLine(ProofSeal Seal, int Length);
}
