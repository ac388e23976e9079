namespace SpriteGen;

/// <summary>The hoop seen from the side: backboard, rim, net and pole.</summary>
public static class Hoop
{
    public static Canvas Backboard()
    {
        const int w = 48, h = 256;
        var c = new Canvas(w, h);

        // Bracket first, so the board's edge sits over the weld: two struts from the board back to the pole side.
        var steel = new Gradient((0, Rgba.Hex("#5B626B")), (0.45, Rgba.Hex("#A9B1BA")), (1, Rgba.Hex("#3F454D")));
        c.Fill(Sdf.RoundRect(38, 176, 10, 5, 2), (_, y) => steel.At((y - 171) / 10));
        c.Fill(Sdf.Segment(27, 142, 44, 172, 3), (x, _) => steel.At((x - 24) / 22));
        c.Fill(Sdf.Segment(27, 208, 44, 180, 3), (x, _) => steel.At((x - 24) / 22));
        c.Fill(Sdf.RoundRect(45, 176, 3, 12, 1.5), Rgba.Hex("#4A5058"));
        foreach (double by in new[] { 142.0, 208.0 })
        {
            c.Fill(Sdf.RoundRect(29, by, 3, 6, 1), Rgba.Hex("#6C747D"));
        }

        // The board: a thin slab of glass with a white frame and a greenish glass edge.
        const double x0 = 14, x1 = 28, y0 = 4, y1 = 252;
        var frame = Sdf.RoundRect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, 3);
        c.Fill(frame, (x, _) => Rgba.Lerp(Rgba.Hex("#FFFFFF"), Rgba.Hex("#C9D2DC"), (x - x0) / (x1 - x0)));
        var glass = Sdf.RoundRect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - 3, (y1 - y0) / 2 - 6, 1);
        c.Fill(glass, Rgba.Transparent with { A = 1 }, BlendMode.Erase);
        c.Fill(glass, (x, y) =>
        {
            double t = (x - x0 - 3) / (x1 - x0 - 6);
            var tone = Rgba.Lerp(Rgba.Hex("#BFE9F2", 0.62), Rgba.Hex("#7FC4D6", 0.5), t);
            // Two diagonal reflections across the glass.
            double band = (y * 0.35 + x * 1.2) % 90;
            double shine = Sdf.SmoothStep(0, 6, band) * (1 - Sdf.SmoothStep(10, 20, band)) * 0.5
                + Math.Exp(-Math.Pow((band - 40) / 3, 2)) * 0.35;
            return Rgba.Lerp(tone, Rgba.White.WithAlpha(0.85), shine);
        });
        // The shooter's square painted on the glass shows edge-on as a short white mark on the court side.
        c.Fill(Sdf.RoundRect(x0 + 1.5, 190, 1.5, 26, 1), Rgba.White);
        return c;
    }

    public static Canvas Rim()
    {
        const int w = 128, h = 16;
        var c = new Canvas(w, h);
        var metal = new Gradient(
            (0.0, Rgba.Hex("#FFB07A")),
            (0.22, Rgba.Hex("#FF7A2E")),
            (0.55, Rgba.Hex("#E0480F")),
            (1.0, Rgba.Hex("#7E2406")));
        // Small loops under the bar that hold the net, one over each top knot of net.png.
        for (int i = 0; i <= 8; i++)
        {
            double x = 5 + i * (118.0 / 8);
            c.Fill(Sdf.Ring(x, 12.2, 2.3, 1.4), Rgba.Hex("#B23A0C"));
        }
        var bar = Sdf.RoundRect(64, 6.5, 62.5, 5, 5);
        c.Fill(bar, (_, y) => metal.At((y - 1.5) / 10));
        c.Fill(Sdf.Segment(8, 3.6, 120, 3.6, 0.9), Rgba.Hex("#FFE3C8", 0.85));
        return c;
    }

    public static Canvas Net()
    {
        const int w = 128, h = 96;
        var c = new Canvas(w, h);

        // A diamond lattice on a cone seen from the side: every row narrows and the rows stretch as it hangs.
        const int columns = 8, rows = 5;
        double Top(double t) => 4 + t * 88 + 3 * Math.Sin(t * Math.PI);
        double HalfWidth(double t) => 59 - 29 * (1 - Math.Pow(1 - t, 1.4));
        (double X, double Y) Node(double u, double t) => (64 + u * HalfWidth(t), Top(t));

        var strands = new List<(double, double, double, double)>();
        for (int j = 0; j < rows; j++)
        {
            double t0 = (double)j / rows, t1 = (double)(j + 1) / rows;
            for (int i = 0; i <= columns * 2; i++)
            {
                // Nodes of row j sit on even half-columns, those of row j+1 on odd ones (and vice versa).
                if ((i + j) % 2 != 0)
                {
                    continue;
                }
                double u = -1 + (double)i / columns;
                foreach (int step in new[] { -1, 1 })
                {
                    double u1 = u + step / (double)columns;
                    if (u1 < -1 - 1e-9 || u1 > 1 + 1e-9)
                    {
                        continue;
                    }
                    var a = Node(u, t0);
                    var b = Node(u1, t1);
                    strands.Add((a.X, a.Y, b.X, b.Y));
                }
            }
        }
        // The two outer strands close the sides.
        for (int j = 0; j < rows; j++)
        {
            double t0 = (double)j / rows, t1 = (double)(j + 1) / rows;
            foreach (double u in new[] { -1.0, 1.0 })
            {
                var a = Node(u, t0);
                var b = Node(u, t1);
                strands.Add((a.X, a.Y, b.X, b.Y));
            }
        }
        var arr = strands.ToArray();
        double Dist(double x, double y)
        {
            double d = double.MaxValue;
            foreach (var (ax, ay, bx, by) in arr)
            {
                d = Math.Min(d, Sdf.SegmentDistance(x, y, ax, ay, bx, by));
            }
            return d;
        }
        // A soft grey halo behind the cord keeps the white net visible against bright walls.
        c.Fill((x, y) => Dist(x, y) - 2.1, Rgba.Hex("#5A6470", 0.35));
        c.Fill((x, y) => Dist(x, y) - 1.15, (_, y) => Rgba.Lerp(Rgba.White.WithAlpha(0.95), Rgba.Hex("#DDE3EA", 0.85), y / h));
        // Knots where the cords cross.
        for (int j = 0; j <= rows; j++)
        {
            double t = (double)j / rows;
            for (int i = 0; i <= columns * 2; i++)
            {
                if ((i + j) % 2 != 0)
                {
                    continue;
                }
                var (x, y) = Node(-1 + (double)i / columns, t);
                c.Fill(Sdf.Circle(x, y, 1.9), Rgba.White);
            }
        }
        return c;
    }

    public static Canvas Pole()
    {
        const int w = 32, h = 512;
        var c = new Canvas(w, h);
        var metal = new Gradient(
            (0.0, Rgba.Hex("#23272D")),
            (0.18, Rgba.Hex("#4A5059")),
            (0.34, Rgba.Hex("#9BA4AE")),
            (0.46, Rgba.Hex("#6B737D")),
            (0.8, Rgba.Hex("#343940")),
            (1.0, Rgba.Hex("#1E2126")));
        var column = Sdf.RoundRect(16, h / 2.0 + 6, 12, h / 2.0, 6);
        c.Fill(column, (x, _) => metal.At((x - 4) / 24));
        // Joints: a slightly wider collar with its own shading, every so often.
        foreach (double y in new[] { 40.0, 300.0 })
        {
            c.Fill(Sdf.RoundRect(16, y, 14, 5, 2), (x, yy) => metal.At((x - 2) / 28).Scale(1.05 - 0.1 * ((yy - y + 5) / 10)));
            c.Fill(Sdf.Segment(5, y - 4.2, 27, y - 4.2, 0.6), Rgba.Hex("#C9D0D8", 0.7));
        }
        // A faint brushed-metal grain down the length.
        c.Shade((x, y) =>
        {
            if (column(x, y) > -0.5)
            {
                return Rgba.Transparent;
            }
            double n = Noise.Value2(x * 0.9, y * 0.04, 71);
            return Rgba.White.WithAlpha(0.05 * n);
        }, 1, BlendMode.Add);
        return c;
    }
}
