using static Brinzo.SoundGen.Dsp;

namespace Brinzo.SoundGen;

/// <summary>One clip: its file name, the peak it is normalised to and how it is made.</summary>
internal sealed record Clip(string FileName, double PeakDb, Func<double[]> Make);

/// <summary>
/// The ten game sounds. Each recipe has its own fixed seed, so one clip can be retuned
/// without changing the others.
/// </summary>
internal static class Clips
{
    /// <summary>Most clips peak at -3 dBFS; the game scales their volume itself.</summary>
    private const double StandardPeakDb = -3.0;

    /// <summary>The basket swish plays at 1.6x, so it keeps 6 dB more headroom than the rest.</summary>
    private const double ScorePeakDb = -9.0;

    public static IReadOnlyList<Clip> All { get; } =
    [
        new("bounce.wav", StandardPeakDb, Bounce),
        new("pota.wav", StandardPeakDb, Rim),
        new("table.wav", StandardPeakDb, Backboard),
        new("score.wav", ScorePeakDb, Swish),
        new("throw.wav", StandardPeakDb, Whoosh),
        new("shot.wav", StandardPeakDb, Tap),
        new("finish.wav", StandardPeakDb, Buzzer),
        new("bonus.wav", StandardPeakDb, Chime),
        new("point.wav", StandardPeakDb, Coin),
        new("cheer.wav", StandardPeakDb, Cheer),
    ];

