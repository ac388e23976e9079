/*
 * Register files Build under the scene's name, and the engine can then create the scene through
 * its registry. Build fills the world first (camera, floor, balls, spinning box, disc, label) and
 * then a canvas with the panel, the board rows and a score. World positions have y growing
 * upwards, while canvas positions have it growing downwards. The spinner and the slider are the
 * one pair wired together, which happens once both exist.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Desktop.SceneHost;

/// <summary>
/// A scene with one of every kind of drawing, to look at the renderer by itself: shapes, sprites, a
/// bouncing body, a world label, and a panel with a label, a slider, buttons and a text field.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>The names of the demo's score board rows, top first; the last is what a font without them drew.</summary>
    public static readonly string[] BoardRowNames = ["Ярослав", "山田 花子", "محمد", "Box \U0010FFFD", "???????"];

    // Where the rows sit on the 1280 x 720 canvas: against its right edge, from the top.
    public const float BoardRowWidth = 440, BoardRowHeight = 44, BoardRowPitch = 52, BoardRowTop = 360, BoardRowNameX = 14;
    /// <summary>
    /// Starting at 14, the name ends at 314, short of the score label that begins at 330.
    /// </summary>
    public const float BoardRowNameWidth = 300;

    /// <summary>
    /// Only registers the builder; no object is created until the scene is loaded by name.
    /// </summary>
    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Color.FromRgb(24, 30, 52) });

        // The box is 1 high and centred at -4.5, so its top, where the balls land, is at -4.
        // Renderer and collider get the same size so that what is seen matches what is hit.
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector2(0, -4.5f);
        floor.AddComponent(new SpriteRenderer { Shape = Shape.Box, Size = new Vector2(20, 1), Color = Color.FromRgb(120, 84, 50) });
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1) });

        for (var i = 0; i < 3; i++)
        {
            var ball = scene.CreateObject($"Ball{i + 1}");
            // Gives (-6, 2), (-4.5, 3) and (-3, 4): the balls start apart and at different
            // heights, so they reach the floor at different moments.
            ball.Transform.Position = new Vector2(-6 + i * 1.5f, 2 + i);
            ball.AddComponent(new SpriteRenderer { Sprite = $"ball{i + 1}", Shape = Shape.Circle, Size = Vector2.One, Color = Color.White, SortingOrder = 2 });
            // The radius is half the drawn size of 1; change both together or the ball will appear
            // to sink into the floor or float above it.
            ball.AddComponent(new CircleCollider2D { Radius = 0.5f, Bounciness = 0.75f });
            ball.AddComponent(new Rigidbody2D { Velocity = new Vector2(1.5f, 0) });
        }

        var square = scene.CreateObject("Spinning Box");
        square.Transform.Position = new Vector2(4.5f, 1.5f);
        square.AddComponent(new SpriteRenderer { Shape = Shape.RoundedBox, Size = new Vector2(2, 1.2f), Color = Color.FromRgb(255, 140, 30) });
        // Kept in a variable because the slider it needs is only created further down.
        var spinner = square.AddComponent(new Spinner());

        var disc = scene.CreateObject("Disc");
        disc.Transform.Position = new Vector2(6.5f, -2.5f);
        // The uneven scale stretches the unit circle into an ellipse 1.6 wide and 1 high, which
        // shows how the renderer treats a scaled shape.
        disc.Transform.LocalScale = new Vector2(1.6f, 1f);
        disc.AddComponent(new SpriteRenderer { Shape = Shape.Circle, Size = Vector2.One, Color = Color.FromRgb(90, 200, 120) });

        var label = scene.CreateObject("World Label");
        label.Transform.Position = new Vector2(4.5f, 3.2f);
        label.AddComponent(new WorldLabel { Text = "+3", FontSize = 0.9f, Color = Color.FromRgb(255, 230, 80) });

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var panel = scene.CreateObject("Panel", canvasObject);
        // On the 1280 x 720 canvas the centre falls at (490, 320), so the panel spans 210 to 770
        // across and 80 to 560 down, clear of the board rows that start at 820.
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 24, Outline = Color.FromRgb(255, 255, 255, 90) })
            .Centered<Image>(-150, -40, 560, 480);

        var title = scene.CreateObject("Title", panel);
        // The Turkish letters test glyphs outside plain ASCII, among them the dotted and dotless
        // i.
        title.AddComponent(new Label { Text = "Brinzo demo — Ğ ğ Ş ş İ ı Ö ü Ç", FontSize = 30 }).Centered<Label>(0, -190, 520, 50);

        var body = scene.CreateObject("Body", panel);
        body.AddComponent(new Label { Text = "Left aligned, two lines:\nscore 27 · best 31", FontSize = 22, Align = TextAlign.Left, Shadow = false })
            .Centered<Label>(0, -120, 480, 70);

        var slider = scene.CreateObject("Slider", panel);
        var bar = slider.AddComponent(new Slider()).Centered<Slider>(0, -55, 480, 26);
        var fill = scene.CreateObject("Fill", slider);
        // A child of the slider, stretched over it; the radius of 13 is half the bar's height of
        // 26, which gives round ends.
        var fillImage = fill.AddComponent(new Image { Color = Color.FromRgb(80, 210, 110), CornerRadius = 13 });
        fillImage.Stretch();
        bar.Fill = fillImage;
        bar.Value = 0.6f;
        // Completes the link left open when the spinner was created.
        spinner.Slider = bar;

        var play = scene.CreateObject("Play", panel);
        play.AddComponent(new Button { Color = Color.FromRgb(255, 140, 30), CornerRadius = 18 }).Centered<Button>(-90, 30, 280, 70);
        var playText = scene.CreateObject("Text", play);
        playText.AddComponent(new Label { Text = "NEW GAME", FontSize = 30 }).Stretch();

        var pause = scene.CreateObject("Pause", panel);
        // A radius of 35 on a 70 by 70 button makes it a full circle, with an icon in place of a
        // text child.
        pause.AddComponent(new Button { Color = Color.FromRgb(60, 140, 230), CornerRadius = 35, Icon = "pause" }).Centered<Button>(150, 30, 70, 70);

        var off = scene.CreateObject("Disabled", panel);
        // Not interactable, so the disabled look can be compared with the two buttons above.
        off.AddComponent(new Button { Color = Color.FromRgb(60, 180, 90), Interactable = false }).Centered<Button>(0, 110, 480, 50);
        var offText = scene.CreateObject("Text", off);
        offText.AddComponent(new Label { Text = "not ready yet", FontSize = 22 }).Stretch();

        var name = scene.CreateObject("Name", panel);
        name.AddComponent(new InputField { Placeholder = "Enter your name", CharacterLimit = 16 }).Centered<InputField>(0, 185, 480, 56);

        // Score board rows with names in several scripts, and one in question marks to tell them from.
        for (var i = 0; i < BoardRowNames.Length; i++)
        {
            var row = scene.CreateObject("BoardRow" + i, canvasObject);
            var rowImage = row.AddComponent(new Image { Color = Color.FromRgb(20, 28, 52), CornerRadius = 10 });
            // Anchor and pivot are both the top-right corner, so a position of -20 puts the row's
            // right edge at 1260, and its left edge at 820.
            rowImage.Anchor = rowImage.Pivot = new Vector2(1, 0);
            // The tops run 360, 412, 464, 516 and 568; the last row ends at 612, within the 720
            // high canvas.
            rowImage.Position = new Vector2(-20, BoardRowTop + i * BoardRowPitch);
            rowImage.Size = new Vector2(BoardRowWidth, BoardRowHeight);
            var rowName = scene.CreateObject("BoardRowName" + i, row);
            // The number is one-based, so the first row reads "1. " and then its name. Anchor and
            // pivot are left at the element's defaults.
            var nameLabel = rowName.AddComponent(new Label { Text = (i + 1) + ". " + BoardRowNames[i], FontSize = 26, Align = TextAlign.Left, Shadow = false });
            nameLabel.Position = new Vector2(BoardRowNameX, 0);
            nameLabel.Size = new Vector2(BoardRowNameWidth, BoardRowHeight);
            var rowScore = scene.CreateObject("BoardRowScore" + i, row);
            var scoreLabel = rowScore.AddComponent(new Label { Text = "1234", FontSize = 26, Align = TextAlign.Right, Shadow = false });
            // 440 - 110 = 330, and with a width of 96 the score ends at 426, leaving the same 14
            // on the right as the name has on the left.
            scoreLabel.Position = new Vector2(BoardRowWidth - 110, 0);
            scoreLabel.Size = new Vector2(96, BoardRowHeight);
        }

        var hud = scene.CreateObject("Score", canvasObject);
        var score = hud.AddComponent(new Label { Text = "27", FontSize = 64, Align = TextAlign.Right });
        // Pinned by its top-right corner like the rows: it spans 950 to 1250 across and 20 to 100
        // down, well above the first row at 360.
        score.Anchor = new Vector2(1, 0);
        score.Pivot = new Vector2(1, 0);
        score.Position = new Vector2(-30, 20);
        score.Size = new Vector2(300, 80);
    }
}
