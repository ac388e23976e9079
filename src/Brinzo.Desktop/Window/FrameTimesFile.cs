using System.Diagnostics;
using Brinzo.Engine;

namespace Brinzo.Desktop.Window;

/// <summary>
/// With --frame-times FILE: a line a frame, "T L", T when the frame had been shown, in nanoseconds of the system's
/// monotonic clock (one a measurement outside the program can read too), and L the scene loads shown so far, so that
/// the time from a press to the first frame of the scene it loads can be told from outside. Written as it goes,
/// and at once at a frame that shows a new scene.
/// </summary>
public sealed class FrameTimesFile(TextWriter output, Func<long> nanoseconds) : IDisposable
{
    private Scene? _scene;
    private long _loads;
    private long _flushedAt;

    public static FrameTimesFile Create(string path) =>
        new(new StreamWriter(path, append: false), () => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency)));

    /// <summary>Called after each frame has been presented.</summary>
    public void FrameShown(Scene? scene)
    {
        var now = nanoseconds();
        var loaded = scene is not null && !ReferenceEquals(scene, _scene);
        if (loaded)
        {
            _scene = scene;
            _loads++;
        }
        Span<char> line = stackalloc char[48];
        now.TryFormat(line, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        line[n++] = ' ';
        _loads.TryFormat(line[n..], out var m, provider: System.Globalization.CultureInfo.InvariantCulture);
        n += m;
        line[n++] = '\n';
        output.Write(line[..n]);
        if (!loaded && now - _flushedAt < 1_000_000_000) return;
        output.Flush();
        _flushedAt = now;
    }

    public void Dispose() => output.Dispose();
}
