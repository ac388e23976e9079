namespace SpriteGen;

/// <summary>What a ball skin sees of one point of the sphere's visible face.</summary>
public readonly record struct SurfacePoint(
    double X, double Y, double Z,   // unit normal, x right, y up, z towards the viewer
    int Panel,                      // 0..3 centre quarters (TL, TR, BL, BR), 4..7 side caps (L top, L bottom, R top, R bottom)
    double SeamDistance);           // angular distance to the nearest seam, radians

public sealed record BallSkin
{
    public required Func<SurfacePoint, Rgba> Surface { get; init; }
    public required Rgba Seam { get; init; }
    public double SeamHalfWidth { get; init; } = 0.03;
    /// <summary>How much the seams darken the surface next to them (a groove).</summary>
    public double Groove { get; init; } = 0.22;
    public double Ambient { get; init; } = 0.52;
    public double Diffuse { get; init; } = 0.6;
    public double Specular { get; init; } = 0.22;
    public double Shininess { get; init; } = 18;
    /// <summary>0 for a rubber ball, 1 for a mirror-like metal one.</summary>
    public double Metal { get; init; }
    /// <summary>Pebble grain strength.</summary>
    public double Grain { get; init; } = 0.06;
    /// <summary>Light the seams give off, added after shading (neon, embers).</summary>
    public Rgba? SeamGlow { get; init; }
    public double SeamGlowWidth { get; init; } = 0.05;
    /// <summary>Last touch on the shaded colour, in unit disc coordinates (x right, y up).</summary>
    public Func<double, double, SurfacePoint, Rgba, Rgba>? Post { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Colours of a metal skin from dark reflection to bright; replaces the scaled albedo.</summary>
    public Gradient? MetalRamp { get; init; }
}

public static class Balls
{
    // Side seams: small circles about axes tipped 74.8 degrees from the view direction,
    // angular radius 50 degrees; their visible parts bow towards the centre like ")(".
    private const double CapTilt = 74.8 * Math.PI / 180;
    private const double CapRadius = 50 * Math.PI / 180;
    private static readonly double CapAx = Math.Sin(CapTilt), CapAz = Math.Cos(CapTilt);

    private static readonly (double X, double Y, double Z) Light = Normalise(-0.5, 0.62, 0.72);
    private static readonly (double X, double Y, double Z) Half = Normalise(Light.X, Light.Y, Light.Z + 1);

    public static SurfacePoint Locate(double x, double y, double z)
    {
        double dv = Math.Asin(Math.Min(1, Math.Abs(x)));
        double dh = Math.Asin(Math.Min(1, Math.Abs(y)));
        double angL = Math.Acos(Math.Clamp(-x * CapAx + z * CapAz, -1, 1));
        double angR = Math.Acos(Math.Clamp(x * CapAx + z * CapAz, -1, 1));
        double dl = Math.Abs(angL - CapRadius), dr = Math.Abs(angR - CapRadius);
        double seam = Math.Min(Math.Min(dv, dh), Math.Min(dl, dr));
        bool top = y >= 0;
        int panel;
        if (angL < CapRadius)
        {
            panel = top ? 4 : 5;
        }
        else if (angR < CapRadius)
        {
            panel = top ? 6 : 7;
        }
        else
        {
            panel = (top ? 0 : 2) + (x < 0 ? 0 : 1);
        }
        return new SurfacePoint(x, y, z, panel, seam);
    }

    /// <summary>Checkerboard parity of a panel, for two-tone skins.</summary>
    public static bool Alternate(int panel) => panel switch
    {
        0 or 3 or 5 or 6 => true,
        _ => false,
    };

    public static void Render(Canvas canvas, BallSkin skin, double cx, double cy, double radius, int ss = 5)
    {
        double aa = 1.0 / radius; // one pixel in unit-disc units
        var bounds = ((int)Math.Floor(cx - radius - 1), (int)Math.Floor(cy - radius - 1),
            (int)Math.Ceiling(cx + radius + 1), (int)Math.Ceiling(cy + radius + 1));
        canvas.Shade((px, py) =>
        {
            double x = (px - cx) / radius, y = -(py - cy) / radius;
            double r2 = x * x + y * y;
            if (r2 > 1)
            {
                return Rgba.Transparent;
            }
            double z = Math.Sqrt(1 - r2);
            var sp = Locate(x, y, z);
            var c = ShadePoint(skin, sp, aa);
            if (skin.Post is { } post)
            {
                c = post(x, y, sp, c);
            }
            // A thin darker lip at the silhouette keeps the ball readable on any background.
            double r = Math.Sqrt(r2);
            double lip = Sdf.SmoothStep(1 - 3.2 * aa, 1, r);
            c = c.Scale(1 - 0.38 * lip);
            return c with { A = 1 };
        }, ss, BlendMode.Over, bounds);
    }

