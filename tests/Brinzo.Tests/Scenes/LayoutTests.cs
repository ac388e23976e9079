/*
 * Checks that the built scene holds what the game's rules and the player's view rely on: tags,
 * ball pools, button handlers, and a layout that fits the window. Nearly every test builds a
 * SceneGame, whose constructor loads the main scene and runs one frame, then finds objects by name
 * and reads their components. Tests that depend on the window's shape take their sizes from
 * Windows and build the game through At. Widget rectangles are in window pixels with y growing
 * downwards, while scene positions are in world units with y growing upwards, so a test that mixes
 * the two has to convert first.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>What the scene data must hold for the game's rules to work on it.</summary>
public class LayoutTests
{
    /// <summary>
    /// Contains is used rather than equality, so variants such as "balltouched" are caught as well.
    /// Objects whose names end in "(Clone)" are exempt, and any other offender is named in the
    /// failure.
    /// </summary>
    [Fact]
    public void Only_balls_bear_a_tag_that_contains_ball()
    {
        var g = new SceneGame();
        var offenders = g.Host.Scene.AllObjects()
            .Where(o => o.Tag.Contains("ball") && !o.Name.EndsWith("(Clone)", StringComparison.Ordinal))
            .Select(o => o.Name);
        Assert.Empty(offenders);
    }

    /// <summary>
    /// GetType compares the exact type, so the floor's row passes only with a GroundScript itself,
    /// not with just any SoundScript.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Floor, "ground", typeof(GroundScript))]
    [InlineData(SceneNames.Backboard, "table", typeof(SoundScript))]
    [InlineData(SceneNames.RimFront, "pota", typeof(SoundScript))]
    [InlineData(SceneNames.RimBack, "pota", typeof(SoundScript))]
    public void The_court_parts_that_sound_bear_their_sound_tags(string name, string tag, Type behaviour)
    {
        var g = new SceneGame();
        var part = g.Find(name);
        Assert.Equal(tag, part.Tag);
        Assert.NotNull(part.GetComponent<SoundScript>());
        Assert.Contains(part.Components, c => c.GetType() == behaviour);
        Assert.NotNull(part.GetComponent<Collider2D>());
    }

    [Fact]
    public void The_ball_templates_are_named_by_their_point_values_in_ten_pools_of_fifteen()
    {
        var g = new SceneGame();
        var values = new List<string>();
        // The values are collected in stage order, so stage 1 gives the first "1", stage 9 the "5"
        // and stage 10 the "10".
        for (var stage = 1; stage <= 10; stage++)
        {
            var pool = g.Find(BallSkins.PoolName(stage)).GetComponent<PoolingManager>()!;
            Assert.Equal(15, pool.ballAmount);
            Assert.Equal(15, pool.Balls.Count);
            Assert.All(pool.Balls, b => Assert.False(b.ActiveSelf));
            // The first ball stands for its pool; the other fourteen are checked only for being
            // inactive.
            var ball = pool.Balls[0];
            Assert.NotNull(ball.GetComponent<Rigidbody2D>());
            Assert.True(ball.GetComponent<Rigidbody2D>()!.IsBullet);
            Assert.NotNull(ball.GetComponent<CircleCollider2D>());
            Assert.Equal("ball" + stage, ball.GetComponent<SpriteRenderer>()!.Sprite);
            // The point value is read out of the object's name and stays a string, so renaming a
            // ball changes its value.
            values.Add(CheckPointScript.PointValue(ball.Name));
        }
        Assert.Equal(["1", "1", "2", "2", "3", "3", "4", "4", "5", "10"], values);
    }

    /// <summary>
    /// Each width and height pair in SceneGame.WindowShapes becomes one run of every theory that
    /// names this member. xUnit needs it to be public and static.
    /// </summary>
    public static TheoryData<int, int> Windows => new(SceneGame.WindowShapes);

    private static SceneGame At(int width, int height) => SceneGame.InWindow(width, height);

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_widget_fits_the_window_and_the_court_point_is_clear_of_them(int width, int height)
    {
        var g = At(width, height);
        var window = new Rect(0, 0, g.Host.Platform.ScreenWidth, g.Host.Platform.ScreenHeight);
        var canvas = g.Find(SceneNames.Canvas);
        // Names are gathered instead of asserting one by one, so a failure lists each widget that
        // sticks out. The right and bottom edges get 0.01 px of slack for rounding; the left and
        // top get none.
        var outside = canvas.GetComponentsInChildren<UIElement>()
            .Select(e => (e.Object.Name, Rect: g.Engine.UI.ScreenRect(e)))
            .Where(x => x.Rect.X < window.X || x.Rect.Y < window.Y || x.Rect.Right > window.Right + 0.01f || x.Rect.Bottom > window.Bottom + 0.01f)
            .Select(x => x.Name);
        Assert.Empty(outside);
        // No widget may lie under the court point, because SceneGame.TapCourt taps there and the
        // tap has to reach the court.
        Assert.Null(g.Engine.UI.HitTest(g.CourtPoint));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_HUD_panels_do_not_overlap_one_another(int width, int height)
    {
        var g = At(width, height);
        string[] names = ["HudScore", "HudStage", "HudTime", SceneNames.PauseButton, "HudPlayer", "HudEnergy"];
        var rects = names.Select(n => (Name: n, Rect: g.Engine.UI.ScreenRect(g.Find(n).GetComponent<UIElement>()!))).ToList();
        // Starting j at i + 1 compares each pair once and never a panel with itself: six names
        // make 15 pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name} at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_stage_progress_of_stage_ten_fits_in_its_panel(int width, int height)
    {
        var g = At(width, height);
        // The longest the progress gets: stage 10 asks for 10000 baskets.
        var label = g.Find(SceneNames.LevelScoreText).GetComponent<Label>()!;
        var box = g.Engine.UI.ScreenRect(g.Find("HudStage").GetComponent<UIElement>()!);
        var text = g.Engine.UI.ScreenRect(label);
        // The font size is in canvas units and the rectangles are in window pixels, so the scale
        // is needed to compare them.
        var scale = g.Engine.UI.Scale(g.Find(SceneNames.Canvas).GetComponent<Canvas>()!);
        // A generous width for the font's digits and slash, which come to about half the size each.
        var needed = "999/10000".Length * label.FontSize * scale * 0.6f;
        Assert.True(text.X + needed <= box.Right + 0.01f, $"{needed} px from {text.X} passes the panel's edge at {box.Right}");
        var bar = g.Engine.UI.ScreenRect(g.Find(SceneNames.StageProgress).GetComponent<UIElement>()!);
        Assert.True(bar.Right <= text.X, "the bar runs under the progress text");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_background_covers_the_whole_view(int width, int height)
    {
        var g = At(width, height);
        var camera = g.Find(SceneNames.Camera);
        var halfHeight = camera.GetComponent<Camera>()!.OrthographicSize;
        // The orthographic size is half the view's height, and the window's shape turns it into
        // half the width. In a window twice as wide as high, the half width is twice the half
        // height, so the size must be a quarter of Court.SceneWidth to pass the next check.
        var halfWidth = halfHeight * width / height;
        Assert.Equal(Court.SceneWidth / 2, halfWidth, 3);
        foreach (var name in new[] { SceneNames.BgLight, SceneNames.BgDark, SceneNames.BgShow })
        {
            var bg = g.Find(name);
            // The picture with the plain bands of its edge colours above and below it.
            var size = bg.GetComponent<SpriteRenderer>()!.Size + new System.Numerics.Vector2(0, 2 * MainScene.BandHeight);
            var centre = bg.Transform.Position - camera.Transform.Position;
            // Half the size less the centre's offset is how far the picture reaches on its shorter
            // side. One 20 units wide and 1 unit off centre covers only 9 units there, and that
            // must still reach the edge of the view.
            Assert.True(size.X / 2 - MathF.Abs(centre.X) >= halfWidth - 0.001f, $"{name} is narrower than the view");
            Assert.True(size.Y / 2 - MathF.Abs(centre.Y) >= halfHeight - 0.001f, $"{name} leaves bands above or below at {width}x{height}");
            // The height above counted the bands as cover, which holds only if they are fully
            // opaque.
            foreach (var band in new[] { name + "BandTop", name + "BandBottom" })
                Assert.True(g.Find(band).GetComponent<SpriteRenderer>()!.Color.A == 1, $"{band} is not drawn solid");
        }
    }

    [Theory]
    [InlineData("bg-light")]
    [InlineData("bg-dark")]
    [InlineData("bg-show")]
    public void Every_background_picture_has_the_shape_the_scene_draws_it_at(string sprite)
    {
        var path = Path.Combine(Repository.Root(), "assets", "sprites", sprite + ".png");
        // A PNG's size is the first thing in its header: big-endian width and height at bytes 16 and 20.
        var head = new byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        // The cast to float keeps this from being an integer division. A picture of another shape
        // would be stretched when drawn at the scene's size.
        Assert.Equal(MainScene.BackgroundHeight / Court.SceneWidth, (float)height / width, 4);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_combo_pop_ups_stay_off_the_hoop(int width, int height)
    {
        var g = At(width, height);
        // The hoop in window pixels: from the front of the rim to the board, from the board's top to the net's foot.
        var ppu = width / Court.SceneWidth;
        // World (0, 0) lands in the middle of the window, as the camera stands at the origin. The
        // y term is subtracted because pixels count downwards, so a higher point gets a smaller y.
        Vector2 Screen(float x, float y) => new(width / 2f + x * ppu, height / 2f - y * ppu);
        var topLeft = Screen(Court.RimFrontX - Court.RimRadius, Court.BoardTop);
        var bottomRight = Screen(Court.BoardFaceX + Court.BoardThickness, Court.RimY - Court.NetDepth);
        var hoop = new Rect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        foreach (var name in new[] { SceneNames.ComboText2, SceneNames.ComboText3 })
        {
            var popUp = g.Find(name);
            // Each pop-up is switched on to be measured and off again before the next one is.
            popUp.SetActive(true);
            Assert.False(Overlap(g.Engine.UI.ScreenRect(popUp.GetComponent<Label>()!), hoop), $"{name} covers the hoop at {width}x{height}");
            popUp.SetActive(false);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and one starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void Every_panel_button_is_bound()
    {
        var g = new SceneGame();
        var buttons = g.Find(SceneNames.Canvas).GetComponentsInChildren<Button>().ToList();
        // Without this the loop below would pass on an empty list, or on a search that missed the
        // stage panel's button.
        Assert.Contains(buttons, b => b.Name == SceneNames.NextStageButton);
        foreach (var b in buttons)
            Assert.True(b.OnClick is not null, $"button '{b.Name}'");
    }

    [Fact]
    public void The_stage_labels_come_in_stage_order_with_a_lock_image_under_each()
    {
        var g = new SceneGame();
        g.Find(SceneNames.PanelBalls).SetActive(true);
        var labels = g.Engine.FindAllWithTag("txtlvl");
        // The sequences are compared in order, so a missing, extra or swapped label fails.
        Assert.Equal(Enumerable.Range(1, 10).Select(SceneNames.StageLabel), labels.Select(l => l.Name));
        Assert.All(labels, l =>
        {
            Assert.NotNull(l.GetComponent<Label>());
            // The search includes the label itself, so exactly one object in its whole subtree may
            // have "Image" in its name.
            var images = l.Transform.SelfAndDescendants().Where(t => t.Object.Name.Contains("Image")).ToList();
            Assert.Single(images);
            Assert.NotNull(images[0].Object.GetComponent<Image>());
        });
    }

    [Fact]
    public void The_camera_shows_the_whole_court_across_and_the_hoop_is_on_the_right()
    {
        var g = new SceneGame();
        var camera = g.Find(SceneNames.Camera);
        Assert.Equal(Court.SceneWidth, camera.GetComponent<MatchWidth>()!.sceneWidth);
        Assert.Equal(Court.ViewHeight / 2, camera.GetComponent<Camera>()!.OrthographicSize, 3);
        var half = Court.SceneWidth / 2;
        // With the camera at x = 0, negative x is the left half of the view and positive x the
        // right, so balls are launched from the left towards a hoop on the right.
        Assert.InRange(GameManager.LaunchPoint.X, -half, 0);
        Assert.InRange(g.Find(SceneNames.HoopTrigger).Transform.Position.X, 0, half);
        Assert.InRange(g.Find(SceneNames.Backboard).Transform.Position.X, 0, half);
        // The trigger hangs below the rim's line, so a ball falling through the hoop passes the
        // rim before it reaches the trigger.
        Assert.True(g.Find(SceneNames.HoopTrigger).Transform.Position.Y < Court.RimY);
        Assert.NotNull(g.Find(SceneNames.HoopTrigger).GetComponent<CheckPointScript>());
        Assert.Equal(3, g.Find(SceneNames.OutOfPlay).Children.Count(c => c.GetComponent<ThrashBox>() is not null));
        Assert.Equal(new Vector2(0, 0), camera.Transform.Position);
    }
}
