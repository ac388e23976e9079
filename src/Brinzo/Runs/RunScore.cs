using Brinzo.Game;

namespace Brinzo.Runs;

/// <summary>The score a run has come to, as the game shows it: the score label read back as a whole number.</summary>
public static class RunScore
{
    public static int Shown() => FloatText.WholeNumber(GameManager.Instance?.ScoreText?.Text);
}
