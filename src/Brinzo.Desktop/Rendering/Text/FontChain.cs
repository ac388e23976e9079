using Brinzo.Engine;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// The fonts text is drawn with, in order: the UI's own font, the shipped fallback (more Latin, Greek and
/// Cyrillic, with Arabic and Hebrew), then fonts of the machine found as code points need them. A code point no
/// font has is drawn as a box.
/// A machine font is sought and read on a thread of its own (asking fontconfig and reading a CJK collection of
/// some 20 MB takes frames): until it is found, the code point is <see cref="IsSought">sought</see>, and the frames,
/// with the keys typed meanwhile, go on. What was found joins the chain at the next call on the drawing thread.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, FontFace?> _faceOf = new();
    private readonly HashSet<int> _sought = new();
    private readonly SystemFonts _system;
    private readonly Log _log;

    // Shared with the seeking thread, under the gate: the code points to seek, and what was found for them.
    private readonly object _gate = new();
    private readonly Queue<int> _toSeek = new();
    private readonly Queue<Found> _found = new();
    private int _outstanding;
    private volatile int _foundCount;
    private bool _disposed;
    private Thread? _seeker;

    // The seeking thread's own: every font file read so far, and the machine fonts among them.
    private readonly HashSet<(string Path, int Index)> _read = new();
    private readonly List<FontFace> _machineFaces = new();

    /// <summary>What the seeking thread found for a code point: the face that draws it (null: none), a face it read.</summary>
    private readonly record struct Found(int Codepoint, FontFace? Face, FontFace? Read, string? Error);

    public FontChain(IEnumerable<string> shipped, SystemFonts system, Log log)
    {
        _system = system;
        _log = log;
        foreach (var path in shipped)
        {
            _read.Add((path, 0));
            try { _faces.Add(new FontFace(path)); }
            catch (Exception e) when (Unreadable(e)) { _log.Error($"font {path} could not be read: {e.Message}"); }
        }
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Raised by one each time found fonts join the chain: a line shaped while a code point was sought may now draw it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The first font that has <paramref name="codepoint"/>, or null: draw a box, or, while the machine's fonts are
    /// still being searched for it (<see cref="IsSought"/>), nothing yet.
    /// </summary>
    public FontFace? FaceFor(int codepoint)
    {
        TakeFound();
        if (_faceOf.TryGetValue(codepoint, out var known)) return known;
        if (_sought.Contains(codepoint)) return null;
        foreach (var f in _faces)
            if (f.Covers(codepoint))
            {
                _faceOf[codepoint] = f;
                return f;
            }
        if (_system.FcMatch is null)
        {
            _faceOf[codepoint] = null;
            return null;
        }
        Seek(codepoint);
        return null;
    }

    /// <summary>Whether the machine's fonts are being searched for <paramref name="codepoint"/> (asked by <see cref="FaceFor"/>).</summary>
    public bool IsSought(int codepoint) => _sought.Contains(codepoint);

    /// <summary>
    /// Takes what the seeking thread has found into the chain; true when anything was. Call on the drawing
    /// thread; <see cref="FaceFor"/> does it too.
    /// </summary>
    public bool TakeFound()
    {
        if (_foundCount == 0) return false;
        Found[] found;
        lock (_gate)
        {
            found = _found.ToArray();
            _found.Clear();
            _foundCount = 0;
        }
        foreach (var f in found)
        {
            if (f.Error is { } error) _log.Error(error);
            if (f.Read is { } read) _faces.Add(read);
            if (f.Face is { } face && face == f.Read) _log.Info($"font {face.Path} draws U+{f.Codepoint:X4} and its script");
            _faceOf[f.Codepoint] = f.Face;
            _sought.Remove(f.Codepoint);
        }
        Version++;
        return true;
    }

    /// <summary>Waits until every code point sought so far has its answer waiting to be taken; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitUntilFound(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_outstanding > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _outstanding == 0;
            }
        }
        return true;
    }

    private void Seek(int codepoint)
    {
        _sought.Add(codepoint);
        lock (_gate)
        {
            _toSeek.Enqueue(codepoint);
            _outstanding++;
            Monitor.PulseAll(_gate);
        }
        if (_seeker is null)
        {
            _seeker = new Thread(SeekLoop) { IsBackground = true, Name = "font seeker" };
            _seeker.Start();
        }
    }

    private void SeekLoop()
    {
        while (true)
        {
            int codepoint;
            lock (_gate)
            {
                while (_toSeek.Count == 0 && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                codepoint = _toSeek.Dequeue();
            }
            var found = Search(codepoint);
            lock (_gate)
            {
                _outstanding--;
                if (_disposed)
                {
                    found.Read?.Dispose();
                    Monitor.PulseAll(_gate);
                    return;
                }
                _found.Enqueue(found);
                _foundCount = _found.Count;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // On the seeking thread: a machine font read before may have it; else the one fontconfig names, read once.
    private Found Search(int codepoint)
    {
        foreach (var f in _machineFaces)
            if (f.Covers(codepoint)) return new Found(codepoint, f, null, null);
        if (_system.For(codepoint) is not { } named || !_read.Add(named)) return new Found(codepoint, null, null, null); // none, or read and lacking it
        try
        {
            var face = new FontFace(named.Path, named.Index);
            _machineFaces.Add(face);
            return new Found(codepoint, face.Covers(codepoint) ? face : null, face, null);
        }
        catch (Exception e) when (Unreadable(e))
        {
            return new Found(codepoint, null, null, $"font {named.Path} could not be read: {e.Message}");
        }
    }

    private static bool Unreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException;

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var f in _found) f.Read?.Dispose();
            _found.Clear();
            _foundCount = 0;
            Monitor.PulseAll(_gate);
        }
        // The seeking thread reads the machine fonts it found: they are freed once it has stopped. One still waiting
        // for fontconfig keeps them (the program is ending).
        if (_seeker is not null && !_seeker.Join(TimeSpan.FromSeconds(5))) return;
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
