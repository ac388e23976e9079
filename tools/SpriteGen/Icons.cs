namespace SpriteGen;

/// <summary>White HUD icons on transparency, 64x64, so the game can tint them.</summary>
public static class Icons
{
    private const int Size = 64;
    // The clock face: the ring's centre line, which the fill disc reaches so no gap shows between them.
    private const double ClockX = 32, ClockY = 32, ClockRing = 26.5, ClockRingWidth = 5;

    public static Canvas Clock()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Sdf.Ring(ClockX, ClockY, ClockRing, ClockRingWidth), Rgba.White);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            bool major = i % 3 == 0;
            double r0 = major ? 17 : 19.5, r1 = 21.5;
            double sx = Math.Sin(a), sy = -Math.Cos(a);
            c.Fill(Sdf.Segment(ClockX + sx * r0, ClockY + sy * r0, ClockX + sx * r1, ClockY + sy * r1, major ? 1.6 : 1.0), Rgba.White);
        }
        // Minute hand to twelve, hour hand to about two: the usual clock face pose.
        c.Fill(Sdf.TaperedSegment(ClockX, ClockY, ClockX, ClockY - 17, 2.4, 1.4), Rgba.White);
        double ha = 2 * Math.PI / 12 * 2.1;
        c.Fill(Sdf.TaperedSegment(ClockX, ClockY, ClockX + Math.Sin(ha) * 12, ClockY - Math.Cos(ha) * 12, 2.8, 1.8), Rgba.White);
        c.Fill(Sdf.Circle(ClockX, ClockY, 3.6), Rgba.White);
        return c;
    }

    public static Canvas ClockFill()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Sdf.Circle(ClockX, ClockY, ClockRing), Rgba.White);
        return c;
    }

    public static Canvas Pause()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Sdf.Union(Sdf.RoundRect(21.5, 32, 6.5, 21, 4), Sdf.RoundRect(42.5, 32, 6.5, 21, 4)), Rgba.White);
        return c;
    }

    // A speaker: a box and its cone, facing right.
    private static Func<double, double, double> SpeakerBody() =>
        Sdf.Offset(Sdf.Polygon((8, 24), (20, 24), (34, 11), (34, 53), (20, 40), (8, 40)), 1.5);

    public static Canvas Speaker()
    {
        var c = new Canvas(Size, Size);
        c.Fill(SpeakerBody(), Rgba.White);
        c.Fill(Sdf.Arc(34, 32, 10, -0.9, 0.9, 4), Rgba.White);
        c.Fill(Sdf.Arc(34, 32, 19, -0.9, 0.9, 4), Rgba.White);
        return c;
    }

    public static Canvas SpeakerOff()
    {
        var c = new Canvas(Size, Size);
        c.Fill(SpeakerBody(), Rgba.White);
        c.Fill(Sdf.Segment(41, 23, 57, 41, 2.6), Rgba.White);
        c.Fill(Sdf.Segment(57, 23, 41, 41, 2.6), Rgba.White);
        return c;
    }

    // A gear: a ring of eight teeth round a disc with a hole.
    public static Canvas Gear()
    {
        var c = new Canvas(Size, Size);
        var shape = Sdf.Circle(32, 32, 19);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            shape = Sdf.Union(shape, Sdf.Segment(32 + Math.Cos(a) * 18, 32 + Math.Sin(a) * 18, 32 + Math.Cos(a) * 26, 32 + Math.Sin(a) * 26, 4.5));
        }
        c.Fill(shape, Rgba.White);
        c.Fill(Sdf.Circle(32, 32, 8), Rgba.White, BlendMode.Erase);
        return c;
    }

    public static Canvas Energy()
    {
        var c = new Canvas(Size, Size);
        var bolt = Sdf.Polygon((37, 4), (14.5, 36), (29.5, 36), (24.5, 60), (50, 25), (35, 25), (46, 4));
        c.Fill(Sdf.Offset(bolt, 1.2), Rgba.White);
        return c;
    }

    public static Canvas Trophy()
    {
        var c = new Canvas(Size, Size);
        c.Fill(TrophyShape(), Rgba.White);
        // A star pressed into the cup keeps the icon from reading as a plain mug.
        c.Fill(Sdf.Offset(Sdf.Star(32, 18.5, 7.5, 3.2), 0.4), Rgba.White, BlendMode.Erase);
        return c;
    }

    private static Func<double, double, double> TrophyShape()
    {
        var bowl = Sdf.Intersect(Sdf.Ellipse(32, 6, 17, 27), Sdf.Rect(0, 6, 64, 64));
        var rimBar = Sdf.RoundRect(32, 6.5, 18, 2.5, 1.5);
        var handleL = Sdf.Arc(15.5, 16, 7.5, Math.PI * 0.45, Math.PI * 1.55, 3.6);
        var handleR = Sdf.Arc(48.5, 16, 7.5, -Math.PI * 0.55, Math.PI * 0.55, 3.6);
        var stem = Sdf.Polygon((29, 30), (35, 30), (36, 44), (28, 44));
        var collar = Sdf.RoundRect(32, 45, 7.5, 2, 1);
        var plinth = Sdf.RoundRect(32, 54.5, 15.5, 5.5, 2);
        return Sdf.Union(bowl, rimBar, handleL, handleR, stem, collar, plinth);
    }

    public static Canvas Star()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Sdf.Offset(Sdf.Star(32, 34, 28, 11.5), 1.5), Rgba.White);
        return c;
    }

    public static Canvas Lock()
    {
        var c = new Canvas(Size, Size);
        DrawLock(c, 0, 0, 1, Rgba.White, null);
        return c;
    }

    /// <summary>The padlock in 64-unit coordinates, scaled by s and moved by (ox, oy).</summary>
    public static Func<double, double, double> LockShape(double ox, double oy, double s)
    {
        var shackle = Sdf.Union(
            Sdf.Arc(32, 24, 12, Math.PI, 2 * Math.PI, 6.5),
            Sdf.Segment(20, 24, 20, 32, 3.25),
            Sdf.Segment(44, 24, 44, 32, 3.25));
        var body = Sdf.RoundRect(32, 44, 20, 15, 5);
        var lockShape = Sdf.Union(shackle, body);
        return (x, y) => lockShape((x - ox) / s, (y - oy) / s) * s;
    }

    public static Func<double, double, double> KeyholeShape(double ox, double oy, double s)
    {
        var hole = Sdf.Union(Sdf.Circle(32, 41, 4.5), Sdf.Polygon((30, 42), (34, 42), (35.2, 51.5), (28.8, 51.5)));
        return (x, y) => hole((x - ox) / s, (y - oy) / s) * s;
    }

    /// <summary>Draws the padlock; with an outline colour it gets a rim, and the keyhole shows the outline colour.</summary>
    public static void DrawLock(Canvas c, double ox, double oy, double s, Rgba fill, Rgba? outline, double outlineWidth = 0)
    {
        var shape = LockShape(ox, oy, s);
        var hole = KeyholeShape(ox, oy, s);
        if (outline is { } o)
        {
            c.Fill(Sdf.Offset(shape, outlineWidth), o);
            c.Fill(shape, fill);
            c.Fill(hole, o);
        }
        else
        {
            c.Fill(Sdf.Subtract(shape, hole), fill);
        }
    }
}
