namespace Brinzo.LeaderboardClient;

/// <summary>One leaderboard entry: the name as the service returns it, and its score.</summary>
public readonly struct PlayerScore
{
    public readonly string username;

    public readonly int score;

    public PlayerScore(string username, int score)
    {
        this.username = username;
        this.score = score;
    }

    public override string ToString() => $"{username}|{score}";
}
