using System.Diagnostics;
using Brinzo.Engine;

namespace Brinzo.Desktop.Window;

/// <summary>
/// With --frame-times FILE: a line a frame, "T L P": T when the frame was over, in nanoseconds of the system's
/// monotonic clock (one a measurement outside the program can read too), L the scene loads shown so far, and P when
/// its picture went to the screen (T when the frame was not drawn, or its end told nothing apart), so that the time
/// from a press to the first picture of the scene it loads can be told from outside. Written as it goes, and at once
/// at a frame that shows a new scene.
/// </summary>
public sealed class FrameTimesFile(TextWriter output, Func<long> nanoseconds) : IDisposable
{
    private Scene? _scene;
    private long _loads;
    private long _flushedAt;
    private long _pictureShown = -1;

    public static FrameTimesFile Create(string path) =>
        new(new StreamWriter(path, append: false), () => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency)));

    /// <summary>Called when a frame's picture has gone to the screen, before the frame's wait.</summary>
    public void PictureShown() => _pictureShown = nanoseconds();

    /// <summary>Called after each frame has been presented.</summary>
    public void FrameShown(Scene? scene)
    {
        var now = nanoseconds();
        var picture = _pictureShown < 0 ? now : _pictureShown;
        _pictureShown = -1;
        var loaded = scene is not null && !ReferenceEquals(scene, _scene);
        if (loaded)
        {
            _scene = scene;
            _loads++;
        }
        Span<char> line = stackalloc char[72];
        now.TryFormat(line, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        line[n++] = ' ';
        _loads.TryFormat(line[n..], out var m, provider: System.Globalization.CultureInfo.InvariantCulture);
        n += m;
        line[n++] = ' ';
        picture.TryFormat(line[n..], out m, provider: System.Globalization.CultureInfo.InvariantCulture);
        n += m;
        line[n++] = '\n';
        output.Write(line[..n]);
        if (!loaded && now - _flushedAt < 1_000_000_000) return;
        output.Flush();
        _flushedAt = now;
    }

    public void Dispose() => output.Dispose();
}