    /// <summary>Ball on the floor: a low thump whose pitch drops as the rubber shell settles.</summary>
    private static double[] Bounce()
    {
        var rng = new Rng(1001);
        double[] s = Buffer(0.15);
        var contact = Biquad.LowPass(1400, 0.8);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            // Low enough to thump, high enough that laptop speakers still carry it.
            double freq = 112 + 140 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * freq / Fs;
            double body = Math.Sin(phase) * Math.Exp(-t / 0.042);
            // The inflated shell rings briefly above the body note: the "pung" of a basketball.
            double shell = 0.38 * Math.Sin(2.63 * phase) * Math.Exp(-t / 0.028);
            double slap = 0.45 * contact.Process(rng.Noise()) * Math.Exp(-t / 0.004);
            s[i] = Saturate(body + shell + slap, 1.6);
        }
        HighPass(s, 30);
        Fade(s, 0.001, 0.03);
        return s;
    }

    /// <summary>Ball on the metal rim: a struck ring with inharmonic, beating partials.</summary>
    private static double[] Rim()
    {
        var rng = new Rng(2002);
        double[] s = Buffer(0.5);
        const double f0 = 620;
        // Ratio, level, decay time. Near-equal pairs beat like a real hoop's two bending modes.
        (double Ratio, double Level, double Tau)[] partials =
        [
            (1.000, 1.00, 0.22), (1.007, 0.55, 0.20),
            (2.756, 0.70, 0.14), (2.771, 0.35, 0.13),
            (3.930, 0.28, 0.10),
            (5.404, 0.42, 0.075), (5.430, 0.20, 0.07),
            (8.933, 0.26, 0.045),
            (13.34, 0.16, 0.03),
        ];
        double[] phases = partials.Select(_ => rng.Range(0, 2 * Math.PI)).ToArray();
        var strike = Biquad.HighPass(3000, 0.7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double v = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                var (ratio, level, tau) = partials[p];
                v += level * Math.Sin(2 * Math.PI * f0 * ratio * t + phases[p]) * Math.Exp(-t / tau);
            }
            v += 0.9 * strike.Process(rng.Noise()) * Math.Exp(-t / 0.0025);
            s[i] = v;
        }
        Fade(s, 0.0008, 0.12);
        return s;
    }

    /// <summary>Ball on the backboard: a solid knock, then the panel's few low modes ringing out.</summary>
    private static double[] Backboard()
    {
        var rng = new Rng(3003);
        double[] s = Buffer(0.3);
        (double Freq, double Level, double Tau)[] modes =
        [
            (188, 0.55, 0.085), (291, 0.45, 0.07), (417, 0.38, 0.055), (662, 0.22, 0.035), (1135, 0.12, 0.022),
        ];
        double[] phases = modes.Select(_ => rng.Range(0, 2 * Math.PI)).ToArray();
        var knock = Biquad.BandPass(1800, 1.1);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double freq = 92 + 55 * Math.Exp(-t / 0.014);
            phase += 2 * Math.PI * freq / Fs;
            double thud = Math.Sin(phase) * Math.Exp(-t / 0.05);
            double board = 0;
            for (int m = 0; m < modes.Length; m++)
                board += modes[m].Level * Math.Sin(2 * Math.PI * modes[m].Freq * t + phases[m]) * Math.Exp(-t / modes[m].Tau);
            double hit = 1.6 * knock.Process(rng.Noise()) * Math.Exp(-t / 0.006);
            s[i] = Saturate(thud + board + hit, 1.3);
        }
        HighPass(s, 40);
        Fade(s, 0.0008, 0.06);
        return s;
    }

    /// <summary>The net swish: bright noise whose band slides down, fluttering as the strings rub.</summary>
    private static double[] Swish()
    {
        var rng = new Rng(4004);
        double[] s = Buffer(0.5);
        var band = new Biquad();
        var air = Biquad.HighPass(6500, 0.7);
        var flutterLp = Biquad.LowPass(45, 0.7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            if (i % 32 == 0) band.SetBandPass(5200 * Math.Pow(2000.0 / 5200.0, t / 0.5), 0.9);
            double noise = rng.Noise();
            double env = Smoothstep(0, 0.045, t) * Math.Exp(-Math.Max(0, t - 0.05) / 0.11);
            double flutter = 1 + 4.0 * flutterLp.Process(rng.Noise());
            double hiss = 0.35 * air.Process(noise) * Math.Exp(-t / 0.05);
            s[i] = env * (band.Process(noise) * flutter + hiss);
        }
        HighPass(s, 700);
        Fade(s, 0.003, 0.1);
        return s;
    }

    /// <summary>The launch: a smooth, lower whoosh that swells and falls, with no flutter.</summary>
    private static double[] Whoosh()
    {
        var rng = new Rng(5005);
        double[] s = Buffer(0.3);
        var band = new Biquad();
        var body = Biquad.LowPass(320, 0.7);
        const double peakAt = 0.11;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double rise = Math.Min(1, t / peakAt);
            double fall = Math.Clamp((t - peakAt) / (0.3 - peakAt), 0, 1);
            if (i % 32 == 0)
                band.SetBandPass(t < peakAt ? 450 + 1250 * rise * rise : 1700 - 1000 * fall, 1.4);
            double env = t < peakAt ? Math.Sin(0.5 * Math.PI * rise) : Math.Cos(0.5 * Math.PI * fall);
            double noise = rng.Noise();
            s[i] = env * env * (band.Process(noise) + 0.6 * body.Process(noise));
        }
        // Air, not hiss: the top octaves would make it sound like the net.
        LowPass(s, 5000);
        HighPass(s, 60);
        Fade(s, 0.005, 0.03);
        return s;
    }

    /// <summary>The shooting hand: a short, soft pat.</summary>
    private static double[] Tap()
    {
        var rng = new Rng(6006);
        double[] s = Buffer(0.1);
        var skin = Biquad.BandPass(1300, 0.8);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            phase += 2 * Math.PI * (200 + 70 * Math.Exp(-t / 0.01)) / Fs;
            double knock = 0.7 * Math.Sin(phase) * Math.Exp(-t / 0.012);
            double pat = 1.2 * skin.Process(rng.Noise()) * Math.Exp(-t / 0.0055);
            s[i] = knock + pat;
        }
        // Take the edge off so it reads as a hand, not a click.
        LowPass(s, 4500);
        HighPass(s, 60);
        Fade(s, 0.0006, 0.03);
        return s;
    }

    /// <summary>The final buzzer: detuned saws against a square a minor third up, driven hard.</summary>
    private static double[] Buzzer()
    {
        double[] s = Buffer(1.0);
        var a = new Oscillator();
        var b = new Oscillator(0.31);
        var c = new Oscillator(0.57);
        var honk = Biquad.BandPass(1150, 0.9);
        var top = Biquad.LowPass(4200, 0.707);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double raw = a.Saw(196) + b.Saw(196 * 1.0075) + 0.7 * c.Square(233);
            // A mains-like rattle makes it read as a horn, not a synth pad.
            raw *= 1 + 0.18 * Math.Sin(2 * Math.PI * 50 * t);
            double driven = Math.Tanh(1.4 * raw);
            s[i] = top.Process(driven + 0.8 * honk.Process(driven));
        }
        HighPass(s, 140);
        Fade(s, 0.008, 0.045);
        return s;
    }

    /// <summary>The bonus: three bell notes rising through a major triad.</summary>
    private static double[] Chime()
    {
        double[] s = Buffer(0.5);
        (double At, double Freq, double Tau)[] notes = [(0.0, 1046.5, 0.16), (0.08, 1318.5, 0.16), (0.16, 1568.0, 0.22)];
        foreach (var (at, freq, tau) in notes)
        {
            double[] note = Buffer(0.5 - at);
            for (int i = 0; i < note.Length; i++)
            {
                double t = Time(i);
                double w = 2 * Math.PI * freq * t;
                // A slightly sharp fourth partial adds the bell's shimmer.
                double tone = Math.Sin(w) + 0.32 * Math.Sin(2 * w) + 0.12 * Math.Sin(3 * w) + 0.07 * Math.Sin(4.17 * w);
                note[i] = tone * Smoothstep(0, 0.004, t) * Math.Exp(-t / tau);
            }
            MixInto(s, note, at, 1.0);
        }
        Fade(s, 0.001, 0.1);
        return s;
    }

    /// <summary>A bonus point: a quick two-note square blip, the classic coin pick-up shape.</summary>
    private static double[] Coin()
    {
        double[] s = Buffer(0.3);
        var osc = new Oscillator();
        var soften = Biquad.LowPass(5500, 0.707);
        const double step = 0.055;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double freq = t < step ? 987.77 : 1318.51;
            double env = t < step ? 1.0 : Math.Exp(-(t - step) / 0.075);
            s[i] = soften.Process(0.6 * osc.Square(freq) * env);
        }
        Fade(s, 0.001, 0.04);
        return s;
    }

    /// <summary>
    /// A crowd cheering: dozens of shouted vowels on their own pitches and timings, over a
    /// band-passed noise bed that swells and settles, with scattered claps.
    /// </summary>
    private static double[] Cheer()
    {
        var rng = new Rng(10010);
        const double length = 1.8;
        double[] s = Buffer(length);

        // Formants F1, F2, F3 of the open vowels a crowd shouts ("ah", "eh", "oh", "oo", "ae").
        (double F1, double F2, double F3)[] vowels =
        [
            (730, 1090, 2440), (530, 1840, 2480), (570, 840, 2410), (300, 870, 2240), (660, 1720, 2410),
        ];

        for (int v = 0; v < 56; v++)
        {
            bool high = rng.Next() < 0.4;
            double f0 = high ? rng.Range(210, 330) : rng.Range(105, 170);
            double start = length * 0.5 * Math.Pow(rng.Next(), 1.6);
            double dur = Math.Min(rng.Range(0.4, 1.1), length - start);
            var from = vowels[(int)(rng.Next() * vowels.Length)];
            var to = vowels[(int)(rng.Next() * vowels.Length)];
            double level = rng.Range(0.35, 1.0);
            double attack = rng.Range(0.04, 0.12);
            double release = rng.Range(0.15, 0.3);
            double vibRate = rng.Range(4.5, 7), vibPhase = rng.Range(0, 2 * Math.PI);
            MixInto(s, Voice(rng, f0, dur, from, to, attack, release, vibRate, vibPhase), start, level);
        }

        var bedLow = Biquad.BandPass(1000, 0.6);
        var bedHigh = Biquad.BandPass(2600, 0.8);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double noise = rng.Noise();
            double swell = 1 + 0.15 * Math.Sin(2 * Math.PI * 1.3 * t) + 0.1 * Math.Sin(2 * Math.PI * 2.1 * t + 1) + 0.08 * Math.Sin(2 * Math.PI * 3.7 * t + 2);
            s[i] += 0.9 * CrowdEnvelope(t, length) * swell * (bedLow.Process(noise) + 0.7 * bedHigh.Process(noise));
        }

        for (int c = 0; c < 34; c++)
            MixInto(s, Clap(rng), rng.Range(0.08, 1.45), rng.Range(0.25, 0.6));

        // A crowd heard across an arena has lost its top octave.
        LowPass(s, 7000);
        HighPass(s, 120);
        Fade(s, 0.02, 0.35);
        return s;
    }

    /// <summary>Quick rise as the basket lands, a held roar, then the crowd settling.</summary>
    private static double CrowdEnvelope(double t, double length) =>
        Smoothstep(0, 0.3, t) * (1 - 0.85 * Smoothstep(1.0, length, t));

    /// <summary>One shouted "woo"/"yeah": a breathy glottal buzz through three formants, pitch rising then falling.</summary>
    private static double[] Voice(Rng rng, double f0, double dur,
        (double F1, double F2, double F3) from, (double F1, double F2, double F3) to,
        double attack, double release, double vibRate, double vibPhase)
    {
        double[] s = Buffer(dur);
        var osc = new Oscillator(rng.Next());
        var glottal = Biquad.LowPass(2200, 0.707);
        Biquad f1 = new(), f2 = new(), f3 = new();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double x = t / dur;
            if (i % 64 == 0)
            {
                f1.SetBandPass(Lerp(from.F1, to.F1, x), 6);
                f2.SetBandPass(Lerp(from.F2, to.F2, x), 9);
                f3.SetBandPass(Lerp(from.F3, to.F3, x), 12);
            }
            double contour = 1 + 0.22 * Math.Sin(Math.PI * Math.Min(1, x * 1.6));
            double pitch = f0 * contour * (1 + 0.015 * Math.Sin(2 * Math.PI * vibRate * t + vibPhase));
            double source = glottal.Process(osc.Saw(pitch) + 0.55 * rng.Noise());
            double env = Smoothstep(0, attack, t) * Smoothstep(dur, dur - release, t);
            s[i] = env * (f1.Process(source) + 0.6 * f2.Process(source) + 0.3 * f3.Process(source));
        }
        return s;
    }

    private static double[] Clap(Rng rng)
    {
        double[] s = Buffer(0.04);
        var band = Biquad.BandPass(rng.Range(1100, 1900), 1.3);
        for (int i = 0; i < s.Length; i++)
            s[i] = band.Process(rng.Noise()) * Math.Exp(-Time(i) / 0.01);
        return s;
    }

    private static double Lerp(double a, double b, double x) => a + (b - a) * x;
}
