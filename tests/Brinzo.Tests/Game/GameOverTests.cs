using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Tests.Scenes.SceneGame;

namespace Brinzo.Tests.Game;

public class GameOverTests
{
    // stored best, final score, a new best
    [Theory]
    [InlineData(0f, 12, true)]
    [InlineData(11f, 12, true)]
    [InlineData(12f, 12, false)]
    [InlineData(20f, 12, false)]
    [InlineData(0f, 0, false)]
    public void GameOverStoresAndSubmitsOnlyABetterScore(float best, int score, bool isNew)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.BestScore, best);
        using var w = new SceneGame(prefs: prefs);
        w.Reload(3, score - 2);
        w.Baskets(2);
        w.Host.Audio.Clear();

        w.Game.GameOver();

        var scoreText = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bestText = "Best Score: " + FloatText.Of(isNew ? score : best);
        Assert.Equal(isNew ? "NEW RECORD!" : "GAME OVER", w.Text("ScoreResultHeader"));
        // A record turns the header red; otherwise it keeps the scene's own colour.
        Assert.Equal(isNew ? Color.Red : Palette.Gold, w.Get<Label>("ScoreResultHeader").Color);
        Assert.Equal(bestText, w.Text("BestScoreText"));
        Assert.Equal(bestText, w.Text("BestScoreResult"));
        Assert.Equal(scoreText, w.Text("ScoreResult"));
        Assert.Equal(isNew ? score : best, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(isNew ? ["Tester/" + scoreText] : [], w.Uploads);
        Assert.Equal(best, w.Game.BestScore);
        Assert.Equal(score, w.Game.TmpScore);
        Assert.Equal(score, w.Carry.lastlevelscore);
        Assert.Equal(2, w.Prefs.GetFloat(PrefKeys.LevelScore));
        Assert.True(w.Shown("PanelGameOver"));
        Assert.Equal([("finish", 0.7f), ("finish", 0.7f)], w.Played);
    }

    [Fact]
    public void TheSubmissionGoesUnderTheStoredName()
    {
        var prefs = new MemoryPreferenceStore();
        using var w = new SceneGame(playerName: "Ayşe Nur", prefs: prefs);
        w.Reload(1, 4);

        w.Game.GameOver();

        Assert.Equal(["Ay%c5%9fe+Nur/4"], w.Uploads);
    }
}
