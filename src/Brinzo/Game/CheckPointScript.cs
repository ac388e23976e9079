using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The trigger inside the hoop: a ball in play that enters it scores its point value, while the game takes baskets.</summary>
public sealed class CheckPointScript : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var ball = other.Object;
        var tag = ball.Tag;
        if (!tag.Contains("ball") || tag == "ballscored") return;
        if (GameManager.Instance is { TakesBaskets: false }) return;
        var point = PointValue(ball.Name);
        GameManager.Instance?.AddScore(point);
        ball.Tag = "ballscored";
        var audio = AudioScript.Instance;
        audio?.PlaySound("score");
        audio?.PlaySound("bonus");
        audio?.PlaySound("cheer");
    }

    /// <summary>A ball's point value: its name without "Ball" and "(Clone)", trimmed ("Ball3(Clone)" gives "3").</summary>
    public static string PointValue(string ballName) =>
        ballName.Replace("Ball", "").Replace("(Clone)", "").Trim();
}
