/*
 * Checks what a ball's contact with the hoop, the floor or the box does to its tag, the score, the
 * combo and the pop-ups, and how a stage completes. A test takes a ball with TakeBall, sends it
 * somewhere with Touch, Basket or Floor, or scores several with Baskets, then reads the game's
 * fields and the scene's labels. The tag links one contact to the next, since a scored ball must
 * meet the floor before it scores again. LevelScore counts baskets towards the stage target, while
 * LevelScoreTmp adds up their points. Reload starts a chosen stage, with a carried score if one is
 * given.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class ScoringTests
{
    /// <summary>
    /// The result is still text. Blanks go both at the ends and between the parts, so " Ball 7
    /// (Clone) " gives "7"; a name without the clone suffix works as well.
    /// </summary>
    [Theory]
    [InlineData("Ball1(Clone)", "1")]
    [InlineData("Ball 5(Clone)", "5")]
    [InlineData("Ball12(Clone)", "12")]
    [InlineData("Ball3", "3")]
    [InlineData(" Ball 7 (Clone) ", "7")]
    public void The_point_value_is_the_name_without_ball_and_clone(string name, string expected)
    {
        Assert.Equal(expected, CheckPointScript.PointValue(name));
    }

    // tag before, what the ball meets, tag after, baskets awarded, combo count after (it starts at 1), still shown
    [Theory]
    [InlineData("ball", "hoop", "ballscored", 1, 2, true)]
    [InlineData("balltouched", "hoop", "ballscored", 1, 2, true)]
    [InlineData("ballscored", "hoop", "ballscored", 0, 1, true)]
    [InlineData("Untagged", "hoop", "Untagged", 0, 1, true)]
    [InlineData("ball", "floor", "balltouched", 0, 0, true)]
    [InlineData("ballscored", "floor", "balltouched", 0, 1, true)]
    [InlineData("balltouched", "floor", "balltouched", 0, 1, true)]
    [InlineData("Untagged", "floor", "Untagged", 0, 1, true)]
    [InlineData("ball", "box", "ball", 0, 1, false)]
    [InlineData("ballscored", "box", "ballscored", 0, 1, false)]
    [InlineData("balltouched", "box", "balltouched", 0, 1, false)]
    [InlineData("Untagged", "box", "Untagged", 0, 1, true)]
    public void The_tag_table(string before, string meets, string after, int baskets, int combo, bool shown)
    {
        using var w = new SceneGame();
        var ball = w.TakeBall(tag: before);
        // Starting from 1 keeps three outcomes apart: a basket raises it to 2, an unscored ball on
        // its first floor touch clears it to 0, and the other contacts leave it at 1.
        w.Game.combocount = 1;

        // "box" has no arm of its own and takes the default, so a misspelt word in a row would be
        // sent to the box as well.
        w.Touch(ball, meets switch
        {
            "hoop" => SceneGame.HoopAt,
            "floor" => SceneGame.FloorAt,
            _ => SceneGame.OutAt,
        });

        Assert.Equal(after, ball.Tag);
        Assert.Equal(baskets, w.Game.LevelScore);
        Assert.Equal(combo, w.Game.combocount);
        // An untagged ball is the only one that stays shown after meeting the box.
        Assert.Equal(shown, ball.ActiveInHierarchy);
    }

    [Fact]
    public void A_ball_scores_once_until_it_touches_the_floor_and_then_scores_again()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall(pool: 3);

        w.Basket(ball);
        // Counts nothing, as the first basket left the tag at "ballscored". The floor turns it
        // into "balltouched", from which the ball may score again.
        w.Basket(ball);
        Assert.Equal(1, w.Game.LevelScore);

        w.Floor(ball);
        w.Basket(ball);
        Assert.Equal(2, w.Game.LevelScore);
        // Stage 3's ball is worth two points.
        Assert.Equal(4, w.Game.LevelScoreTmp);
        Assert.Equal("4", w.Text("ScoreText"));
        Assert.Equal("2/5", w.Text("LevelScoreText"));
        // The slider follows the number of baskets, 2, and not the 4 points.
        Assert.Equal(2, w.Get<Slider>("StageProgress").Value);
    }

    [Fact]
    public void A_ball_lying_on_the_floor_stays_out_of_its_pool_until_it_leaves_through_the_box()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall();
        w.Touch(ball, SceneGame.FloorAt);
        var pool = w.Game.Pool(1)!;

        // The ball is still active on the floor, so the pool has to hand out another one.
        Assert.NotSame(ball, pool.Getball());

        w.Touch(ball, SceneGame.OutAt);
        Assert.False(ball.ActiveInHierarchy);
        // Leaving through the box only hides the ball; its tag is not set back at this point.
        Assert.Equal("balltouched", ball.Tag);
    }

    [Fact]
    public void A_one_point_basket_counts_towards_the_combo_and_shows_no_point_pop_up()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall(pool: 1);
        // Forgets the sounds made so far, so that the list compared below holds this basket's
        // clips alone.
        w.Host.Audio.Clear();

        w.Basket(ball);

        Assert.Equal(1, w.Game.LevelScoreTmp);
        Assert.Equal(1, w.Game.combocount);
        Assert.False(w.Shown("PointText"));
        // The label's text is written even for one point; only its object stays hidden, and the
        // "point" clip is left out.
        Assert.Equal("+1", w.Game.PointScoreLabel!.Text);
        Assert.Equal(["score", "bonus", "cheer"], w.Played.Select(p => p.Clip));
    }

    [Fact]
    public void A_five_point_basket_shows_its_pop_up_for_a_moment_and_breaks_the_combo()
    {
        // The fifth pool's template renamed with a blank before its point value, which the basket trims.
        using var w = new SceneGame(adjust: scene => PoolsOf(scene).ElementAt(4).ballTemplate!.Name = "Ball 5");
        // At 2, another one-point basket would complete a triple, so the 0 checked below together
        // with the five points shows the break.
        w.Game.combocount = 2;
        var ball = w.TakeBall(pool: 5);
        Assert.Equal("Ball 5(Clone)", ball.Name);
        w.Host.Audio.Clear();

        w.Touch(ball, SceneGame.HoopAt);

        Assert.Equal(5, w.Game.LevelScoreTmp);
        Assert.Equal(1, w.Game.LevelScore);
        Assert.Equal("5", w.Text("ScoreText"));
        Assert.Equal(0, w.Game.combocount);
        Assert.True(w.Shown("PointText"));
        Assert.Equal("+5", w.Game.PointScoreLabel!.Text);
        // The "point" clip comes ahead of the three that a one-point basket plays too.
        Assert.Equal([("point", 0.5f), ("score", 1.6f), ("bonus", 0.5f), ("cheer", 0.4f)], w.Played);

        // The pop-up lasts 0.4 s: 0.3 s in it still shows, and after another 0.15 s, at 0.45 s, it
        // is gone.
        w.StepSeconds(0.3f);
        Assert.True(w.Shown("PointText"));
        w.StepSeconds(0.15f);
        Assert.False(w.Shown("PointText"));
    }

    // The pop-up, the pool of the baskets, the basket that first shows it and the one that shows it again.
    [Theory]
    [InlineData("PointText", 3, 1, 2)]
    [InlineData("ComboText2", 1, 2, 5)]
    [InlineData("ComboText3", 1, 3, 6)]
    public void A_pop_up_shown_again_within_its_time_still_hides_when_the_first_showing_ends(string popUp, int pool, int first, int again)
    {
        using var w = new SceneGame();
        // A stage whose target lies beyond the baskets.
        w.Reload(10);
        var time = w.Engine.Time;
        var firstShown = 0f;
        // PointText comes with each basket of pool 3, hence baskets 1 and 2. With one-pointers the
        // count restarts after every third basket, so the double shows at 2 and 5 and the triple
        // at 3 and 6.
        for (var basket = 1; basket <= again; basket++)
        {
            // The second showing comes late in the first one's time, so that a fresh 0.4 s would outlast it.
            if (basket == again) w.Host.StepUntil(() => time.TimeSinceLevelLoad >= firstShown + 0.25f, 1);
            w.Basket(w.TakeBall(pool));
            if (basket == first) firstShown = time.TimeSinceLevelLoad;
        }
        Assert.True(w.Shown(popUp));
        // If the second showing came after the first had ended, its hide would already be past and
        // the last check would no longer test the overlap.
        Assert.True(time.TimeSinceLevelLoad < firstShown + 0.4f, "the second showing came too late to tell");

        // The first showing's hide still comes 0.4 s after it; the second showing gets no time of its own.
        w.Host.StepUntil(() => time.TimeSinceLevelLoad >= firstShown + 0.45f, 1);
        // Shown again at 0.25 s or later, the pop-up would last until at least 0.65 s with a time
        // of its own; being hidden at 0.45 s rules that out.
        Assert.False(w.Shown(popUp));
    }

    [Fact]
    public void The_combo_shows_double_then_triple_and_starts_again()
    {
        using var w = new SceneGame();
        // Nine baskets: a stage whose target lies beyond them, as the completed stage takes no more.
        w.Reload(10);
        var counts = new List<int>();
        var popUps = new List<string>();

        // Scores one point with a ball and puts the ball away, noting count and pop-up before the
        // wait. The half second outlasts the pop-up, so the next basket's reading cannot pick up
        // an old one.
        void Basket()
        {
            var ball = w.TakeBall();
            w.Basket(ball);
            ball.SetActive(false);
            counts.Add(w.Game.combocount);
            popUps.Add(w.Shown("ComboText3") ? "x3" : w.Shown("ComboText2") ? "x2" : "-");
            w.StepSeconds(0.5f);
            Assert.False(w.Shown("ComboText2"));
            Assert.False(w.Shown("ComboText3"));
        }

        for (var i = 0; i < 6; i++) Basket();
        // The third basket shows the triple and sets the count to 0 at once, so a 3 is never seen.
        Assert.Equal([1, 2, 0, 1, 2, 0], counts);
        Assert.Equal(["-", "x2", "x3", "-", "x2", "x3"], popUps);

        // A break: a one-pointer, then an unscored ball on the floor; the count starts over.
        counts.Clear();
        popUps.Clear();
        Basket();
        w.Floor(w.TakeBall());
        Assert.Equal(0, w.Game.combocount);
        Basket();
        Basket();
        // The first 1 comes before the break; the floor then clears it, and the next two baskets
        // count 1 and 2 where they would otherwise have reached the triple.
        Assert.Equal([1, 1, 2], counts);
        Assert.Equal(["-", "-", "x2"], popUps);
    }

    [Fact]
    public void A_scored_ball_on_the_floor_and_a_ball_through_the_box_keep_the_combo()
    {
        using var w = new SceneGame();
        var scored = w.TakeBall();
        w.Basket(scored);
        var other = w.TakeBall();
        w.Basket(other);
        Assert.Equal(2, w.Game.combocount);

        // This ball already carries "ballscored", so its floor touch is no miss; the next line
        // sends an unscored ball out without the floor, which breaks nothing either.
        w.Floor(scored);
        w.Touch(w.TakeBall(), SceneGame.OutAt);

        Assert.Equal(2, w.Game.combocount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_triple_beyond_stage_one_marks_combo_time(int stage, bool expected)
    {
        using var w = new SceneGame();
        w.Reload(stage);

        // Three one-pointers make the triple and stay below the targets of both stages, 5 and 6,
        // so no completion interferes.
        w.Baskets(3);

        Assert.Equal(expected, w.Game.ComboTime);
    }

    [Fact]
    public void The_fifth_basket_of_stage_one_completes_it()
    {
        using var w = new SceneGame();
        // Starts stage 1 with 12 carried points; five one-point baskets bring the score to the 17
        // expected below.
        w.Reload(1, 12);
        w.Baskets(4);
        Assert.False(w.Shown("PanelMissionComplete"));
        Assert.Equal(1, w.Carry.stageno);

        w.Baskets(1);

        // Completion moves the level, the stored level and the carried stage on to 2 while the
        // panel is still up, whereas the counter and slider keep showing stage 1's 5 of 5.
        Assert.Equal(2, w.Game.LevelNo);
        Assert.Equal(2, w.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(2, w.Carry.stageno);
        Assert.Equal("STAGE 2", w.Text("TxtStage"));
        Assert.Equal("17", w.Text("ScoreText"));
        Assert.Equal(17, w.Carry.lastlevelscore);
        Assert.True(w.Timer.stopTimer);
        Assert.True(w.Game.gameFinished);
        Assert.True(w.Shown("PanelMissionComplete"));
        Assert.Equal("5/5", w.Text("LevelScoreText"));
        Assert.Equal(5, w.Get<Slider>("StageProgress").MaxValue);
        Assert.Equal(5, w.Get<Slider>("StageProgress").Value);
        // Told in the log, so that one who watches the window's program knows the panel is up.
        Assert.Single(w.Host.Log.Infos, l => l == "stage 1 complete");

        // Taps are ignored while the panel waits.
        w.TapCourt();
        Assert.True(w.Game.IsFirst);
    }

    [Fact]
    public void Baskets_after_completion_count_nothing_until_the_next_stage_begins()
    {
        using var w = new SceneGame();
        // In the air as the stage completes: it must not make the counter read 6/5.
        var late = w.TakeBall();
        w.Baskets(5);
        // Read after completion, so the comparison below shows that further baskets add no time.
        var allowance = w.Timer.gameTime;

        w.Basket(late);
        w.Baskets(1);

        Assert.Equal(5, w.Game.LevelScore);
        Assert.Equal("5/5", w.Text("LevelScoreText"));
        Assert.Equal("5", w.Text("ScoreText"));
        Assert.Equal(5, w.Carry.lastlevelscore);
        Assert.Equal(2, w.Carry.stageno);
        Assert.Equal(allowance, w.Timer.gameTime);
        // Even the tag is unchanged: once the stage is complete the hoop does not mark a ball as
        // scored.
        Assert.Equal("ball", late.Tag);

        // The next stage begins in the step after this call. Its target is 6, and the carried 5
        // points plus one basket make the score 6.
        w.Game.RestartGame();
        w.Step();
        w.Baskets(1);
        Assert.Equal("1/6", w.Text("LevelScoreText"));
        Assert.Equal("6", w.Text("ScoreText"));
    }

    [Fact]
    public void Every_basket_plays_the_score_clip_on_its_label()
    {
        using var w = new SceneGame();
        var anim = w.Get<Animation>("ScoreText");
        Assert.False(anim.IsPlaying);

        w.Baskets(1);

        Assert.Equal("Score", anim.Current);
        Assert.True(w.Game.scored);
        // The flag stays up after the basket and comes down with the next tap on the court.
        w.TapCourt();
        Assert.False(w.Game.scored);
    }
}
