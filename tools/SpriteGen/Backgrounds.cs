/*
 * Paints three arena pictures from shapes, noise and gradients. Light, Dark and Show each build a
 * 1280x720 view and hand it to Extend, which returns a 1280x1040 canvas. A view is painted from
 * back to front: wall, fittings and lights, then the floor, then Reflect, FloorShade and Vignette.
 * That order matters, because each step covers or tints what is already there and Reflect copies
 * the finished wall. Noise and random seeds are fixed, so the layout repeats from run to run.
 */
namespace SpriteGen;

/// <summary>
/// Arena backgrounds, opaque. Each is drawn as a 1280x720 picture of the 16:9 view, whose bottom 12% is
/// floor (the floor collider sits at that line) and whose right third stays calm for the hoop; then the wall
/// is carried on above it and the floor below it by <see cref="Pad"/> rows each, so a window squarer than
/// 16:9 (down to 5:4), which shows more height, still sees the arena and not bare bands.
/// </summary>
public static class Backgrounds
{
    public const int W = 1280, H = 720;
    public const int FloorTop = 634; // 88% of the height

    /// <summary>Rows added above and below the 16:9 picture: the file is W x (H + 2 Pad).</summary>
    public const int Pad = 160;

    public static Canvas Light() => Extend(LightView(), Rgba.Hex("#E3D2B2"), 0.45, Rgba.Hex("#6A4424"), 0.75);

    public static Canvas Dark() => Extend(DarkView(), Rgba.Hex("#02030C"), 0.7, Rgba.Hex("#04060D"), 0.8);

    public static Canvas Show() => Extend(ShowView(), Rgba.Hex("#0C0220"), 0.65, Rgba.Hex("#0A020F"), 0.8);

