using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>What the scene data must hold for the game's rules to work on it.</summary>
public class LayoutTests
{
    [Fact]
    public void OnlyBallsBearATagThatContainsBall()
    {
        var g = new SceneGame();
        var offenders = g.Host.Scene.AllObjects()
            .Where(o => o.Tag.Contains("ball") && !o.Name.EndsWith("(Clone)", StringComparison.Ordinal))
            .Select(o => o.Name);
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData(SceneNames.Floor, "ground", typeof(GroundScript))]
    [InlineData(SceneNames.Backboard, "table", typeof(SoundScript))]
    [InlineData(SceneNames.RimFront, "pota", typeof(SoundScript))]
    [InlineData(SceneNames.RimBack, "pota", typeof(SoundScript))]
    public void TheCourtPartsThatSoundBearTheirSoundTags(string name, string tag, Type behaviour)
    {
        var g = new SceneGame();
        var part = g.Find(name);
        Assert.Equal(tag, part.Tag);
        Assert.NotNull(part.GetComponent<SoundScript>());
        Assert.Contains(part.Components, c => c.GetType() == behaviour);
        Assert.NotNull(part.GetComponent<Collider2D>());
    }

    [Fact]
    public void TheBallTemplatesAreNamedByTheirPointValuesInTenPoolsOfFifteen()
    {
        var g = new SceneGame();
        var values = new List<string>();
        for (var stage = 1; stage <= 10; stage++)
        {
            var pool = g.Find(BallSkins.PoolName(stage)).GetComponent<PoolingManager>()!;
            Assert.Equal(15, pool.ballAmount);
            Assert.Equal(15, pool.Balls.Count);
            Assert.All(pool.Balls, b => Assert.False(b.ActiveSelf));
            var ball = pool.Balls[0];
            Assert.NotNull(ball.GetComponent<Rigidbody2D>());
            Assert.True(ball.GetComponent<Rigidbody2D>()!.IsBullet);
            Assert.NotNull(ball.GetComponent<CircleCollider2D>());
            Assert.Equal("ball" + stage, ball.GetComponent<SpriteRenderer>()!.Sprite);
            values.Add(CheckPointScript.PointValue(ball.Name));
        }
        Assert.Equal(["1", "1", "2", "2", "3", "3", "4", "4", "5", "10"], values);
    }

    [Fact]
    public void EveryWidgetFitsTheWindowAndTheCourtPointIsClearOfThem()
    {
        var g = new SceneGame();
        var window = new Rect(0, 0, g.Host.Platform.ScreenWidth, g.Host.Platform.ScreenHeight);
        var canvas = g.Find(SceneNames.Canvas);
        var outside = canvas.GetComponentsInChildren<UIElement>()
            .Select(e => (e.Object.Name, Rect: g.Engine.UI.ScreenRect(e)))
            .Where(x => x.Rect.X < window.X || x.Rect.Y < window.Y || x.Rect.Right > window.Right + 0.01f || x.Rect.Bottom > window.Bottom + 0.01f)
            .Select(x => x.Name);
        Assert.Empty(outside);
        Assert.Null(g.Engine.UI.HitTest(g.CourtPoint));
    }

    [Fact]
    public void EveryPanelButtonIsBoundSaveTheOnesOfLaterWork()
    {
        var g = new SceneGame();
        string[] later = [SceneNames.WatchAdButton, SceneNames.ShareButton, SceneNames.RateButton];
        var buttons = g.Find(SceneNames.Canvas).GetComponentsInChildren<Button>().ToList();
        Assert.Contains(buttons, b => b.Name == SceneNames.NextStageButton);
        foreach (var b in buttons)
            Assert.True(later.Contains(b.Name) == (b.OnClick is null), $"button '{b.Name}'");
    }

    [Fact]
    public void TheStageLabelsComeInStageOrderWithALockImageUnderEach()
    {
        var g = new SceneGame();
        g.Find(SceneNames.PanelBalls).SetActive(true);
        var labels = g.Engine.FindAllWithTag("txtlvl");
        Assert.Equal(Enumerable.Range(1, 10).Select(SceneNames.StageLabel), labels.Select(l => l.Name));
        Assert.All(labels, l =>
        {
            Assert.NotNull(l.GetComponent<Label>());
            var images = l.Transform.SelfAndDescendants().Where(t => t.Object.Name.Contains("Image")).ToList();
            Assert.Single(images);
            Assert.NotNull(images[0].Object.GetComponent<Image>());
        });
    }

    [Fact]
    public void TheCameraShowsTheWholeCourtAcrossAndTheHoopIsOnTheRight()
    {
        var g = new SceneGame();
        var camera = g.Find(SceneNames.Camera);
        Assert.Equal(Court.SceneWidth, camera.GetComponent<MatchWidth>()!.sceneWidth);
        Assert.Equal(Court.ViewHeight / 2, camera.GetComponent<Camera>()!.OrthographicSize, 3);
        var half = Court.SceneWidth / 2;
        Assert.InRange(GameManager.LaunchPoint.X, -half, 0);
        Assert.InRange(g.Find(SceneNames.HoopTrigger).Transform.Position.X, 0, half);
        Assert.InRange(g.Find(SceneNames.Backboard).Transform.Position.X, 0, half);
        Assert.True(g.Find(SceneNames.HoopTrigger).Transform.Position.Y < Court.RimY);
        Assert.NotNull(g.Find(SceneNames.HoopTrigger).GetComponent<CheckPointScript>());
        Assert.Equal(3, g.Find(SceneNames.OutOfPlay).Children.Count(c => c.GetComponent<ThrashBox>() is not null));
        Assert.Equal(new Vector2(0, 0), camera.Transform.Position);
    }
}