    private static Rgba ShadePoint(BallSkin skin, SurfacePoint p, double aa)
    {
        var baseColour = skin.Surface(p);

        double grain = 0;
        if (skin.Grain > 0)
        {
            double g = Noise.Fbm3(p.X * 38, p.Y * 38, p.Z * 38, skin.Seed * 7 + 3, 2);
            grain = (g - 0.5) * 2 * skin.Grain;
        }

        double hw = skin.SeamHalfWidth;
        double seamMask = hw > 0 ? 1 - Sdf.SmoothStep(hw - aa * 0.7, hw + aa * 0.7, p.SeamDistance) : 0;
        double groove = hw > 0 ? skin.Groove * (1 - Sdf.SmoothStep(hw, hw * 2.8, p.SeamDistance)) : 0;

        var surface = baseColour.Scale((1 + grain) * (1 - groove));
        var albedo = surface.Mix(skin.Seam, seamMask);

        double ndl = Math.Max(0, p.X * Light.X + p.Y * Light.Y + p.Z * Light.Z);
        double ndh = Math.Max(0, p.X * Half.X + p.Y * Half.Y + p.Z * Half.Z);
        double spec = Math.Pow(ndh, skin.Shininess) * skin.Specular * (1 - 0.6 * seamMask);
        double light = skin.Ambient + skin.Diffuse * ndl;

        Rgba lit;
        if (skin.Metal > 0)
        {
            double env = Environment(p);
            var metal = skin.MetalRamp is { } ramp
                ? ramp.At(env * light * 0.85).Mix(skin.Seam, seamMask)
                : albedo.Scale(0.35 + 1.05 * env);
            lit = Rgba.Lerp(albedo.Scale(light), metal, skin.Metal) with { A = 1 };
        }
        else
        {
            lit = albedo.Scale(light);
        }
        // Soft bounce light along the lower right rim, so the shadow side is not flat.
        double rim = Math.Pow(1 - p.Z, 3) * Math.Max(0, p.X * 0.6 - p.Y * 0.8);
        lit = lit.Add(albedo, 0.25 * rim);
        lit = lit.Add(Rgba.White, spec);

        if (skin.SeamGlow is { } glow)
        {
            double outside = Math.Max(0, p.SeamDistance - hw);
            double k = Math.Exp(-(outside * outside) / (skin.SeamGlowWidth * skin.SeamGlowWidth));
            lit = lit.Add(glow, glow.A * k * 0.8);
        }
        return lit with { A = 1 };
    }

    /// <summary>A studio reflected in the ball: bright above, a dark horizon band, a warm floor.</summary>
    private static double Environment(SurfacePoint p)
    {
        // Reflection of the view ray (0, 0, -1) about the normal.
        double ry = 2 * p.Z * p.Y;
        double rx = 2 * p.Z * p.X;
        double sky = Sdf.SmoothStep(-0.05, 0.6, ry);
        double horizon = Math.Exp(-Math.Pow((ry + 0.12) / 0.16, 2));
        double env = 0.45 + 0.55 * sky - 0.35 * horizon;
        env += 0.12 * Math.Exp(-Math.Pow((rx + 0.4) / 0.25, 2)) * sky; // a window on the left
        return Math.Clamp(env, 0, 1.2);
    }

    private static (double X, double Y, double Z) Normalise(double x, double y, double z)
    {
        double l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }

    // ---- the ten skins ----

    private static readonly (double X, double Y, double Size)[] PinkGlints =
    [
        (-0.42, 0.5, 0.09), (0.38, -0.46, 0.06), (0.55, 0.28, 0.045), (-0.2, -0.62, 0.04), (0.12, 0.7, 0.035),
    ];

    private static readonly (double X, double Y, double Size)[] GoldGlints =
    [
        (-0.5, 0.52, 0.16), (0.52, 0.36, 0.07), (-0.3, -0.58, 0.06), (0.42, -0.5, 0.05),
    ];


    public static BallSkin Skin(int stage) => stage switch
    {
        1 => Classic,
        2 => Aba,
        3 => Lime,
        4 => PurpleGold,
        5 => Silver,
        6 => Neon,
        7 => Pink,
        8 => Camo,
        9 => Fire,
        10 => Gold,
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "stages run 1 to 10"),
    };

