/*
 * Pairs each picture's file name with a function that draws it. Build fills the list once, when
 * the class is initialised, but draws nothing: a canvas is made only when a caller invokes an
 * entry's Draw. Ball pictures go through Balls.Render, and the locked ball and window icon layer
 * further shapes around it.
 */
namespace SpriteGen;

public sealed record Sprite(string Name, Func<Canvas> Draw);

/// <summary>Every picture the game loads, by file name (without ".png").</summary>
public static class Catalogue
{
    public static IReadOnlyList<Sprite> All { get; } = Build();

    private static List<Sprite> Build()
    {
        var list = new List<Sprite>();
        for (int stage = 1; stage <= 10; stage++)
        {
            // A for loop shares one variable between its lambdas. Without this copy, a later Draw
            // would see stage as 11, which Balls.Skin rejects.
            int s = stage;
            list.Add(new Sprite($"ball{s}", () => BallPicture(Balls.Skin(s))));
        }
        list.Add(new Sprite("locked-ball", LockedBall));
        list.Add(new Sprite("icon", WindowIcon));
        list.Add(new Sprite("bg-light", Backgrounds.Light));
        list.Add(new Sprite("bg-dark", Backgrounds.Dark));
        list.Add(new Sprite("bg-show", Backgrounds.Show));
        list.Add(new Sprite("backboard", Hoop.Backboard));
        list.Add(new Sprite("rim", Hoop.Rim));
        list.Add(new Sprite("net", Hoop.Net));
        list.Add(new Sprite("pole", Hoop.Pole));
        list.Add(new Sprite("clock", Icons.Clock));
        list.Add(new Sprite("clock-fill", Icons.ClockFill));
        list.Add(new Sprite("pause", Icons.Pause));
        list.Add(new Sprite("speaker", Icons.Speaker));
        list.Add(new Sprite("speaker-off", Icons.SpeakerOff));
        list.Add(new Sprite("gear", Icons.Gear));
        list.Add(new Sprite("energy", Icons.Energy));
        list.Add(new Sprite("trophy", Icons.Trophy));
        list.Add(new Sprite("star", Icons.Star));
        list.Add(new Sprite("lock", Icons.Lock));
        return list;
    }

    private static Canvas BallPicture(BallSkin skin)
    {
        var c = new Canvas(256, 256);
        // Centre and radius of 128 make the ball touch all four edges of the picture.
        Balls.Render(c, skin, 128, 128, 128);
        return c;
    }

    private static Canvas LockedBall()
    {
        var c = new Canvas(256, 256);
        Balls.Render(c, Balls.Locked, 128, 128, 128);
        // Padlock in the middle, dark with a light rim so it reads on the grey ball.
        Icons.DrawLock(c, 128 - 32 * 2, 128 - 36 * 2, 2, Rgba.Hex("#3A3F46"), Rgba.Hex("#E6E9ED"), 5);
        return c;
    }

    private static Canvas WindowIcon()
    {
        var c = new Canvas(256, 256);
        // The ball spans 55 to 249 across and 7 to 201 down, which leaves room for the dark ring
        // inside 256 pixels.
        const double cx = 152, cy = 104, r = 97;
        // Two swooshes trail the ball towards the lower left, as if it had just been thrown.
        var near = Sdf.TaperedArc(cx, cy, r + 21, Math.PI * 0.4, Math.PI * 1.08, 14);
        var far = Sdf.TaperedArc(cx, cy, r + 45, Math.PI * 0.52, Math.PI * 0.98, 8);
        // Joined into one shape so the translucent outline is laid down once, with no darker patch
        // where the two outlines might overlap.
        var swoosh = Sdf.Union(near, far);
        c.Fill(Sdf.Offset(swoosh, 3.5), Rgba.Hex("#1B120C", 0.85));
        c.Fill(swoosh, Rgba.White);
        // Must come before the ball, whose opaque face then covers all but a dark ring about 3
        // pixels wide.
        c.Fill(Sdf.Circle(cx, cy, r + 3), Rgba.Hex("#1B120C", 0.85));
        Balls.Render(c, Balls.Classic, cx, cy, r);
        return c;
    }
}
