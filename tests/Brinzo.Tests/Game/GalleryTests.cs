/*
 * Checks the gallery panel opened by ShowBallsPanel: which stage balls it shows, which stage
 * labels it greys, and how it copes with labels or images that lack the expected component. A test
 * builds a SceneGame, may reload it at a chosen stage, opens the panel and reads colours and
 * active flags back. The marking finds its labels by the tag txtlvl and walks them from the last
 * in search order to the first, so a failure partway leaves the lower labels untouched and writes
 * one log entry.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class GalleryTests
{
    /// <summary>
    /// Index 0 stands for stage 1. ActiveSelf reads the ball's own flag, so the result does not
    /// depend on whether the panel around it is open.
    /// </summary>
    private static bool[] BallsShown(SceneGame w) =>
        Enumerable.Range(1, 10).Select(k => w.Find($"StageBall{k}").ActiveSelf).ToArray();

    private static bool IsGrey(SceneGame w, int stage) => w.Get<Label>(SceneNames.StageLabel(stage)).Color == Color.Grey;

    /// <summary>
    /// Stages past the last ball are capped, so 11 shows ten. Stage 0 also shows all ten, not none.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(0, 10)]
    public void The_gallery_shows_the_balls_of_the_stages_reached(int stage, int shown)
    {
        using var w = new SceneGame();
        w.Reload(stage);

        w.Game.ShowBallsPanel();
        // One frame runs before the balls are read, whereas the label colours in the tests below
        // are read straight after the call.
        w.Step();

        Assert.Equal(Enumerable.Range(1, 10).Select(k => k <= shown), BallsShown(w));
    }

    [Fact]
    public void The_gallerys_caption_says_it_shows_the_stages_reached_in_this_game()
    {
        using var w = new SceneGame();
        w.Reload(3);

        w.Game.ShowBallsPanel();

        // The gallery follows the current game, not the best one ever played.
        Assert.Equal("The balls of the stages you have reached in this game.", w.Get<Label>("GalleryNote").Text);
    }

    [Fact]
    public void At_stage_one_every_label_from_the_second_on_turns_grey_with_white_images()
    {
        // Beside each lock image, a picture whose name does not hold "Image".
        var other = Color.FromRgb(10, 20, 30);
        using var w = new SceneGame(adjust: scene =>
        {
            for (var k = 1; k <= 10; k++)
                scene.CreateObject($"Lock{k}", scene.Find(SceneNames.StageLabel(k))).AddComponent(new Image { Color = other });
        });
        w.Game.GameOver();

        w.Game.ShowBallsPanel();

        Assert.False(w.Shown("PanelGameOver"));
        Assert.True(w.Shown("PanelBalls"));
        Assert.False(IsGrey(w, 1));
        Assert.Equal(Palette.Gold, w.Get<Label>(SceneNames.StageLabel(1)).Color);
        Assert.Equal(Color.Clear, w.Get<Image>(SceneNames.StageLockImage(1)).Color);
        for (var k = 2; k <= 10; k++)
        {
            Assert.True(IsGrey(w, k));
            Assert.Equal(Color.White, w.Get<Image>(SceneNames.StageLockImage(k)).Color);
            // Only objects whose names hold "Image" turn white.
            Assert.Equal(other, w.Get<Image>($"Lock{k}").Color);
        }
        Assert.Empty(w.Host.Log.Errors);
    }

    /// <summary>
    /// The position is counted from zero, so label k is grey when k is greater than it: stage 4
    /// greys labels 5 to 10 and stage 10 greys none. Stage 0 still leaves label 1 alone and greys 2
    /// to 10.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(0, 1)]
    public void Labels_from_the_current_stage_number_on_turn_grey(int stage, int firstGreyPosition)
    {
        using var w = new SceneGame();
        w.Reload(stage);

        w.Game.ShowBallsPanel();

        for (var k = 1; k <= 10; k++) Assert.Equal(k > firstGreyPosition, IsGrey(w, k));
    }

    [Fact]
    public void With_fewer_labels_than_the_stage_nothing_is_greyed_or_logged()
    {
        using var w = new SceneGame(adjust: scene =>
        {
            // Only the first three stage labels are found: the rest are parked out of the search.
            for (var k = 4; k <= 10; k++) scene.Find(SceneNames.StageLabel(k))!.SetActive(false);
        });
        // Stage 5 lies beyond the three labels found, so no label comes after it. This must pass
        // quietly instead of ending in an index error.
        w.Reload(5);

        w.Game.ShowBallsPanel();

        for (var k = 1; k <= 3; k++) Assert.False(IsGrey(w, k));
        Assert.Empty(w.Host.Log.Errors);
    }

    [Fact]
    public void A_stage_label_without_text_stops_the_marking_with_the_error_line()
    {
        using var w = new SceneGame();
        // A tagged object without a text label, last in search order: the marking fails on its first step.
        var stray = w.Engine.ActiveScene!.CreateObject("StrayLabel", w.Find("PanelBalls"));
        stray.Tag = "txtlvl";
        w.Game.ShowBallsPanel();

        // A single entry shows that the first failure ends the whole marking; it is not retried
        // label by label.
        var error = Assert.Single(w.Host.Log.Errors);
        Assert.StartsWith("Hata olustu SetVisible System.InvalidOperationException: ", error);
        Assert.Contains("   at ", error); // the failure's full description, stack included
        // The panel opens even though the marking failed.
        Assert.True(w.Shown("PanelBalls"));
        for (var k = 2; k <= 10; k++) Assert.False(IsGrey(w, k));
    }

    [Fact]
    public void An_image_named_object_without_an_image_is_logged_after_what_was_already_marked()
    {
        using var w = new SceneGame();
        // Under label 6 an object named like an image but without one; label 10 down to 7 are marked first.
        w.Engine.ActiveScene!.CreateObject("BrokenImage", w.Find("TxtLvl6"));

        w.Game.ShowBallsPanel();

        var error = Assert.Single(w.Host.Log.Errors);
        Assert.StartsWith("Hata olustu SetVisible ", error);
        for (var k = 7; k <= 10; k++) Assert.True(IsGrey(w, k));
        Assert.True(IsGrey(w, 6)); // its text turned grey before the images were walked
        // The label's own lock image is reached before the added BrokenImage, so it is already
        // white when the walk fails.
        Assert.Equal(Color.White, w.Get<Image>("LockImage6").Color);
        for (var k = 2; k <= 5; k++) Assert.False(IsGrey(w, k));
    }

    [Fact]
    public void A_label_whose_own_name_holds_image_is_turned_white_itself()
    {
        using var w = new SceneGame();
        var label = w.Find("TxtLvl10");
        // The label is looked up before the rename, because its old name no longer finds it. The
        // marking still does, since it goes by tag.
        label.Name = "StageImageLabel10";
        var own = label.AddComponent(new Image { Color = Color.FromRgb(10, 20, 30) });

        w.Game.ShowBallsPanel();

        Assert.Equal(Color.White, own.Color);
        Assert.Empty(w.Host.Log.Errors);
    }

    [Fact]
    public void Opening_closing_and_reopening_gives_the_same_look()
    {
        using var w = new SceneGame();
        w.Reload(3);
        w.Game.GameOver();

        w.Game.ShowBallsPanel();
        // ToArray takes a snapshot. A lazy query would read the colours again at the comparison
        // and match the second look against itself.
        var first = Enumerable.Range(1, 10).Select(k => IsGrey(w, k)).ToArray();
        w.Game.CloseBallsPanel();
        Assert.True(w.Shown("PanelGameOver"));
        Assert.False(w.Shown("PanelBalls"));

        w.Game.ShowBallsPanel();
        Assert.Equal(first, Enumerable.Range(1, 10).Select(k => IsGrey(w, k)));
        w.Game.CloseBallsPanel();
        Assert.True(w.Shown("PanelGameOver"));
        // Compares with fixed values too, so two equally wrong looks cannot pass: at stage 3,
        // labels 4 to 10 are grey.
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k > 3), first);
    }
}
