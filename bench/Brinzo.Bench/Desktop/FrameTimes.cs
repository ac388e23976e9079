using System.Diagnostics;
using System.Globalization;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// When each frame was shown, as the game writes it with --frame-times FILE and the bare program with its fifth
/// argument: a line a frame, "T L [P]", T when the frame was over (past its wait, with the input read: the same
/// point of the frame in both programs), in nanoseconds of the system's monotonic clock (the benchmark's own clock
/// too, so a press it sends and the frames that answer it are on one clock), L the scene loads shown so far, P when
/// its picture went to the screen (the game's; T when not written). Line k is the frame that the programs'
/// "frames: N" line counts as N = k.
/// </summary>
public sealed class FrameTimes
{
    private readonly long[] _shown;
    private readonly long[] _loads;
    private readonly long[] _pictures;

    private FrameTimes(long[] shown, long[] loads, long[] pictures)
    {
        _shown = shown;
        _loads = loads;
        _pictures = pictures;
    }

    public int Count => _shown.Length;

    /// <summary>The scene loads shown by the last frame written; 0 before any.</summary>
    public long Loads => _loads.Length == 0 ? 0 : _loads[^1];

    /// <summary>Now on the clock the files are written on, in nanoseconds.</summary>
    public static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    /// <summary>One frame's line, written without making garbage (the bare program writes it every frame too).</summary>
    public static void Write(TextWriter output, long shown, long loads)
    {
        Span<char> line = stackalloc char[48];
        shown.TryFormat(line, out var n, provider: CultureInfo.InvariantCulture);
        line[n++] = ' ';
        loads.TryFormat(line[n..], out var m, provider: CultureInfo.InvariantCulture);
        n += m;
        line[n++] = '\n';
        output.Write(line[..n]);
    }

    /// <summary>The frames written so far; a last line still being written is left out.</summary>
    public static FrameTimes Read(string path)
    {
        var shown = new List<long>();
        var loads = new List<long>();
        var pictures = new List<long>();
        string text;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(file))
            text = reader.ReadToEnd();
        var end = text.LastIndexOf('\n');
        if (end >= 0)
            foreach (var line in text[..end].Split('\n'))
            {
                var fields = line.Split(' ');
                shown.Add(long.Parse(fields[0], CultureInfo.InvariantCulture));
                loads.Add(long.Parse(fields[1], CultureInfo.InvariantCulture));
                pictures.Add(fields.Length > 2 ? long.Parse(fields[2], CultureInfo.InvariantCulture) : shown[^1]);
            }
        return new FrameTimes([.. shown], [.. loads], [.. pictures]);
    }

    /// <summary>The intervals between frames, in seconds, from the one counted as frame <paramref name="from"/> to the one counted as <paramref name="to"/>.</summary>
    public double[] Intervals(long from, long to)
    {
        if (from < 1 || to > _shown.Length || to <= from) throw new InvalidOperationException($"frames {from} to {to} are not all in the {_shown.Length} written");
        var intervals = new double[to - from];
        for (var k = from; k < to; k++) intervals[k - from] = (_shown[k] - _shown[k - 1]) / 1e9;
        return intervals;
    }

    /// <summary>When the first picture of each scene load past the <paramref name="loads"/>-th went to the screen.</summary>
    public IEnumerable<long> FirstShownOfLoadsAfter(long loads)
    {
        for (var k = 0; k < _shown.Length; k++)
            if (_loads[k] > loads && (k == 0 || _loads[k] != _loads[k - 1])) yield return _pictures[k];
    }
}
