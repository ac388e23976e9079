using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Tests.Game;

public class GalleryTests
{
    private static bool[] BallsShown(GameWorld w) =>
        Enumerable.Range(1, 10).Select(k => w.Obj($"StageBall{k}").ActiveSelf).ToArray();

    private static bool IsGrey(GameWorld w, int stage) => w.Get<Label>($"StageLabel{stage}").Color == Color.Grey;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(0, 10)]
    public void TheGalleryShowsTheBallsOfTheStagesReached(int stage, int shown)
    {
        using var w = new GameWorld();
        w.Reload(stage);

        w.Game.ShowBallsPanel();
        w.Step();

        Assert.Equal(Enumerable.Range(1, 10).Select(k => k <= shown), BallsShown(w));
    }

    [Fact]
    public void AtStageOneEveryLabelFromTheSecondOnTurnsGreyWithWhiteImages()
    {
        using var w = new GameWorld();
        w.Game.GameOver();

        w.Game.ShowBallsPanel();

        Assert.False(w.Shown("PanelGameOver"));
        Assert.True(w.Shown("PanelBalls"));
        Assert.False(IsGrey(w, 1));
        Assert.Equal(GameWorld.LabelColour, w.Get<Label>("StageLabel1").Color);
        Assert.Equal(GameWorld.ImageColour, w.Get<Image>("Image1").Color);
        for (var k = 2; k <= 10; k++)
        {
            Assert.True(IsGrey(w, k));
            Assert.Equal(Color.White, w.Get<Image>($"Image{k}").Color);
            // Only objects whose names hold "Image" turn white.
            Assert.Equal(GameWorld.ImageColour, w.Get<Image>($"Lock{k}").Color);
        }
        Assert.Empty(w.Host.Log.Errors);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(0, 1)]
    public void LabelsFromTheCurrentStageNumberOnTurnGrey(int stage, int firstGreyPosition)
    {
        using var w = new GameWorld();
        w.Reload(stage);

        w.Game.ShowBallsPanel();

        for (var k = 1; k <= 10; k++) Assert.Equal(k > firstGreyPosition, IsGrey(w, k));
    }

    [Fact]
    public void WithFewerLabelsThanTheStageNothingIsGreyedOrLogged()
    {
        using var w = new GameWorld(new WorldOptions { GalleryLabels = 3 });
        w.Reload(5);

        w.Game.ShowBallsPanel();

        for (var k = 1; k <= 3; k++) Assert.False(IsGrey(w, k));
        Assert.Empty(w.Host.Log.Errors);
    }

    [Fact]
    public void AStageLabelWithoutTextStopsTheMarkingWithTheErrorLine()
    {
        using var w = new GameWorld();
        // A tagged object without a text label, last in search order: the marking fails on its first step.
        var stray = w.Engine.ActiveScene!.CreateObject("StrayLabel", w.Obj("PanelBalls"));
        stray.Tag = "txtlvl";
        w.Game.ShowBallsPanel();

        var error = Assert.Single(w.Host.Log.Errors);
        Assert.StartsWith("Hata olustu SetVisible System.InvalidOperationException: ", error);
        Assert.Contains("   at ", error); // the failure's full description, stack included
        Assert.True(w.Shown("PanelBalls"));
        for (var k = 2; k <= 10; k++) Assert.False(IsGrey(w, k));
    }

    [Fact]
    public void AnImageNamedObjectWithoutAnImageIsLoggedAfterWhatWasAlreadyMarked()
    {
        using var w = new GameWorld();
        // Under label 6 an object named like an image but without one; label 10 down to 7 are marked first.
        w.Engine.ActiveScene!.CreateObject("BrokenImage", w.Obj("StageLabel6"));

        w.Game.ShowBallsPanel();

        var error = Assert.Single(w.Host.Log.Errors);
        Assert.StartsWith("Hata olustu SetVisible ", error);
        for (var k = 7; k <= 10; k++) Assert.True(IsGrey(w, k));
        Assert.True(IsGrey(w, 6)); // its text turned grey before the images were walked
        Assert.Equal(Color.White, w.Get<Image>("Image6").Color);
        for (var k = 2; k <= 5; k++) Assert.False(IsGrey(w, k));
    }

    [Fact]
    public void ALabelWhoseOwnNameHoldsImageIsTurnedWhiteItself()
    {
        using var w = new GameWorld();
        var label = w.Obj("StageLabel10");
        label.Name = "StageImageLabel10";
        var own = label.AddComponent(new Image { Color = GameWorld.ImageColour });

        w.Game.ShowBallsPanel();

        Assert.Equal(Color.White, own.Color);
        Assert.Empty(w.Host.Log.Errors);
    }

    [Fact]
    public void OpeningClosingAndReopeningGivesTheSameLook()
    {
        using var w = new GameWorld();
        w.Reload(3);
        w.Game.GameOver();

        w.Game.ShowBallsPanel();
        var first = Enumerable.Range(1, 10).Select(k => IsGrey(w, k)).ToArray();
        w.Game.CloseBallsPanel();
        Assert.True(w.Shown("PanelGameOver"));
        Assert.False(w.Shown("PanelBalls"));

        w.Game.ShowBallsPanel();
        Assert.Equal(first, Enumerable.Range(1, 10).Select(k => IsGrey(w, k)));
        w.Game.CloseBallsPanel();
        Assert.True(w.Shown("PanelGameOver"));
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k > 3), first);
    }
}
