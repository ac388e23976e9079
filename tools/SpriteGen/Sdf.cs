namespace SpriteGen;

/// <summary>Signed distance functions in pixels: negative inside, zero on the edge.</summary>
public static class Sdf
{
    public static Func<double, double, double> Circle(double cx, double cy, double r) =>
        (x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Func<double, double, double> Ellipse(double cx, double cy, double rx, double ry) =>
        (x, y) =>
        {
            // Scaled distance, corrected by the gradient length: exact enough for anti-aliasing.
            double dx = (x - cx) / rx, dy = (y - cy) / ry;
            double k = Math.Sqrt(dx * dx + dy * dy);
            double gx = dx / rx, gy = dy / ry;
            double g = Math.Sqrt(gx * gx + gy * gy);
            return g < 1e-9 ? -Math.Min(rx, ry) : (k - 1) * k / g;
        };

    public static Func<double, double, double> Ring(double cx, double cy, double r, double width) =>
        (x, y) => Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2;

    /// <summary>A round-capped stroke along the circle arc from angle a0 to a1 (radians; y is down, so angles run clockwise).</summary>
    public static Func<double, double, double> Arc(double cx, double cy, double r, double a0, double a1, double width)
    {
        double mid = (a0 + a1) / 2, half = Math.Abs(a1 - a0) / 2;
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            double ang = Math.Atan2(dy, dx);
            double rel = Math.IEEERemainder(ang - mid, 2 * Math.PI);
            if (Math.Abs(rel) <= half)
            {
                return Math.Abs(Math.Sqrt(dx * dx + dy * dy) - r) - width / 2;
            }
            double ea = mid + Math.Sign(rel) * half;
            double ex = cx + r * Math.Cos(ea), ey = cy + r * Math.Sin(ea);
            double d = Math.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
            return d - width / 2;
        };
    }

    /// <summary>
    /// A crescent-like stroke along a circle arc from a0 to a1 whose half thickness runs
    /// from 0 at a0, through <paramref name="maxHalf"/>, to a thin tail at a1.
    /// </summary>
    public static Func<double, double, double> TaperedArc(double cx, double cy, double r, double a0, double a1, double maxHalf)
    {
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            double ang = Math.Atan2(dy, dx);
            double mid = (a0 + a1) / 2;
            double rel = Math.IEEERemainder(ang - mid, 2 * Math.PI);
            double t = (rel + (a1 - a0) / 2) / (a1 - a0);
            double dist = Math.Sqrt(dx * dx + dy * dy);
            if (t < 0 || t > 1)
            {
                // Beyond the ends: distance to the nearer end point.
                double ea = t < 0 ? a0 : a1;
                double ex = cx + r * Math.Cos(ea), ey = cy + r * Math.Sin(ea);
                return Math.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
            }
            double half = maxHalf * Math.Pow(Math.Sin(Math.PI * Math.Pow(t, 0.6)), 0.8);
            return Math.Abs(dist - r) - half;
        };
    }

    /// <summary>A capsule: the segment a-b thickened to radius r.</summary>
    public static Func<double, double, double> Segment(double ax, double ay, double bx, double by, double r) =>
        (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    /// <summary>A segment whose thickness tapers linearly from ra at a to rb at b.</summary>
    public static Func<double, double, double> TaperedSegment(double ax, double ay, double bx, double by, double ra, double rb) =>
        (x, y) =>
        {
            double vx = bx - ax, vy = by - ay;
            double t = Math.Clamp(((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy), 0, 1);
            double px = ax + vx * t - x, py = ay + vy * t - y;
            return Math.Sqrt(px * px + py * py) - (ra + (rb - ra) * t);
        };

    public static double SegmentDistance(double x, double y, double ax, double ay, double bx, double by)
    {
        double vx = bx - ax, vy = by - ay;
        double len2 = vx * vx + vy * vy;
        double t = len2 <= 0 ? 0 : Math.Clamp(((x - ax) * vx + (y - ay) * vy) / len2, 0, 1);
        double px = ax + vx * t - x, py = ay + vy * t - y;
        return Math.Sqrt(px * px + py * py);
    }

    /// <summary>Rectangle centred at (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    public static Func<double, double, double> RoundRect(double cx, double cy, double hw, double hh, double r) =>
        (x, y) =>
        {
            double qx = Math.Abs(x - cx) - hw + r, qy = Math.Abs(y - cy) - hh + r;
            double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
            return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
        };

    public static Func<double, double, double> Rect(double x0, double y0, double x1, double y1) =>
        RoundRect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, 0);

    /// <summary>Exact distance to a simple polygon, negative inside (even-odd).</summary>
    public static Func<double, double, double> Polygon(params (double X, double Y)[] v)
    {
        var pts = v.ToArray();
        return (x, y) =>
        {
            double d = double.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var (xi, yi) = pts[i];
                var (xj, yj) = pts[j];
                d = Math.Min(d, SegmentDistance(x, y, xj, yj, xi, yi));
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                {
                    inside = !inside;
                }
            }
            return inside ? -d : d;
        };
    }

    /// <summary>A regular star with n points, outer radius ro, inner radius ri; first point straight up.</summary>
    public static Func<double, double, double> Star(double cx, double cy, double ro, double ri, int n = 5, double rotation = 0)
    {
        var pts = new (double, double)[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            double a = -Math.PI / 2 + rotation + i * Math.PI / n;
            double r = i % 2 == 0 ? ro : ri;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return Polygon(pts);
    }

    public static Func<double, double, double> Union(params Func<double, double, double>[] s) =>
        (x, y) =>
        {
            double d = double.MaxValue;
            foreach (var f in s)
            {
                d = Math.Min(d, f(x, y));
            }
            return d;
        };

    public static Func<double, double, double> Intersect(Func<double, double, double> a, Func<double, double, double> b) =>
        (x, y) => Math.Max(a(x, y), b(x, y));

    public static Func<double, double, double> Subtract(Func<double, double, double> a, Func<double, double, double> b) =>
        (x, y) => Math.Max(a(x, y), -b(x, y));

    /// <summary>Grows (positive r) or shrinks the shape, rounding its corners.</summary>
    public static Func<double, double, double> Offset(Func<double, double, double> a, double r) =>
        (x, y) => a(x, y) - r;

    public static double SmoothStep(double e0, double e1, double x)
    {
        double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