    public static readonly BallSkin Classic = new()
    {
        Surface = _ => Rgba.Hex("#E8701F"),
        Seam = Rgba.Hex("#1B120C"),
        Seed = 1,
    };

    public static readonly BallSkin Aba = new()
    {
        Surface = p => p.Panel switch
        {
            0 or 7 => Rgba.Hex("#D62832"),
            1 or 2 or 6 => Rgba.Hex("#F4F1EA"),
            _ => Rgba.Hex("#1F3F9A"),
        },
        Seam = Rgba.Hex("#101626"),
        SeamHalfWidth = 0.026,
        Grain = 0.045,
        Seed = 2,
    };

    public static readonly BallSkin Lime = new()
    {
        Surface = p => Alternate(p.Panel) ? Rgba.Hex("#9BDD2A") : Rgba.Hex("#1F9A4A"),
        Seam = Rgba.Hex("#0D2A14"),
        Seed = 3,
    };

    public static readonly BallSkin PurpleGold = new()
    {
        Surface = p => Alternate(p.Panel) ? Rgba.Hex("#F3B628") : Rgba.Hex("#5A2A8C"),
        Seam = Rgba.Hex("#1A0C26"),
        Specular = 0.28,
        Seed = 4,
    };

    public static readonly BallSkin Silver = new()
    {
        Surface = p => Rgba.Hex("#F2F4F8").Mix(Rgba.Hex("#B9C0CC"), 0.5 - 0.5 * p.Y),
        Seam = Rgba.Hex("#1E56D8"),
        Metal = 0.55,
        Specular = 0.5,
        Shininess = 40,
        Grain = 0.035,
        Seed = 5,
    };

    public static readonly BallSkin Neon = new()
    {
        Surface = _ => Rgba.Hex("#17191F"),
        Seam = Rgba.Hex("#B8FFFF"),
        SeamHalfWidth = 0.022,
        Groove = 0,
        SeamGlow = Rgba.Hex("#19E8FF"),
        SeamGlowWidth = 0.06,
        Ambient = 0.7,
        Diffuse = 0.55,
        Specular = 0.3,
        Shininess = 30,
        Grain = 0.12,
        Seed = 6,
        Post = (_, _, p, c) =>
        {
            // The seam core keeps its own light: shading must not dim the neon tube.
            double core = 1 - Sdf.SmoothStep(0.012, 0.028, p.SeamDistance);
            return c.Mix(Rgba.Hex("#D8FFFF"), core * 0.8);
        },
    };

    public static readonly BallSkin Pink = new()
    {
        Surface = p => Alternate(p.Panel) ? Rgba.Hex("#FF62B4") : Rgba.Hex("#C0167C"),
        Seam = Rgba.Hex("#FFE4F2"),
        SeamHalfWidth = 0.026,
        Groove = 0.12,
        Specular = 0.35,
        Shininess = 26,
        Seed = 7,
        Post = (x, y, _, c) => c.Add(Rgba.White, Sparkles(x, y, PinkGlints)),
    };


    public static readonly BallSkin Camo = new()
    {
        Surface = p =>
        {
            double a = Noise.Fbm3(p.X * 1.5 + 5, p.Y * 1.5, p.Z * 1.5, 81, 3);
            double b = Noise.Fbm3(p.X * 1.8, p.Y * 1.8 + 9, p.Z * 1.8, 82, 3);
            double c = Noise.Fbm3(p.X * 2.2 - 4, p.Y * 2.2, p.Z * 2.2 + 2, 83, 3);
            if (c > 0.58)
            {
                return Rgba.Hex("#2A2A1E");
            }
            if (a > 0.55)
            {
                return Rgba.Hex("#4E5B2C");
            }
            return b > 0.5 ? Rgba.Hex("#8A6B3F") : Rgba.Hex("#B7A775");
        },
        Seam = Rgba.Hex("#14140E"),
        Grain = 0.07,
        Seed = 8,
    };

    private static readonly Gradient FirePalette = new(
        (0.0, Rgba.Hex("#6E0A05")),
        (0.28, Rgba.Hex("#C8260A")),
        (0.5, Rgba.Hex("#F26A0F")),
        (0.72, Rgba.Hex("#FFB324")),
        (0.9, Rgba.Hex("#FFE77A")),
        (1.0, Rgba.Hex("#FFF8D8")));

