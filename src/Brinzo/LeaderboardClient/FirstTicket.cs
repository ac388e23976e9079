using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// On the splash: asks the board for the first run's ticket while the title shows. The main scene's first run
/// begins as that scene is built, before its own client could ask, so without this the first game after every start
/// would play from a seed of its own. Nothing waits for the answer: a ticket not yet in when the run begins is left
/// for the next run.
/// </summary>
public sealed class FirstTicket : Behaviour
{
    /// <summary>The service's address, ending in "/lb/".</summary>
    public string webURL = "";

    /// <summary>The board's write code, which the ticket's address carries. Never logged.</summary>
    public string privateCode = "";

    public IHttpGet? http;

    public RunTickets? tickets;

    protected override void Start()
    {
        if (tickets is { } kept) HighScores.AskForTicket(Engine, kept, webURL, privateCode, http);
    }
}
