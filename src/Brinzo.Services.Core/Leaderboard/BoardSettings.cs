namespace Brinzo.Services.Leaderboard;

/// <summary>One board as configured: <c>Boards:N:PublicCode</c>, <c>PrivateCode</c>, <c>MinScore</c>, <c>MaxScore</c>.</summary>
internal sealed class BoardSettings
{
    public string PublicCode { get; set; } = "";
    public string PrivateCode { get; set; } = "";

    /// <summary>The lowest score taken: the game never uploads a negative best.</summary>
    public int MinScore { get; set; }

    public int MaxScore { get; set; } = int.MaxValue;

    /// <summary>The board's name on its web page.</summary>
    public string Title { get; set; } = BoardCodes.DefaultTitle;

    /// <summary>The board takes proven runs only: a plain upload is refused.</summary>
    public bool RequireProof { get; set; }

    /// <summary>The most continues a proven run may have used; null for no limit.</summary>
    public int? MaxContinues { get; set; }

    public bool Takes(int score) => score >= MinScore && score <= MaxScore;

    // The write code never goes into a text that might be logged.
    public override string ToString() => $"board {PublicCode}";
}
