/*
 * Turns shape functions and point shaders into pixels, held as four floats each in one row-major
 * array. Fill and Shade settle one colour and coverage per pixel and, like Draw, hand them to
 * Blend, which does the compositing. Blur and Flatten rewrite the whole array in place, so they
 * affect only what was drawn before them. ToRgba8 ends the path by converting to 8-bit straight
 * alpha. Fill and Shade run rows in parallel, so the functions passed to them must tolerate
 * concurrent calls.
 */
namespace SpriteGen;

public enum BlendMode
{
    Over,
    /// <summary>
    /// Sums colour without an upper limit, so channels can pass 1 and are only clamped in ToRgba8.
    /// </summary>
    Add,
    /// <summary>Removes coverage from the canvas (punches holes).</summary>
    Erase,
}

/// <summary>
/// Float RGBA canvas with premultiplied alpha. Pixel (x, y) covers [x, x+1) x [y, y+1),
/// y grows downwards. Shapes are drawn from signed distance functions, whose distance at
/// the pixel centre gives the anti-aliased coverage; free-form content is supersampled.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>
    /// Divides the stored colour by alpha to give straight colour. Coordinates outside the canvas
    /// read the nearest edge pixel, unlike Blend, which ignores them.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Rgba.Transparent : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public void Blend(int x, int y, Rgba c, double coverage, BlendMode mode = BlendMode.Over)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        double a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        switch (mode)
        {
            case BlendMode.Over:
                {
                    float k = (float)(1 - a);
                    _px[i] = (float)(c.R * a) + _px[i] * k;
                    _px[i + 1] = (float)(c.G * a) + _px[i + 1] * k;
                    _px[i + 2] = (float)(c.B * a) + _px[i + 2] * k;
                    _px[i + 3] = (float)a + _px[i + 3] * k;
                    break;
                }
            case BlendMode.Add:
                _px[i] += (float)(c.R * a);
                _px[i + 1] += (float)(c.G * a);
                _px[i + 2] += (float)(c.B * a);
                // Alpha approaches 1 without passing it: 0.5 added onto 0.5 gives 0.5 + 0.5 * 0.5
                // = 0.75.
                _px[i + 3] = Math.Min(1f, _px[i + 3] + (float)(a * (1 - _px[i + 3])));
                break;
            // Only the alpha of the colour counts here. Colour and alpha shrink by the same factor
            // to stay premultiplied, and a = 1 clears the pixel.
            case BlendMode.Erase:
                {
                    float k = (float)(1 - a);
                    _px[i] *= k;
                    _px[i + 1] *= k;
                    _px[i + 2] *= k;
                    _px[i + 3] *= k;
                    break;
                }
        }
    }

    /// <summary>Fills the shape where <paramref name="sdf"/> is negative (distance in pixels).</summary>
    public void Fill(Func<double, double, double> sdf, Func<double, double, Rgba> paint,
        BlendMode mode = BlendMode.Over, (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = Clip(bounds);
        Parallel.For(y0, y1, y =>
        {
            double cy = y + 0.5;
            for (int x = x0; x < x1; x++)
            {
                double cx = x + 0.5;
                double d = sdf(cx, cy);
                // The edge ramp is one pixel wide: d = -0.5 gives full coverage, d = 0 gives half
                // and d = 0.5 gives none.
                double cov = Math.Clamp(0.5 - d, 0, 1);
                if (cov > 0)
                {
                    // Each row writes only its own pixels, so the parallel rows need no lock.
                    Blend(x, y, paint(cx, cy), cov, mode);
                }
            }
        });
    }

    public void Fill(Func<double, double, double> sdf, Rgba colour, BlendMode mode = BlendMode.Over,
        (int X0, int Y0, int X1, int Y1)? bounds = null) => Fill(sdf, (_, _) => colour, mode, bounds);

    /// <summary>Runs <paramref name="shader"/> on ss x ss samples per pixel and composites the average.</summary>
    public void Shade(Func<double, double, Rgba> shader, int ss = 1, BlendMode mode = BlendMode.Over,
        (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = Clip(bounds);
        double step = 1.0 / ss;
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = shader(x + (sx + 0.5) * step, y + (sy + 0.5) * step);
                        if (c.A <= 0)
                        {
                            continue;
                        }
                        // Weighting by alpha keeps transparent samples from darkening the edge
                        // colour.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                if (a <= 0)
                {
                    continue;
                }
                int n = ss * ss;
                // Colour is averaged over the visible samples but alpha over all of them. With ss
                // = 5 and 10 opaque samples out of 25, the pixel keeps its full colour at alpha
                // 0.4.
                Blend(x, y, new Rgba(r / a, g / a, b / a, a / n), 1, mode);
            }
        });
    }

    /// <summary>Composites another canvas of the same size over this one.</summary>
    public void Draw(Canvas src, BlendMode mode = BlendMode.Over, double opacity = 1)
    {
        if (src.Width != Width || src.Height != Height)
        {
            throw new ArgumentException("canvas sizes differ", nameof(src));
        }
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = src.Get(x, y);
                if (c.A > 0)
                {
                    Blend(x, y, c, opacity, mode);
                }
            }
        }
    }

    /// <summary>Approximate gaussian blur: three box passes each way, premultiplied.</summary>
    public void Blur(int radius)
    {
        if (radius <= 0)
        {
            return;
        }
        var tmp = new float[_px.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            // The horizontal pass fills tmp and the vertical one writes back, so each round ends
            // with the result in _px.
            BoxPass(_px, tmp, Width, Height, radius, horizontal: true);
            BoxPass(tmp, _px, Width, Height, radius, horizontal: false);
        }
    }

    /// <summary>
    /// Averages 2r + 1 pixels along each line with a running sum, so the cost per pixel does not
    /// grow with r. src and dst must be different arrays, because the sum later subtracts source
    /// values at positions already written.
    /// </summary>
    private static void BoxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w;
        int len = horizontal ? w : h;
        Parallel.For(0, lines, line =>
        {
            int Index(int k) => horizontal ? (line * w + k) * 4 : (k * w + line) * 4;
            Span<double> sum = stackalloc double[4];
            sum.Clear();
            // Primes the window for pixel 0, repeating the edge pixel for positions outside. With
            // r = 2 it holds pixels 0, 0, 0, 1, 2.
            for (int k = -r; k <= r; k++)
            {
                int i = Index(Math.Clamp(k, 0, len - 1));
                for (int c = 0; c < 4; c++)
                {
                    sum[c] += src[i + c];
                }
            }
            double norm = 1.0 / (2 * r + 1);
            for (int k = 0; k < len; k++)
            {
                int o = Index(k);
                for (int c = 0; c < 4; c++)
                {
                    dst[o + c] = (float)(sum[c] * norm);
                }
                // Slides the window to k + 1 with the same edge repetition: for r = 2 and k = 0,
                // pixel 3 enters and one copy of pixel 0 leaves.
                int add = Index(Math.Min(k + r + 1, len - 1));
                int sub = Index(Math.Max(k - r, 0));
                for (int c = 0; c < 4; c++)
                {
                    sum[c] += src[add + c] - src[sub + c];
                }
            }
        });
    }

    /// <summary>Makes every pixel opaque over the given backdrop colour.</summary>
    public void Flatten(Rgba backdrop)
    {
        for (int i = 0; i < _px.Length; i += 4)
        {
            // Stored colour is already multiplied by alpha, so adding the backdrop times the
            // uncovered share completes the blend. The backdrop's own alpha is ignored.
            float k = 1 - _px[i + 3];
            _px[i] += (float)backdrop.R * k;
            _px[i + 1] += (float)backdrop.G * k;
            _px[i + 2] += (float)backdrop.B * k;
            _px[i + 3] = 1;
        }
    }

    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0f, 1f);
            byte A = (byte)Math.Round(a * 255);
            bytes[i + 3] = A;
            // Tests the rounded byte, so alpha too faint to reach 1/255 after rounding drops its
            // colour too. It also keeps the division below away from zero.
            if (A == 0)
            {
                continue; // fully transparent pixels stay zero, which packs best
            }
            for (int c = 0; c < 3; c++)
            {
                float v = Math.Clamp(_px[i + c] / a, 0f, 1f);
                bytes[i + c] = (byte)Math.Round(v * 255);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Limits the bounds to the canvas, with the upper ends exclusive. Bounds wholly outside give
    /// an empty or reversed range, over which the loops do nothing.
    /// </summary>
    private (int, int, int, int) Clip((int X0, int Y0, int X1, int Y1)? b)
    {
        if (b is not { } r)
        {
            return (0, 0, Width, Height);
        }
        return (Math.Max(0, r.X0), Math.Max(0, r.Y0), Math.Min(Width, r.X1), Math.Min(Height, r.Y1));
    }
}
