/*
 * Plays the main scene in small steps and samples what is drawn: text, font size, alpha, scale,
 * height and particles. The tests read a value before or just after an event, step a known time
 * and compare, so the order of reading and stepping matters. Throws and taps set the effects off,
 * and the hint tests also use the stored best score and scene reloads. Each test starts from a new
 * game.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Scenes;

/// <summary>What a player sees around the rules: the first-game hint, the look of a basket, pop-ups that scale in.</summary>
public class FeedbackTests
{
    [Fact]
    public void A_one_point_basket_shows_plus_one_rising_from_the_hoop_swings_the_net_and_bursts_sparks()
    {
        var g = new SceneGame();
        var rising = g.Find(MainScene.BasketRisingName);
        var net = g.Find(SceneNames.Net);
        var sparks = g.Find(MainScene.RimSparksName).GetComponent<ParticleBurst>()!;
        // The baseline: without it, sparks left from the start of the scene could pass for those
        // of the basket.
        Assert.Empty(sparks.Particles);

        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);

        var label = rising.GetComponent<WorldLabel>()!;
        Assert.Equal("+1", label.Text);
        Assert.NotEmpty(sparks.Particles);
        Assert.False(g.Shown(SceneNames.PointText)); // the point pop-up keeps its rule: not for one point
        // The height is read before time moves on, so that the later comparison measures the rise
        // since the basket.
        var start = rising.Transform.Position.Y;
        g.Host.StepSeconds(0.15f);
        Assert.True(net.Transform.LocalScale.Y > 1.05f, "the net does not swing");
        Assert.True(rising.Transform.Position.Y > start, "the +1 does not rise");
        Assert.True(label.Color.A > 0.9f);

        // By now the effects must be over. The net's scale is compared exactly, so the swing has
        // to end on the resting scale and not merely come close to it.
        g.Host.StepSeconds(1f);
        Assert.Equal(Vector2.One, net.Transform.LocalScale);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.Empty(sparks.Particles);
        Assert.Equal("1", g.Text(SceneNames.ScoreText));
    }

    [Fact]
    public void A_combo_pop_up_scales_in_and_fades_out_within_the_time_it_is_shown()
    {
        var g = new SceneGame();
        var combo = g.Find(SceneNames.ComboText2).GetComponent<Label>()!;
        // Read before any basket, while the pop-up has its full size; the scaling changes this
        // same property later.
        var full = combo.FontSize;
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        // The second basket in a row is what brings up this pop-up.
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Shown(SceneNames.ComboText2));

        var sizes = new List<float>();
        var alphas = new List<float>();
        // Takes one sample before each step for as long as the label is shown, so index 0 is the
        // first look after the throw and the last entry is just before it hides. The loop ends
        // only when the label hides.
        while (g.Shown(SceneNames.ComboText2))
        {
            sizes.Add(combo.FontSize);
            alphas.Add(combo.Color.A);
            g.Host.Step();
        }

        Assert.True(sizes[0] < full * 0.9f, $"starts at {sizes[0]} of {full}");
        Assert.Contains(sizes, s => MathF.Abs(s - full) < full * 0.05f);
        Assert.True(alphas[^1] < 0.3f, $"ends at alpha {alphas[^1]}");
        // The label must still be fully opaque a third of the way through: with 30 samples that is
        // index 10. The fade may start only after that.
        Assert.Equal(1f, alphas[sizes.Count / 3]);
    }

    [Fact]
    public void The_first_game_shows_the_hint_until_the_first_tap_and_it_fades_then()
    {
        var g = new SceneGame();
        Assert.True(g.Shown(MainScene.FirstGameHintName));
        Assert.Equal(MainScene.FirstGameHintText, g.Text("FirstGameHintLabel"));
        // Two seconds without a tap show that the hint waits for the player and does not time out.
        g.Host.StepSeconds(2);
        Assert.True(g.Shown(MainScene.FirstGameHintName));

        g.TapCourt();
        Assert.True(g.Shown(MainScene.FirstGameHintName)); // fading
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Shown(MainScene.FirstGameHintName));
    }

    [Fact]
    public void A_game_that_ends_without_a_tap_takes_the_hint_away_from_under_the_game_over_panel()
    {
        var g = new SceneGame();
        // No tap is made, so the end of the game is the only thing that can remove the hint here.
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Shown(MainScene.FirstGameHintName));

        // Nothing was scored: the next game shows it again.
        g.Press(SceneNames.NewGameButton);
        g.Host.Step();
        Assert.True(g.Shown(MainScene.FirstGameHintName));
    }

    [Fact]
    public void Once_a_basket_was_scored_the_hint_does_not_come_back()
    {
        var g = new SceneGame();
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));

        g.Press(SceneNames.NewGameButton);
        g.Host.Step();
        Assert.False(g.Shown(MainScene.FirstGameHintName));

        // Nor in a later run of the same player, whose best is stored.
        var later = new SceneGame();
        later.Prefs.SetFloat(PrefKeys.BestScore, 1);
        // The scene was already built when the best score was written, so it has to be loaded
        // again to take the stored value into account.
        later.Reload();
        Assert.False(later.Shown(MainScene.FirstGameHintName));
    }

    [Fact]
    public void The_hint_changes_neither_the_clock_nor_the_taps()
    {
        var g = new SceneGame();
        Assert.True(g.Shown(MainScene.FirstGameHintName));
        g.Host.StepSeconds(3);
        // Compared to one decimal place, which leaves room for the size of the steps. The clock
        // must have lost the full three seconds while the hint was up.
        Assert.Equal(MainScene.GameTime - 3, g.Timer.RemainingTime, 1);

        // A tap on the hint itself is a tap on the court.
        var hint = g.Engine.UI.ScreenRect(g.Find(MainScene.FirstGameHintName).GetComponent<Image>()!);
        // The rectangle is given by a corner and a size, so half of each size is added to hit the
        // middle: X 100 and width 40 give 120.
        g.Host.Tap(new Vector2(hint.X + hint.Width / 2, hint.Y + hint.Height / 2));
        g.Host.Step();
        Assert.False(g.Game.IsFirst);
        Assert.NotNull(g.Game.ActiveBall);
    }

    [Fact]
    public void The_court_fades_in_after_the_splash_and_not_after_a_reload()
    {
        var g = new SceneGame(startAtSplash: true);
        Assert.True(g.Host.StepUntil(() => g.Engine.Scenes.ActiveSceneName == GameScenes.Main, 5));
        // One more step after the scene change lets the cover be drawn while it is still nearly
        // opaque.
        g.Host.Step();
        var cover = g.Find(MainScene.CourtFadeName).GetComponent<Image>()!;
        Assert.True(g.Shown(MainScene.CourtFadeName));
        Assert.True(cover.Color.A > 0.8f);
        // The extra 0.1 second puts the check just past the end of the fade.
        g.Host.StepSeconds(MainScene.FadeInTime + 0.1f);
        Assert.False(g.Shown(MainScene.CourtFadeName));

        // A reload does not come from the splash, so the court must be visible at once.
        g.Reload();
        Assert.False(g.Shown(MainScene.CourtFadeName));
    }
}
