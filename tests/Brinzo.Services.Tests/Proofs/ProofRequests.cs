using System.Globalization;
using System.Net.Http.Headers;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>The requests of a proven run as the game sends them: its ticket, its seal and its proof.</summary>
public static class ProofRequests
{
    public static async Task<string> TicketAsync(this RunningService service, BoardCodes board)
    {
        var (status, body) = await service.GetAsync($"{board.PrivateCode}/ticket");
        Assert.Equal(200, status);
        return body;
    }

    public static uint SeedOf(string ticket) => uint.Parse(ticket.Split('.')[0], CultureInfo.InvariantCulture);

    /// <summary>A POST of <paramref name="body"/> to "/lb/" + <paramref name="path"/>.</summary>
    public static async Task<(int Status, string Body)> PostAsync(this RunningService service, string path, byte[] body)
    {
        using var client = new HttpClient { BaseAddress = service.Server.BaseAddress };
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var answer = await client.PostAsync("lb/" + path, content);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The seal of the run of <paramref name="ticket"/> whose recording has the SHA-256 <paramref name="hash"/>.</summary>
    public static Task<(int Status, string Body)> SealAsync(this RunningService service, BoardCodes board, string ticket, string hash) =>
        service.PostAsync($"{board.PrivateCode}/seal", System.Text.Encoding.ASCII.GetBytes(ticket + "\n" + hash));

    public static async Task<string> SealOkAsync(this RunningService service, BoardCodes board, string ticket, byte[] recording)
    {
        var (status, body) = await service.SealAsync(board, ticket, ProofTickets.HashOf(recording));
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>The proof: the ticket's line, the seal's line when there is one, and the recording.</summary>
    public static Task<(int Status, string Body)> ProveAsync(this RunningService service, BoardCodes board, string ticket, string? seal,
        string name, int score, byte[] recording)
    {
        var head = System.Text.Encoding.ASCII.GetBytes(ticket + "\n" + (seal is null ? "" : seal + "\n"));
        return service.PostAsync($"{board.PrivateCode}/proof/{NameEscape.Escape(name)}/{score.ToString(CultureInfo.InvariantCulture)}",
            [.. head, .. recording]);
    }
}