    /// <summary>
    /// The view with its top row carried up and its bottom row carried down: each edge row, smoothed across
    /// so no small detail smears into stripes, taking over from the exact edge within a few rows and fading
    /// towards a tint (the wall into the rafters' shade, the floor into the shadow in front).
    /// </summary>
    private static Canvas Extend(Canvas view, Rgba topTint, double topFade, Rgba bottomTint, double bottomFade)
    {
        // The canvas is 720 + 2 * 160 = 1040 rows high, and view row y lands on row y + 160.
        var c = new Canvas(W, H + 2 * Pad);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                c.Blend(x, y + Pad, view.Get(x, y), 1);
            }
        }
        var topExact = Row(view, 0, 1, 0);
        // The soft rows average the 12 rows nearest the edge and blur them over 81 columns; the
        // exact rows are the edge itself. Both are needed: soft alone would leave a visible seam,
        // exact alone would draw vertical stripes.
        var topSoft = Row(view, 0, 12, 40);
        var bottomExact = Row(view, H - 1, 1, 0);
        var bottomSoft = Row(view, H - 12, 12, 40);
        for (int d = 1; d <= Pad; d++)
        {
            // Two separate ramps: settle moves from the exact to the soft row and is done 16 rows
            // out, while depth brings in the tint over all 160. At d = 160 the tint has its full
            // weight, such as 0.45 at the top of Light.
            double settle = Sdf.SmoothStep(0, 16, d);
            double depth = Sdf.SmoothStep(0, Pad, d);
            for (int x = 0; x < W; x++)
            {
                var up = Rgba.Lerp(topExact[x], topSoft[x], settle).Mix(topTint, topFade * depth);
                // Counts outwards from the view: d = 1 fills row 159 above and row 880 below, d =
                // 160 fills rows 0 and 1039.
                c.Blend(x, Pad - d, up.WithAlpha(1), 1);
                var down = Rgba.Lerp(bottomExact[x], bottomSoft[x], settle).Mix(bottomTint, bottomFade * depth);
                c.Blend(x, Pad + H - 1 + d, down.WithAlpha(1), 1);
            }
        }
        c.Flatten(Rgba.Black);
        return c;
    }

    /// <summary>The mean of <paramref name="rows"/> rows from <paramref name="first"/>, box-blurred across by <paramref name="radius"/>.</summary>
    private static Rgba[] Row(Canvas view, int first, int rows, int radius)
    {
        var mean = new Rgba[W];
        for (int x = 0; x < W; x++)
        {
            // Only the colour channels are averaged, so alpha is dropped. The caller must keep
            // first + rows within the height of the view.
            double r = 0, g = 0, b = 0;
            for (int y = first; y < first + rows; y++)
            {
                var p = view.Get(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
            }
            mean[x] = new Rgba(r / rows, g / rows, b / rows);
        }
        if (radius == 0)
        {
            return mean;
        }
        var soft = new Rgba[W];
        for (int x = 0; x < W; x++)
        {
            double r = 0, g = 0, b = 0;
            for (int k = -radius; k <= radius; k++)
            {
                // Columns past either side repeat the end column, so the divisor stays the same
                // everywhere. At x = 0 with a radius of 40, column 0 counts for 41 of the 81
                // samples.
                var p = mean[Math.Clamp(x + k, 0, W - 1)];
                r += p.R;
                g += p.G;
                b += p.B;
            }
            int n = 2 * radius + 1;
            soft[x] = new Rgba(r / n, g / n, b / n);
        }
        return soft;
    }

    // ---------------- daylight gym ----------------

    private static Canvas LightView()
    {
        var c = new Canvas(W, H);
        // The bands are tested from the top down, so each test needs only its lower limit: wall to
        // 318, rail to 334, panels to 612, skirting to 634. The black below that is covered later
        // by DrawBoards.
        const int railTop = 318, railBottom = 334, baseTop = 612;
        var wood = new[] { Rgba.Hex("#E2BE8C"), Rgba.Hex("#D8B07A"), Rgba.Hex("#E7C899"), Rgba.Hex("#D3A874"), Rgba.Hex("#DDB684") };

        // Cream upper wall, wood wainscot below, a darker rail between them and a skirting board.
        c.Shade((x, y) =>
        {
            if (y < railTop)
            {
                double n = Noise.Fbm2(x * 0.004, y * 0.004, 11, 3);
                var wall = Rgba.Lerp(Rgba.Hex("#F6EEDD"), Rgba.Hex("#EADBBE"), y / railTop);
                return wall.Scale(0.98 + 0.04 * n);
            }
            if (y < railBottom)
            {
                double t = (y - railTop) / (railBottom - railTop);
                // A broad dark dip and a narrower bright peak, almost on top of each other, make
                // the rail look rounded. At t = 0.2, about 3 pixels down, the factor is 1 - 0.21 +
                // 0.35 = 1.14; at the bottom it is back to 1.
                return Rgba.Lerp(Rgba.Hex("#B9834B"), Rgba.Hex("#8E5E31"), t).Scale(1 - 0.25 * Math.Exp(-Math.Pow((t - 0.15) / 0.12, 2)) + 0.35 * Math.Exp(-Math.Pow((t - 0.2) / 0.1, 2)));
            }
            if (y < baseTop)
            {
                const double plank = 46;
                // Splits x into a plank number and a distance into that plank: x = 100 gives k = 2
                // and fx = 8.
                int k = (int)Math.Floor(x / plank);
                double fx = x - k * plank;
                // The tone hangs on k alone, so a plank has one colour from top to bottom. The
                // index holds only while Lattice returns at least 0 and less than 1.
                var tone = wood[(int)(Noise.Lattice(k, 0, 0, 12) * wood.Length)];
                // The noise runs 15 times slower down the wall than across it, which draws the
                // grain out along the plank. Adding k * 7 moves each plank to another part of the
                // noise, so the grain breaks at the gaps.
                double grain = Noise.Fbm2(x * 0.18, y * 0.012 + k * 7, 13, 4);
                double rings = 0.5 + 0.5 * Math.Sin((x + grain * 40) * 0.9 + k);
                var col = tone.Scale(0.93 + 0.1 * grain + 0.03 * rings);
                // Distance to the nearer side of the plank. The colour is 28% darker at the gap
                // itself and back to normal 1.6 pixels away.
                double gap = Math.Min(fx, plank - fx);
                col = col.Scale(1 - 0.28 * (1 - Sdf.SmoothStep(0, 1.6, gap)));
                // The rail's shadow falls on the top of the panels.
                col = col.Scale(1 - 0.18 * Math.Exp(-(y - railBottom) / 10));
                return col;
            }
            if (y < FloorTop)
            {
                double t = (y - baseTop) / (FloorTop - baseTop);
                // The first 12% of the skirting, under 3 of its 22 rows, is brightened to read as
                // a lit top edge.
                return Rgba.Lerp(Rgba.Hex("#7A4C27"), Rgba.Hex("#5C3818"), t).Scale(t < 0.12 ? 1.25 : 1);
            }
            return Rgba.Black;
        }, 1);

        // Windows high on the wall, with soft light glowing around them.
        var windows = new[] { 150.0, 420, 690, 960, 1190 };
        var glow = new Canvas(W, H);
        foreach (double wx in windows)
        {
            // Each glow is 12 pixels larger than the glass on every side. The windows are drawn
            // afterwards, so only the light that spreads past their frames stays visible.
            glow.Fill(Sdf.RoundRect(wx, 150, 84, 104, 10), Rgba.Hex("#FFF7DF", 0.9));
        }
        glow.Blur(22);
        c.Draw(glow, BlendMode.Over, 0.55);
        foreach (double wx in windows)
        {
            DrawWindow(c, wx, 150, 72, 92);
        }

        // Two team banners in the gaps between the windows, away from the hoop and hung low enough to stay
        // clear of the score and stage panels across the top of the screen.
        DrawBanner(c, 285, 140, Rgba.Hex("#1F4E9C"), Rgba.Hex("#F4C542"));
        DrawBanner(c, 555, 140, Rgba.Hex("#B8322A"), Rgba.Hex("#F6EFE2"));

        // Sunlight falling from the windows across the wall.
        var beams = new Canvas(W, H);
        foreach (double wx in windows)
        {
            // Each beam starts at y = 242, the bottom of the glass (150 + 92), and leans right as
            // it falls, widening from 142 to 270 pixels. Parts beyond the right side of the canvas
            // are simply not seen.
            beams.Fill(Sdf.Polygon((wx - 70, 242), (wx + 72, 242), (wx + 330, FloorTop), (wx + 60, FloorTop)), Rgba.Hex("#FFF3D0", 0.16));
        }
        beams.Blur(18);
        c.Draw(beams, BlendMode.Add, 0.8);

        // Maple floor.
        DrawBoards(c, FloorTop, H, Rgba.Hex("#E0B47A"), Rgba.Hex("#C9975A"), 21);
        // A painted court line across the floor.
        c.Fill(Sdf.Rect(0, 650, W, 654.5), Rgba.Hex("#C0392B", 0.85));
        c.Fill(Sdf.Rect(0, 690, W, 696), Rgba.Hex("#F7F3EA", 0.8));
        // Boards and court lines must be down first, since the mirrored wall is laid over them. A
        // strength of 0.28 keeps the wood dominant; the darker floors use 0.55 and 0.62 for more
        // gloss.
        Reflect(c, FloorTop, 0.28, 6);
        FloorShade(c, Rgba.Hex("#3A220E"), 0.35);
        Vignette(c, 0.12);
        c.Flatten(Rgba.Black);
        return c;
    }

    /// <summary>
    /// Takes a centre and half sizes, so 72 and 92 give glass of 144 by 184 pixels. Frame, sill,
    /// glass and bars are painted in that order, each over the last.
    /// </summary>
    private static void DrawWindow(Canvas c, double cx, double cy, double hw, double hh)
    {
        var frameOuter = Sdf.RoundRect(cx, cy, hw + 7, hh + 7, 6);
        c.Fill(frameOuter, Rgba.Hex("#FBF8F1"));
        c.Fill(Sdf.RoundRect(cx, cy + hh + 9, hw + 12, 4, 2), Rgba.Hex("#E3D6BD"));
        var glass = Sdf.RoundRect(cx, cy, hw, hh, 3);
        c.Fill(glass, (x, y) =>
        {
            double t = (y - (cy - hh)) / (2 * hh);
            var sky = Rgba.Lerp(Rgba.Hex("#8CC8F0"), Rgba.Hex("#E4F4FF"), t);
            // Noise is read at canvas coordinates, not relative to the window, so clouds and trees
            // differ from one window to the next as parts of one outdoor view.
            double cloud = Noise.Fbm2(x * 0.015, y * 0.03, 17, 4);
            sky = sky.Mix(Rgba.White, Sdf.SmoothStep(0.52, 0.72, cloud) * 0.8);
            // Far trees along the bottom of the view.
            double tree = cy + hh - 20 - 14 * Noise.Fbm2(x * 0.04, 1, 18, 3);
            // The tree line depends on x only. For a window centred at y = 150 it is 222 - 14 *
            // noise, so noise of 0.5 puts it at 215. Below it the sky colour is replaced, clouds
            // included.
            if (y > tree)
            {
                sky = Rgba.Lerp(Rgba.Hex("#8FBF7A"), Rgba.Hex("#6FA564"), Sdf.SmoothStep(tree, tree + 14, y));
            }
            // Distance across a slanted line through the window's centre. Two bright stripes lie
            // where it equals -30 and -5, the second thinner and fainter, and they fall in the
            // same place in each window.
            double streak = (x - cx) * 0.8 + (y - cy) * 0.5;
            double shine = Math.Exp(-Math.Pow((streak + 30) / 10, 2)) * 0.35 + Math.Exp(-Math.Pow((streak + 5) / 4, 2)) * 0.25;
            return sky.Mix(Rgba.White, shine);
        });
        // Mullions: a cross and a transom.
        var bars = Sdf.Union(
            Sdf.Rect(cx - 2.5, cy - hh, cx + 2.5, cy + hh),
            Sdf.Rect(cx - hw, cy - hh * 0.3 - 2.5, cx + hw, cy - hh * 0.3 + 2.5));
        c.Fill(bars, Rgba.Hex("#F7F3EA"));
    }

    private static void DrawBanner(Canvas c, double cx, double top, Rgba cloth, Rgba trim)
    {
        const double hw = 30, length = 104;
        c.Fill(Sdf.Rect(cx - hw - 4, top - 3, cx + hw + 4, top + 3), Rgba.Hex("#8A6A45"));
        // The middle point of the lower edge is 18 pixels higher than the corners, which cuts the
        // notch. With top = 140 the tips reach y = 244 and the notch y = 226.
        var shape = Sdf.Polygon((cx - hw, top), (cx + hw, top), (cx + hw, top + length), (cx, top + length - 18), (cx - hw, top + length));
        // The cosine shades the cloth as if it bulged forward: a factor of 1.04 at the centre,
        // falling to about 0.85 at both sides.
        c.Fill(Sdf.Offset(shape, 0), (x, _) => cloth.Scale(0.92 + 0.12 * Math.Cos((x - cx) / hw * 2.2)));
        // Subtracting the shape shrunk by 4 pixels leaves a border 4 pixels wide inside the edge.
        // It goes on after the cloth, which would otherwise hide it.
        c.Fill(Sdf.Subtract(shape, Sdf.Offset(shape, -4)), trim);
        c.Fill(Sdf.Offset(Sdf.Star(cx, top + 44, 17, 7), 0.8), trim);
    }

    // ---------------- night arena ----------------

    private static Canvas DarkView()
    {
        var c = new Canvas(W, H);
        c.Shade((x, y) =>
        {
            double t = y / FloorTop;
            var sky = Rgba.Lerp(Rgba.Hex("#03061A"), Rgba.Hex("#0E1B44"), Math.Pow(t, 1.3));
            double haze = Noise.Fbm2(x * 0.003, y * 0.006, 31, 4);
            return sky.Scale(0.85 + 0.3 * haze);
        }, 1);

        DrawTruss(c);

        // Spotlights: cones from lamps above the court, drawn into a light layer over haze.
        var lamps = new (double X, double Angle, double Spread, Rgba Colour)[]
        {
            (170, 0.28, 0.16, Rgba.Hex("#9CC4FF")),
            (470, -0.12, 0.13, Rgba.Hex("#E8F0FF")),
            (760, 0.2, 0.12, Rgba.Hex("#9CC4FF")),
            (1080, -0.3, 0.15, Rgba.Hex("#C9D8FF")),
        };
        // The beams get a layer of their own because they are worked out here but added only after
        // both crowds are drawn.
        var light = new Canvas(W, H);
        light.Shade((x, y) =>
        {
            double sum = 0;
            double r = 0, g = 0, b = 0;
            foreach (var (lx, ang, spread, col) in lamps)
            {
                double dx = x - lx, dy = y - 40;
                // No light above the lamps' origin at y = 40, so a beam does not shine upwards.
                if (dy <= 0)
                {
                    continue;
                }
                // Angle from straight down, positive to the right, less the lamp's own lean. The
                // lamp at x = 170 leans 0.28, so 400 pixels lower its axis has moved about 115
                // pixels, to x = 285.
                double a = Math.Atan2(dx, dy) - ang;
                // The cone is full up to 55% of the spread and gone at the spread itself; core
                // adds a brighter line along the axis.
                double cone = 1 - Sdf.SmoothStep(spread * 0.55, spread, Math.Abs(a));
                double core = Math.Exp(-Math.Pow(a / (spread * 0.35), 2));
                double dist = Math.Sqrt(dx * dx + dy * dy);
                double fall = 0.35 + 0.65 * Math.Exp(-dist / 700);
                double haze = 0.6 + 0.6 * Noise.Fbm2(x * 0.008 + lx, y * 0.004, 32, 4);
                // Softer over the stands, so the silhouettes keep their shape.
                double stands = 1 - 0.45 * Sdf.SmoothStep(300, 430, y);
                double k = (0.22 * cone + 0.12 * core) * fall * haze * stands;
                r += col.R * k;
                g += col.G * k;
                b += col.B * k;
                sum += k;
            }
            // The colour is the mean of the lamps weighted by strength, and the total strength
            // becomes the alpha, capped at 1. Strengths 0.2 and 0.1 give a 2:1 mix at alpha 0.3.
            // The test on sum avoids dividing by zero where no beam reaches.
            return sum <= 0 ? Rgba.Transparent : new Rgba(r / sum, g / sum, b / sum, Math.Min(1, sum));
        }, 1);

        // The upper tier, small and far, behind a balcony with a strip of light.
        DrawCrowd(c, 322, 392, rows: 3, size: 0.5, seed: 4343, phones: 0.03);
        // The balcony front covers the lower bodies of the upper tier, which hang past y = 392, so
        // it must follow that crowd and come before the lower one.
        c.Fill(Sdf.Rect(0, 392, W, 410), (_, y) => Rgba.Lerp(Rgba.Hex("#0A1130"), Rgba.Hex("#060A1E"), (y - 392) / 18));
        var balcony = new Canvas(W, H);
        balcony.Fill(Sdf.Rect(0, 394, W, 396.5), Rgba.Hex("#5F8CFF", 0.7));
        var balconyGlow = new Canvas(W, H);
        // Blur changes its canvas in place, so the glow is a copy and the sharp strip survives to
        // be drawn over it.
        balconyGlow.Draw(balcony);
        balconyGlow.Blur(6);
        c.Draw(balconyGlow, BlendMode.Add, 0.8);
        c.Draw(balcony, BlendMode.Add, 0.6);
        // The last row hangs below y = 604; the LED board painted later hides its lower edge.
        DrawCrowd(c, 408, 604);
        // The beams fall over the crowd too: light added last lights the silhouettes it crosses.
        c.Draw(light, BlendMode.Add);
        foreach (var (lx, _, _, col) in lamps)
        {
            DrawLamp(c, lx, 36, col);
        }

        // An LED board along the court side: a glowing ribbon.
        c.Fill(Sdf.Rect(0, 604, W, FloorTop), (x, y) =>
        {
            double t = (y - 604) / (FloorTop - 604.0);
            double wave = 0.5 + 0.5 * Math.Sin(x * 0.012);
            var led = Rgba.Lerp(Rgba.Hex("#0A3A8C"), Rgba.Hex("#1AD4FF"), wave * 0.7);
            double dots = 0.82 + 0.18 * Math.Cos(x * 1.2) * Math.Cos(y * 1.2);
            // Lit only in the middle of the board: the light comes up between t = 0.1 and 0.25 and
            // goes out between 0.85 and 1, leaving dark rims. The dots factor swings between 0.64
            // and 1.
            return Rgba.Lerp(Rgba.Hex("#05091A"), led, Sdf.SmoothStep(0.1, 0.25, t) * (1 - Sdf.SmoothStep(0.85, 1, t))).Scale(dots);
        });
        var ledGlow = new Canvas(W, H);
        ledGlow.Fill(Sdf.Rect(0, 609, W, 629), Rgba.Hex("#1AA8FF", 0.5));
        ledGlow.Blur(10);
        // Added before the floor is painted: the boards cover the glow that spills below FloorTop,
        // and Reflect then mirrors the part left on the wall.
        c.Draw(ledGlow, BlendMode.Add, 0.7);

        // Dark polished floor that mirrors the lights, with pools where two spots land.
        DrawBoards(c, FloorTop, H, Rgba.Hex("#1A2030"), Rgba.Hex("#121724"), 41);
        Reflect(c, FloorTop, 0.55, 5);
        // The pools come after Reflect, so the mirrored wall is not laid over them.
        var pools = new Canvas(W, H);
        pools.Fill(Sdf.Ellipse(330, 684, 150, 22), Rgba.Hex("#9CC4FF", 0.22));
        pools.Fill(Sdf.Ellipse(640, 690, 120, 18), Rgba.Hex("#E8F0FF", 0.16));
        pools.Blur(12);
        c.Draw(pools, BlendMode.Add);
        FloorShade(c, Rgba.Hex("#02040B"), 0.5);
        Vignette(c, 0.3);
        c.Flatten(Rgba.Black);
        return c;
    }

    private static void DrawTruss(Canvas c)
    {
        var steel = Rgba.Hex("#0B1130");
        c.Fill(Sdf.Rect(0, 14, W, 20), steel);
        c.Fill(Sdf.Rect(0, 50, W, 55), steel);
        // Each step draws one V of the zigzag, 34 pixels wide, between the two rails. The last
        // steps start beyond W, so the pattern runs off the right side without a gap.
        for (int i = 0; i <= 40; i++)
        {
            double x = i * 34;
            c.Fill(Sdf.Segment(x, 18, x + 17, 52, 1.3), steel);
            c.Fill(Sdf.Segment(x + 17, 52, x + 34, 18, 1.3), steel);
        }
    }

    private static void DrawLamp(Canvas c, double x, double y, Rgba colour)
    {
        // The halo is added first, then the housing and the bright lens go over it, so the blur
        // does not wash out their edges.
        var halo = new Canvas(W, H);
        halo.Fill(Sdf.Circle(x, y + 6, 14), colour.WithAlpha(0.9));
        halo.Blur(12);
        c.Draw(halo, BlendMode.Add, 0.9);
        c.Fill(Sdf.RoundRect(x, y, 16, 10, 4), Rgba.Hex("#1A2140"));
        c.Fill(Sdf.Ellipse(x, y + 9, 12, 4), Rgba.Hex("#F4F8FF"));
    }

    private static void DrawCrowd(Canvas c, double top, double bottom, int rows = 6, double size = 1, ulong seed = 4242, double phones = 0.05)
    {
        // The figures are drawn from one random sequence, so an extra or missing rng call changes
        // everybody after it. Rows go from far to near, each overlapping the one behind.
        var rng = new Rng(seed);
        double rowH = (bottom - top) / rows;
        var lights = new List<(double X, double Y)>();
        for (int row = 0; row < rows; row++)
        {
            // The base line of the row. For 408 to 604 in 6 rows, rowH is 32.67, so the first base
            // is about 446.7 and the last 610.
            double baseY = top + (row + 1) * rowH + 6;
            double scale = (0.8 + 0.05 * row) * size;
            // Farther rows sit higher, a little lighter in the haze.
            var body = Rgba.Lerp(Rgba.Hex("#141C3E"), Rgba.Hex("#070A19"), row / Math.Max(1, rows - 1.0));
            var rimCol = Rgba.Hex("#3C5598", 0.3 - 0.03 * row);
            // Starts up to 20 pixels off the left side and runs 30 past the right, so figures are
            // cut by the edges and no gap shows there.
            double x = -rng.Range(0, 20);
            while (x < W + 30)
            {
                double s = scale * rng.Range(0.85, 1.15);
                double hx = x + rng.Range(-3, 3);
                double headY = baseY - 40 * s + rng.Range(-4, 4) + (rng.Next() < 0.12 ? -10 : 0);
                var head = Sdf.Circle(hx, headY, 9 * s);
                var shoulders = Sdf.RoundRect(hx, headY + 30 * s, 17 * s, 18 * s, 10 * s);
                var person = Sdf.Union(head, shoulders);
                if (rng.Next() < 0.1)
                {
                    // Someone cheering with an arm up.
                    double side = rng.Next() < 0.5 ? -1 : 1;
                    person = Sdf.Union(person, Sdf.Segment(hx + side * 13 * s, headY + 18 * s, hx + side * 20 * s, headY - 18 * s, 3.8 * s));
                }
                // Limits the fill to a box around the figure, which must hold all of it. At the
                // largest scale used, about 1.21, the shoulders and their 1.5 pixel shift reach
                // some 59 of the 60 pixels allowed below headY, so larger figures need a larger
                // box.
                var bounds = ((int)(hx - 40), (int)(headY - 50), (int)(hx + 40), (int)(headY + 60));
                c.Fill(person, rimCol, BlendMode.Over, bounds);
                // The same figure again, 1.5 pixels lower and darker. What still shows of the
                // first one is a thin rim along the head and shoulders, like light from behind.
                c.Fill((px, py) => person(px, py - 1.5), body, BlendMode.Over, bounds);
                // Positions are only collected here and drawn after the last row, or nearer
                // figures would cover the lights of those behind.
                if (rng.Next() < phones)
                {
                    lights.Add((hx + rng.Range(-8, 8), headY + rng.Range(10, 20)));
                }
                x += rng.Range(30, 40) * s;
            }
        }
        // Phone screens and camera flashes in the crowd.
        var glow = new Canvas(W, H);
        foreach (var (lx, ly) in lights)
        {
            glow.Fill(Sdf.Circle(lx, ly, 3), Rgba.Hex("#EAF2FF"));
        }
        var sharp = new Canvas(W, H);
        sharp.Draw(glow);
        glow.Blur(5);
        c.Draw(glow, BlendMode.Add, 1.2);
        c.Draw(sharp, BlendMode.Over, 0.9);
    }

    // ---------------- show court ----------------

    private static Canvas ShowView()
    {
        var c = new Canvas(W, H);
        var sky = new Gradient(
            (0.0, Rgba.Hex("#16052E")),
            (0.35, Rgba.Hex("#3B0D63")),
            (0.7, Rgba.Hex("#8A1A86")),
            (1.0, Rgba.Hex("#D2318F")));
        c.Shade((x, y) =>
        {
            double t = y / FloorTop;
            double swirl = Noise.Fbm2(x * 0.0025, y * 0.004, 51, 3);
            // Noise bends the level bands of the gradient. A swirl of 0.5 leaves the height as it
            // is; 0.75 reads the colour 0.03 further down.
            return sky.At(t + 0.12 * (swirl - 0.5));
        }, 1);

        // Beams fan up from the lights along the floor and sweep down from the rig.
        var beamDefs = new (double X, double Y, double Angle, double Width, Rgba Colour)[]
        {
            (60, 640, -0.55, 0.07, Rgba.Hex("#FF4FD8")),
            (300, 640, -0.2, 0.06, Rgba.Hex("#36E4FF")),
            (560, 640, 0.25, 0.06, Rgba.Hex("#FFD447")),
            (820, 640, -0.35, 0.06, Rgba.Hex("#FF4FD8")),
            (1220, 640, 0.5, 0.07, Rgba.Hex("#36E4FF")),
            (220, -20, 2.75, 0.09, Rgba.Hex("#FFFFFF")),
            (980, -20, -2.8, 0.09, Rgba.Hex("#FFE6FF")),
        };
        var beams = new Canvas(W, H);
        beams.Shade((x, y) =>
        {
            double r = 0, g = 0, b = 0, sum = 0;
            foreach (var (bx, by, ang, width, col) in beamDefs)
            {
                // Angle measured from straight up, clockwise positive.
                double dx = x - bx, dy = by - y;
                double a = Math.Atan2(dx, dy) - ang;
                // Brings the difference back into -pi to pi, which the beams pointing down need.
                // For a beam at 2.75 and a pixel at -3.1 the raw difference is -5.85, though they
                // are only 0.43 apart.
                a = Math.IEEERemainder(a, 2 * Math.PI);
                double dist = Math.Sqrt(dx * dx + dy * dy);
                double edge = 1 - Sdf.SmoothStep(width * 0.5, width, Math.Abs(a));
                double core = Math.Exp(-Math.Pow(a / (width * 0.25), 2));
                // These strengths feed the same weighted mean as the lamps in DarkView, fading
                // with distance from the beam's source.
                double k = (0.18 * edge + 0.2 * core) * Math.Exp(-dist / 900);
                r += col.R * k;
                g += col.G * k;
                b += col.B * k;
                sum += k;
            }
            return sum <= 0 ? Rgba.Transparent : new Rgba(r / sum, g / sum, b / sum, Math.Min(1, sum));
        }, 1);
        c.Draw(beams, BlendMode.Add);

        // Soft out-of-focus lights near the horizon.
        var rng = new Rng(777);
        var bokeh = new Canvas(W, H);
        var bokehColours = new[] { Rgba.Hex("#FF7AE0"), Rgba.Hex("#7AF0FF"), Rgba.Hex("#FFE07A"), Rgba.Hex("#FFFFFF") };
        // The confetti goes on with the same rng, so changing this count or the draws inside the
        // loop also rearranges the confetti.
        for (int i = 0; i < 46; i++)
        {
            double x = rng.Range(0, W), y = rng.Range(430, 600), r = rng.Range(6, 18);
            bokeh.Fill(Sdf.Circle(x, y, r), bokehColours[rng.Int(0, bokehColours.Length)].WithAlpha(rng.Range(0.12, 0.3)));
        }
        bokeh.Blur(2);
        c.Draw(bokeh, BlendMode.Add);

        // Confetti: little turning strips and dots, a few blurred ones close to the camera.
        var confettiColours = new[]
        {
            Rgba.Hex("#FFD23F"), Rgba.Hex("#3EE6FF"), Rgba.Hex("#FF5FC8"), Rgba.Hex("#FFFFFF"), Rgba.Hex("#9BFF6A"), Rgba.Hex("#FF8A3D"),
        };
        var near = new Canvas(W, H);
        for (int i = 0; i < 210; i++)
        {
            double x = rng.Range(-10, W + 10);
            // The power crowds the pieces towards the top: a draw of 0.5 gives 0.33 * 590, about y
            // = 195, so around half of them lie above that. None starts below 590, clear of the
            // floor.
            double y = Math.Pow(rng.Next(), 1.6) * 590;
            var col = confettiColours[rng.Int(0, confettiColours.Length)];
            double size = rng.Range(2.2, 5.5);
            bool blurred = rng.Next() < 0.08;
            // About 8% of the pieces go to a separate canvas at 2.2 times the size, so the blur
            // softens them alone and they end up in front of the sharp ones.
            var target = blurred ? near : c;
            if (blurred)
            {
                size *= 2.2;
            }
            if (rng.Next() < 0.6)
            {
                double ang = rng.Range(0, Math.PI);
                double len = size * rng.Range(0.8, 1.9), wid = size * rng.Range(0.35, 0.6);
                double ca = Math.Cos(ang), sa = Math.Sin(ang);
                var piece = Sdf.Segment(x - ca * len, y - sa * len, x + ca * len, y + sa * len, wid);
                // Brightness varies between 0.5 and 1.1 across the strip, measured from its own
                // centre, which makes it look curled.
                target.Fill(piece, (px, py) => col.Scale(0.8 + 0.3 * Math.Sin((px - x) * 0.6 + (py - y) * 0.4)).WithAlpha(0.92),
                    BlendMode.Over, ((int)(x - 20), (int)(y - 20), (int)(x + 20), (int)(y + 20)));
            }
            else
            {
                target.Fill(Sdf.Circle(x, y, size * 0.7), col.WithAlpha(0.9), BlendMode.Over,
                    ((int)(x - 20), (int)(y - 20), (int)(x + 20), (int)(y + 20)));
            }
        }
        near.Blur(3);
        c.Draw(near, BlendMode.Over, 0.75);

        // A neon edge along the front of the stage floor.
        var neon = new Canvas(W, H);
        // The strip straddles FloorTop, so it is prepared here but drawn after the floor and
        // Reflect; drawn now, its lower half would be covered.
        neon.Fill(Sdf.Rect(0, FloorTop - 3, W, FloorTop + 3), (x, _) => Rgba.Lerp(Rgba.Hex("#FF3FD2"), Rgba.Hex("#3FE8FF"), 0.5 + 0.5 * Math.Sin(x * 0.004)));
        var neonGlow = new Canvas(W, H);
        neonGlow.Draw(neon);
        neonGlow.Blur(9);

        // Glossy floor.
        c.Shade((x, y) =>
        {
            if (y < FloorTop)
            {
                return Rgba.Transparent;
            }
            double t = (y - FloorTop) / (H - FloorTop);
            // Distance to the nearest whole tile number, from 0 to 0.5, with joints darkened where
            // it nears 0.5. Tiles are 60 pixels wide at the wall and 240 at the front, spread from
            // the middle of the picture, so the joints fan out towards the viewer.
            double tiles = Math.Abs(Math.IEEERemainder((x - W / 2.0) / (1 + 3 * t) / 60, 1));
            var floor = Rgba.Lerp(Rgba.Hex("#3A0F55"), Rgba.Hex("#16051F"), t);
            return floor.Scale(1 - 0.12 * Sdf.SmoothStep(0.46, 0.5, tiles));
        }, 2);
        Reflect(c, FloorTop, 0.62, 4);
        c.Draw(neonGlow, BlendMode.Add, 1.4);
        c.Draw(neon, BlendMode.Over);
        FloorShade(c, Rgba.Hex("#08020F"), 0.5);
        Vignette(c, 0.25);
        c.Flatten(Rgba.Black);
        return c;
    }

    // ---------------- shared pieces ----------------

    /// <summary>Boards of a floor seen at a low angle: rows get taller towards the viewer, joints are staggered.</summary>
    private static void DrawBoards(Canvas c, int top, int bottom, Rgba light, Rgba dark, int seed)
    {
        const int rows = 9;
        var edges = new double[rows + 1];
        for (int i = 0; i <= rows; i++)
        {
            // The power makes rows grow towards the viewer. Between 634 and 720 the first is about
            // 3.6 pixels high and the last about 13.5.
            edges[i] = top + (bottom - top) * Math.Pow((double)i / rows, 1.45);
        }
        c.Shade((x, y) =>
        {
            int row = 0;
            // Stopping at the last row keeps edges[row + 1] inside the array even for y at the
            // very bottom.
            while (row < rows - 1 && y >= edges[row + 1])
            {
                row++;
            }
            double y0 = edges[row], y1 = edges[row + 1];
            double depth = (y - top) / (bottom - top);
            // Board length by row, not by pixel, so the joints stay upright.
            double rowDepth = ((y0 + y1) / 2 - top) / (bottom - top);
            double boardLen = 150 + 170 * rowDepth;
            // Each row is shifted by its own share of a board length, so the joints of
            // neighbouring rows do not line up.
            double shift = Noise.Lattice(row, 0, 0, seed) * boardLen;
            double bx = (x + shift) / boardLen;
            int board = (int)Math.Floor(bx);
            double fx = (bx - board) * boardLen;
            double tone = Noise.Lattice(board, row, 0, seed + 1);
            var col = Rgba.Lerp(dark, light, 0.35 + 0.5 * tone);
            // The grain is stretched along the board, and more so vertically near the viewer,
            // where depth halves its rate. The board and row offsets give each board its own piece
            // of noise.
            double grain = Noise.Fbm2(x * 0.012 + board * 3, y * 0.5 / (1 + depth) + row * 11, seed + 2, 4);
            col = col.Scale(0.9 + 0.2 * grain);
            double seamY = Math.Min(y - y0, y1 - y);
            double seamX = Math.Min(fx, boardLen - fx);
            // Taking the larger of the two seam lines, not their sum, keeps corners from going
            // darker than the 30% limit.
            double line = Math.Max(1 - Sdf.SmoothStep(0, 1.2, seamY), 1 - Sdf.SmoothStep(0, 1.4, seamX));
            return col.Scale(1 - 0.3 * line);
        }, 2, BlendMode.Over, (0, top, W, bottom));
    }

    /// <summary>Mirrors the wall into the floor, blurred and fading with distance.</summary>
    private static void Reflect(Canvas c, int floorTop, double strength, int blur)
    {
        // A separate canvas lets the blur soften the reflection without touching the wall or the
        // boards.
        var mirror = new Canvas(W, H);
        for (int y = floorTop; y < H; y++)
        {
            // Reads upwards from the wall's last row, 1.6 rows for each floor row, which squeezes
            // the image: y = 634 reads 633, 644 reads 617 and 719 reads 497. Rows that would fall
            // above the canvas are skipped.
            int src = floorTop - 1 - (int)((y - floorTop) * 1.6);
            if (src < 0)
            {
                continue;
            }
            // Full strength at the wall, falling to about a quarter of it at the front row.
            double fade = strength * (1 - (y - floorTop) / (double)(H - floorTop) * 0.75);
            for (int x = 0; x < W; x++)
            {
                mirror.Blend(x, y, c.Get(x, src), fade);
            }
        }
        mirror.Blur(blur);
        // Only floor rows are copied back, because the blur also spreads upwards and would veil
        // the foot of the wall.
        for (int y = floorTop; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                c.Blend(x, y, mirror.Get(x, y), 1);
            }
        }
    }

    /// <summary>Contact shadow where floor meets wall, and a darker front edge.</summary>
    private static void FloorShade(Canvas c, Rgba shadow, double strength)
    {
        c.Shade((_, y) =>
        {
            if (y < FloorTop)
            {
                return Rgba.Transparent;
            }
            double t = y - FloorTop;
            // Two shadows in one: 0.8 of the strength at the wall, dying away over a few rows, and
            // up to 0.5 of it at the front, growing from 40 to 86 rows down. 86 is the floor's
            // height, H - FloorTop.
            double k = strength * (Math.Exp(-t / 6) * 0.8 + Sdf.SmoothStep(40, 86, t) * 0.5);
            return shadow.WithAlpha(k);
        }, 1, BlendMode.Over, (0, FloorTop, W, H));
    }

    private static void Vignette(Canvas c, double strength)
    {
        c.Shade((x, y) =>
        {
            // Scales both axes to -1 to 1, so the darkening follows the picture's shape. A corner
            // gives r = 1.30, almost full strength; the middle of a side gives 0.89, about 40% of
            // it. Extend later carries on edge rows that are already darkened.
            double dx = (x - W / 2.0) / (W / 2.0), dy = (y - H / 2.0) / (H / 2.0);
            double r = Math.Sqrt(dx * dx * 0.8 + dy * dy * 0.9);
            return Rgba.Black.WithAlpha(strength * Sdf.SmoothStep(0.55, 1.35, r));
        }, 1);
    }
}