    public static readonly BallSkin Fire = new()
    {
        Surface = p =>
        {
            // Flames swirl around the centre: twist the angle with the radius, then warp with noise.
            double r = Math.Sqrt(p.X * p.X + p.Y * p.Y);
            double ang = Math.Atan2(p.Y, p.X) + 2.4 * r;
            double sx = Math.Cos(ang) * r, sy = Math.Sin(ang) * r;
            double warp = Noise.Fbm2(sx * 2.5 + 3, sy * 2.5, 91, 3);
            double tongues = 0.5 + 0.5 * Math.Sin(ang * 5 + warp * 6 - r * 4);
            double n = Noise.Fbm2(sx * 4 + warp * 2, sy * 4 - warp * 2, 92, 4);
            double heat = 0.95 - 0.55 * r + 0.35 * (tongues - 0.5) + 0.45 * (n - 0.5) + 0.12 * p.Y;
            return FirePalette.At(heat);
        },
        Seam = Rgba.Hex("#4A0A02"),
        SeamHalfWidth = 0.024,
        Groove = 0.1,
        SeamGlow = Rgba.Hex("#FF7A1A"),
        SeamGlowWidth = 0.035,
        Ambient = 0.78,
        Diffuse = 0.35,
        Specular = 0.18,
        Grain = 0.03,
        Seed = 9,
    };

    private static readonly Gradient GoldRamp = new(
        (0.0, Rgba.Hex("#7A4E0C")),
        (0.45, Rgba.Hex("#D79B1E")),
        (0.75, Rgba.Hex("#FFD85A")),
        (1.0, Rgba.Hex("#FFF6C8")));


    public static readonly BallSkin Gold = new()
    {
        Surface = _ => Rgba.Hex("#E8B23A"),
        MetalRamp = new Gradient(
            (0.0, Rgba.Hex("#5C3A06")),
            (0.3, Rgba.Hex("#A8700F")),
            (0.55, Rgba.Hex("#E3A92A")),
            (0.75, Rgba.Hex("#FFD457")),
            (0.92, Rgba.Hex("#FFF0B0"))),
        Seam = Rgba.Hex("#5A3606"),
        SeamHalfWidth = 0.026,
        Metal = 0.85,
        Specular = 0.55,
        Shininess = 50,
        Grain = 0.03,
        Seed = 10,
        Post = (x, y, p, c) =>
        {
            // A raised star over the seam crossing, lit from the top left like the ball.
            double d = StarDistance(x, y, 0.36);
            if (d < 0.03)
            {
                double inside = 1 - Sdf.SmoothStep(-0.008, 0.008, d);
                double outline = 1 - Sdf.SmoothStep(0.012, 0.028, Math.Abs(d + 0.004));
                double bevel = Sdf.SmoothStep(-0.07, 0, d);
                double facet = 0.5 + 0.5 * (-x * 0.55 + y * 0.8) / Math.Max(0.05, Math.Sqrt(x * x + y * y));
                var star = GoldRamp.At(0.62 + 0.38 * facet * (1 - 0.4 * bevel) + 0.1 * p.Z);
                c = c.Mix(star, inside).Mix(Rgba.Hex("#4A2A04"), outline * 0.9);
            }
            return c.Add(Rgba.White, Sparkles(x, y, GoldGlints));
        },
    };

    /// <summary>Four-pointed glints: a bright dot with thin horizontal and vertical rays.</summary>
    public static double Sparkles(double x, double y, (double X, double Y, double Size)[] glints)
    {
        double sum = 0;
        foreach (var (gx, gy, s) in glints)
        {
            double dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
            double dot = Math.Exp(-(dx * dx + dy * dy) / (s * s * 0.04));
            double rayH = Math.Exp(-dx / (s * 0.35)) * Math.Exp(-(dy * dy) / (s * s * 0.0012));
            double rayV = Math.Exp(-dy / (s * 0.35)) * Math.Exp(-(dx * dx) / (s * s * 0.0012));
            sum += 0.9 * dot + 0.8 * (rayH + rayV);
        }
        return Math.Min(1, sum);
    }

    private static readonly Func<double, double, double> StarShape = Sdf.Star(0, 0, 1, 0.43);

    /// <summary>Distance to a five-pointed star centred at the origin, point up, in unit disc coordinates.</summary>
    private static double StarDistance(double x, double y, double outer)
    {
        // The shape is built for outer radius 1; scale the query instead of the polygon.
        return StarShape(x / outer, -y / outer) * outer;
    }

    /// <summary>A grey ball for stages not reached yet.</summary>
    public static readonly BallSkin Locked = new()
    {
        Surface = _ => Rgba.Hex("#8D9299"),
        Seam = Rgba.Hex("#4A4E55"),
        Specular = 0.15,
        Grain = 0.04,
        Seed = 11,
    };
}
