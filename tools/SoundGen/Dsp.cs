namespace Brinzo.SoundGen;

/// <summary>
/// SplitMix64. Our own generator rather than System.Random so that the same seed gives
/// the same clip on every runtime version.
/// </summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public double Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>White noise sample in [-1, 1).</summary>
    public double Noise() => 2.0 * Next() - 1.0;
}

/// <summary>Second-order filter with the usual audio cookbook coefficient formulas.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double freq, double q) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(double freq, double q) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }
    public static Biquad BandPass(double freq, double q) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }

    public void SetLowPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so sweeping the centre keeps the level steady.</summary>
    public void SetBandPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double freq, double q)
    {
        // Keep the centre inside the band the formulas handle well.
        double f = Math.Clamp(freq, 10.0, WavFile.SampleRate * 0.45);
        double w0 = 2 * Math.PI * f / WavFile.SampleRate;
        return (Math.Cos(w0), Math.Sin(w0) / (2 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double a0, double na1, double na2)
    {
        _b0 = nb0 / a0; _b1 = nb1 / a0; _b2 = nb2 / a0; _a1 = na1 / a0; _a2 = na2 / a0;
    }
}

/// <summary>Sawtooth and square with PolyBLEP edges: bright without the aliasing hiss of naive ones.</summary>
internal sealed class Oscillator(double phase = 0)
{
    private double _phase = phase;

    public double Saw(double freq)
    {
        double dt = freq / WavFile.SampleRate;
        double v = 2 * _phase - 1 - PolyBlep(_phase, dt);
        Advance(dt);
        return v;
    }

    public double Square(double freq)
    {
        double dt = freq / WavFile.SampleRate;
        double v = (_phase < 0.5 ? 1 : -1) + PolyBlep(_phase, dt) - PolyBlep((_phase + 0.5) % 1.0, dt);
        Advance(dt);
        return v;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1) _phase -= 1;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

internal static class Dsp
{
    public const double Fs = WavFile.SampleRate;

    public static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * Fs)];

    public static double Time(int i) => i / Fs;

    /// <summary>Raised-cosine ramps at both ends; the first and last samples become exactly 0, so no click.</summary>
    public static void Fade(double[] s, double inSeconds, double outSeconds)
    {
        int nIn = Math.Max(1, (int)(inSeconds * Fs));
        int nOut = Math.Max(1, (int)(outSeconds * Fs));
        for (int i = 0; i < nIn && i < s.Length; i++)
            s[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        for (int i = 0; i < nOut && i < s.Length; i++)
            s[s.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
    }

    public static double Peak(double[] s)
    {
        double peak = 0;
        foreach (double v in s) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static void NormalisePeak(double[] s, double peakDb)
    {
        double peak = Peak(s);
        if (peak <= 0) throw new InvalidOperationException("clip is silent");
        double gain = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Drops DC and sub-sonic drift that would waste headroom and thump small speakers.</summary>
    public static void HighPass(double[] s, double freq)
    {
        var f = Biquad.HighPass(freq, 0.707);
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    public static void LowPass(double[] s, double freq)
    {
        var f = Biquad.LowPass(freq, 0.707);
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    /// <summary>Gentle tanh saturation, scaled so a full-scale input stays at full scale.</summary>
    public static double Saturate(double x, double drive) => Math.Tanh(drive * x) / Math.Tanh(drive);

    public static double Smoothstep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at a time offset.</summary>
    public static void MixInto(double[] dst, double[] src, double atSeconds, double gain)
    {
        int start = (int)Math.Round(atSeconds * Fs);
        for (int i = 0; i < src.Length && start + i < dst.Length; i++)
            if (start + i >= 0) dst[start + i] += gain * src[i];
    }
}
