namespace Brinzo.Services.Leaderboard;

/// <summary>
/// <c>POST {privateCode}/seal</c>, its body the ticket's line and the hex SHA-256 of the run's recording, sent as the
/// run ends: the answer is the seal, one line the service signed with the time it was given. A proof that carries it
/// is timed from its ticket to its seal, so a run whose upload waited for the next start is not taken for a slow one.
/// </summary>
internal sealed class SealRun(BoardDirectory boards, RefusalLog logger, ProofTickets tickets, ProofSettings settings, TimeProvider clock)
{
    /// <summary>The largest body read: a ticket's line, a hash and a line feed after it.</summary>
    public const int MaxBodyBytes = ProofTickets.MaxTicketLength + 1 + ProofTickets.HashLength + 2;

    public BoardAnswer Answer(RawRequest request, ReadOnlySpan<byte> body)
    {
        var board = boards.ByWriteCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownWriteCode(logger);
            return BoardAnswer.NotFound;
        }
        if (request.Count != 2) return Refused("the path is not {code}/seal");
        if (Read(board, body, out var ticket, out var hash) is { } reason) return Refused(reason);
        return BoardAnswer.Lines(System.Text.Encoding.ASCII.GetBytes(tickets.Seal(board.PublicCode, ticket, hash).Text));
    }

    /// <summary>The answer to a seal's body over <see cref="MaxBodyBytes"/>.</summary>
    public BoardAnswer TooLarge(RawRequest request) =>
        boards.ByWriteCode(request.Code) is null ? BoardAnswer.NotFound : Refused($"the seal request is over {MaxBodyBytes} bytes");

    private string? Read(BoardSettings board, ReadOnlySpan<byte> body, out ProofTicket ticket, out string hash)
    {
        ticket = default;
        hash = "";
        if (body.Length > MaxBodyBytes) return $"the seal request is over {MaxBodyBytes} bytes";
        // Plain ASCII or nothing: any other byte is no part of a ticket or a hash.
        foreach (var b in body)
            if (b != '\n' && b is < 0x21 or > 0x7E) return Form;
        var text = System.Text.Encoding.ASCII.GetString(body);
        if (text.EndsWith('\n')) text = text[..^1];
        var lines = text.Split('\n');
        if (lines.Length != 2) return Form;
        hash = lines[1].ToLowerInvariant();
        if (!ProofTickets.IsHash(hash)) return Form;
        if (tickets.Read(board.PublicCode, lines[0], out var reason) is not { } read) return reason;
        ticket = read;
        // A ticket past its life gives no proof: sealing its run would only promise what the proof cannot keep.
        if (clock.GetUtcNow().ToUnixTimeMilliseconds() - ticket.IssuedAtMs > settings.TicketLifetime.TotalMilliseconds) return "the ticket has expired";
        return null;
    }

    private const string Form = "the seal request is not the ticket on a line and the recording's SHA-256 in hex";

    private BoardAnswer Refused(string reason)
    {
        LeaderboardLog.RefusedUpload(logger, reason);
        return BoardAnswer.BadRequest(reason);
    }
}
