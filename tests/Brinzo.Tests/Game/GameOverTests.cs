/*
 * Drives a game to its end in two ways: by calling GameOver directly after setting stage, score
 * and stored best, and by letting the clock run out and then pressing the panel's buttons. The
 * first way pins down the record rule, the stored values and the upload; the second checks what a
 * player sees. Buttons that reload the scene need a further frame before the new state can be
 * read. Preferences outlive such a reload, and so does the carried stage and score, which is why
 * tests set Carry before calling Reload.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

/// <summary>The end of a game: what it stores and submits, the time running out into the game-over panel, and every button on that panel.</summary>
public class GameOverTests
{
    // stored best, final score, a new best
    [Theory]
    [InlineData(0f, 12, true)]
    [InlineData(11f, 12, true)]
    [InlineData(12f, 12, false)]
    [InlineData(20f, 12, false)]
    [InlineData(0f, 0, false)]
    public void Game_over_stores_and_submits_only_a_better_score(float best, int score, bool isNew)
    {
        var prefs = new MemoryPreferenceStore();
        // The best is stored before the game is built, so the game starts out knowing it.
        prefs.SetFloat(PrefKeys.BestScore, best);
        using var w = new SceneGame(prefs: prefs);
        // Starts two points short, and the two baskets make up the rest: 10 + 2 = 12. In the zero
        // case the game starts at -2 and climbs to 0. The level score is therefore 2 in all cases.
        w.Reload(3, score - 2);
        w.Baskets(2);
        // Drops the sounds of the baskets, so that the list checked at the end holds just those of
        // the game over.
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
        // The game object keeps the best it started with even after a record: with 0 and 12, the
        // store holds 12 while BestScore still reads 0.
        Assert.Equal(best, w.Game.BestScore);
        Assert.Equal(score, w.Game.TmpScore);
        Assert.Equal(score, w.Carry.lastlevelscore);
        Assert.Equal(2, w.Prefs.GetFloat(PrefKeys.LevelScore));
        Assert.True(w.Shown("PanelGameOver"));
        // The finish sound is played twice at the same volume, record or not.
        Assert.Equal([("finish", 0.7f), ("finish", 0.7f)], w.Played);
    }

    [Fact]
    public void The_submission_goes_under_the_stored_name()
    {
        var prefs = new MemoryPreferenceStore();
        using var w = new SceneGame(playerName: "Ayşe Nur", prefs: prefs);
        // No best is stored, so a score of 4 is a record and gets submitted.
        w.Reload(1, 4);

        w.Game.GameOver();

        // The name is form-encoded in the upload: ş becomes its UTF-8 bytes C5 9F in lower-case
        // hex, and the space becomes a plus sign.
        Assert.Equal(["Ay%c5%9fe+Nur/4"], w.Uploads);
    }

    // The time running out into the game-over panel, and every button on that panel, driven by taps.
    private static SceneGame OverWithNoScore(int power = 0, string? name = "Tester")
    {
        // Throws nothing and lets the clock run out, so the game ends with score 0 and no record.
        // The wait is limited to 15 seconds of stepped time, so a clock that never ends fails with
        // a message instead of hanging.
        var g = new SceneGame(playerName: name, power: power);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    [Fact]
    public void The_time_runs_out_after_a_real_basket_into_the_game_over_panel_with_the_new_record_stored()
    {
        var g = new SceneGame();
        // The basket is asserted here, so a missed throw fails at once and not later as a puzzling
        // missing record.
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.False(g.Shown(SceneNames.PanelGameOver));

        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        Assert.True(g.Timer.TimeIsRed);
        Assert.Equal("NEW RECORD!", g.Text(SceneNames.ScoreResultHeader));
        Assert.Equal(Color.Red, g.Find(SceneNames.ScoreResultHeader).GetComponent<Label>()!.Color);
        Assert.Equal("1", g.Text(SceneNames.ScoreResult));
        Assert.Equal("Best Score: 1", g.Text(SceneNames.BestScoreResult));
        Assert.Equal("Best Score: 1", g.Text(SceneNames.BestScoreText));
        Assert.Equal(1f, g.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Contains(g.Host.Audio.Played, p => p.Clip == "finish");
    }

    [Fact]
    public void A_game_over_without_a_new_best_keeps_the_heading()
    {
        var g = OverWithNoScore();
        Assert.Equal("GAME OVER", g.Text(SceneNames.ScoreResultHeader));
        Assert.Equal("0", g.Text(SceneNames.ScoreResult));
        Assert.Equal(0f, g.Prefs.GetFloat(PrefKeys.BestScore));
    }

    /// <summary>
    /// With 2 energy, continuing takes one and leaves "x 1" on the label and 1 in the store. With 0
    /// it is refused: the panel stays, the game remains finished and the count does not drop below
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(2, false, "x 1", 1)]
    [InlineData(0, true, "x 0", 0)]
    public void Continue_spends_one_energy_or_does_nothing_without_any(int power, bool stillOver, string label, int left)
    {
        var g = OverWithNoScore(power);
        Assert.Equal("x " + power, g.Text(SceneNames.EnergyText));
        g.Press(SceneNames.ContinueButton);

        Assert.Equal(stillOver, g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(stillOver, g.Game.gameFinished);
        Assert.Equal(label, g.Text(SceneNames.EnergyText));
        Assert.Equal(left, g.Prefs.GetInt(PrefKeys.Power));
        if (!stillOver)
        {
            // The bar is full again, the clock runs and the next tap launches.
            g.Host.StepSeconds(0.5f);
            Assert.True(g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value > 9);
            g.TapCourt();
            // IsFirst turns false with the first launch, so this proves that the tap reached the
            // court again.
            Assert.False(g.Game.IsFirst);
        }
    }

    [Fact]
    public void The_score_board_opens_in_place_of_the_panel_and_closes_back_to_it()
    {
        var g = OverWithNoScore();
        g.Press(SceneNames.ScoreBoardButton);
        Assert.True(g.Shown(ScoreBoardPanel.PanelName));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.NotEmpty(g.Urls);

        // Closing must bring back the game-over panel, since the board had replaced it and the
        // buttons to go on are there.
        g.Press(ScoreBoardPanel.CloseName);
        Assert.False(g.Shown(ScoreBoardPanel.PanelName));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void The_gallery_at_stage_one_shows_one_ball_greys_the_rest_and_goes_back()
    {
        var g = OverWithNoScore();
        g.Press(SceneNames.BallsButton);
        Assert.True(g.Shown(SceneNames.PanelBalls));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.True(g.Shown(SceneNames.StageBall(1)));
        for (var stage = 2; stage <= 10; stage++)
        {
            Assert.False(g.Shown(SceneNames.StageBall(stage)));
            Assert.Equal(Color.Grey, g.Find(SceneNames.StageLabel(stage)).GetComponent<Label>()!.Color);
            Assert.Equal(Color.White, g.Find(SceneNames.StageLockImage(stage)).GetComponent<Image>()!.Color);
        }
        // Stage one counts as reached, so its label keeps its colour and its lock image is fully
        // transparent, while the locked stages get grey text and a white lock.
        Assert.NotEqual(Color.Grey, g.Find(SceneNames.StageLabel(1)).GetComponent<Label>()!.Color);
        Assert.Equal(Color.Clear, g.Find(SceneNames.StageLockImage(1)).GetComponent<Image>()!.Color);
        Assert.Empty(g.Host.Log.Errors);

        g.Press(SceneNames.CloseBallsButton);
        Assert.False(g.Shown(SceneNames.PanelBalls));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void The_gallery_at_stage_ten_shows_every_ball_and_greys_none()
    {
        var g = new SceneGame();
        // Reload without arguments takes the stage from the carried number, so it has to be set
        // first.
        g.Carry.stageno = 10;
        g.Reload();
        Assert.True(g.Shown(SceneNames.BgShow));
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        g.Press(SceneNames.BallsButton);
        for (var stage = 1; stage <= 10; stage++)
        {
            Assert.True(g.Shown(SceneNames.StageBall(stage)));
            Assert.NotEqual(Color.Grey, g.Find(SceneNames.StageLabel(stage)).GetComponent<Label>()!.Color);
        }
    }

    [Fact]
    public void New_game_starts_stage_one_with_score_zero()
    {
        var g = new SceneGame();
        g.Carry.stageno = 4;
        g.Carry.lastlevelscore = 20;
        g.Reload();
        // Confirms that the carried score really arrived, so the zero after the new game is a true
        // reset and not the starting value.
        Assert.Equal("20", g.Text(SceneNames.ScoreText));
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));

        g.Press(SceneNames.NewGameButton);
        // The scene load comes with the next frame; before it, the texts still belong to the
        // finished game.
        g.Host.Step();
        Assert.Equal("1", g.Text(SceneNames.LevelText));
        Assert.Equal("0", g.Text(SceneNames.ScoreText));
        Assert.Equal("0/5", g.Text(SceneNames.LevelScoreText));
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Level));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.True(g.Shown(SceneNames.BgLight));
    }

    [Fact]
    public void Change_name_opens_the_entry_with_the_stored_name_and_cancel_returns_to_the_panel()
    {
        var g = OverWithNoScore(name: "Ada");
        g.Press(SceneNames.ChangeNameButton);
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("Ada", g.Find(SceneNames.InputName).GetComponent<InputField>()!.Text);
        // The name entry stops time while it is open, and cancelling has to set it running again.
        Assert.Equal(0, g.Engine.Time.TimeScale);

        g.Press(SceneNames.CancelNameButton);
        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void Confirming_the_stored_name_with_a_blank_after_it_only_closes_the_entry()
    {
        var g = new SceneGame(playerName: "Ada", power: 2);
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        // Kept to prove further down that no reload took place, as a reload would replace this
        // object.
        var game = g.Game;

        g.Press(SceneNames.ChangeNameButton);
        g.Press(SceneNames.InputName);
        g.Host.Type(" ");
        g.Host.Step();
        // The blank is really in the field, so the trimming happens on confirming. "Ada " then
        // equals the stored "Ada" and counts as no change, which keeps the best score and the
        // energy.
        Assert.Equal("Ada ", g.Find(SceneNames.InputName).GetComponent<InputField>()!.Text);
        g.Press(SceneNames.ConfirmNameButton);
        g.Host.Step();

        Assert.Same(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(1f, g.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void A_new_name_wipes_the_store_and_starts_its_player_at_stage_one_with_no_score()
    {
        var g = new SceneGame(playerName: "Ada", power: 3);
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        Assert.Equal(1f, g.Prefs.GetFloat(PrefKeys.BestScore));
        // Moves the carried stage away from 1, so that the return to stage one can be seen.
        g.Carry.stageno = 2;

        g.Press(SceneNames.ChangeNameButton);
        var field = g.Find(SceneNames.InputName).GetComponent<InputField>()!;
        g.Press(SceneNames.InputName);
        // The entry opens filled with the stored name. Without clearing it, the typed text would
        // be added behind it, as the blank is in the test above.
        field.Text = "";
        g.Host.Type("PipPop");
        g.Host.Step();
        g.Press(SceneNames.ConfirmNameButton);
        g.Host.Step();

        Assert.Equal("PipPop", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(0f, g.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("PipPop", g.Text(SceneNames.PlayerNameText));
        Assert.Equal("0", g.Text(SceneNames.ScoreText));
        Assert.Equal("1", g.Text(SceneNames.LevelText));
        Assert.Equal("0/5", g.Text(SceneNames.LevelScoreText));
        Assert.Equal("Best Score: 0", g.Text(SceneNames.BestScoreText));
        Assert.Equal("x 0", g.Text(SceneNames.EnergyText));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        // The entry had stopped time, and the stop would survive a reload, so confirming must
        // start the clock again.
        Assert.Equal(1, g.Engine.Time.TimeScale);

        // With no shot, the new player's first game over is no record of the old player's score.
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        Assert.Equal("GAME OVER", g.Text(SceneNames.ScoreResultHeader));
        Assert.Equal("0", g.Text(SceneNames.ScoreResult));
        // A score of 1 left over from the old player would beat the wiped best of 0 and be
        // uploaded under the new name.
        Assert.DoesNotContain(g.Urls, u => u.Contains("/add/PipPop", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_data_wipes_the_store_and_opens_the_name_entry_on_the_same_stage()
    {
        var g = new SceneGame(playerName: "Ada", power: 2);
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));

        g.Press(SceneNames.ResetDataButton);
        // The reset takes a second press to confirm; both are needed before the store is wiped.
        g.Press(SceneNames.ResetConfirmButton);
        g.Host.Step();
        Assert.Equal("", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(0f, g.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal("Best Score: 0", g.Text(SceneNames.BestScoreText));
        // Unlike a change of name, a reset keeps the running score: the 1 from the basket survives
        // the reload, while the stored best is back at 0.
        Assert.Equal("1", g.Text(SceneNames.ScoreText));
        Assert.Equal("1", g.Text(SceneNames.LevelText));
        // With the name gone, the reloaded scene asks for one and holds time until it is given.
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(0, g.Engine.Time.TimeScale);
    }
}
