using Brinzo.Engine;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// The fonts text is drawn with, in order: the UI's own font, the shipped fallback (more Latin, Greek and
/// Cyrillic, with Arabic and Hebrew), then fonts of the machine found as code points need them. A code point no
/// font has is drawn as a box.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, FontFace?> _faceOf = new();
    private readonly SystemFonts _system;
    private readonly Log _log;

    public FontChain(IEnumerable<string> shipped, SystemFonts system, Log log)
    {
        _system = system;
        _log = log;
        foreach (var path in shipped) TryAdd(path, 0);
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The first font that has <paramref name="codepoint"/>, or null: draw a box.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var known)) return known;
        var face = Find(codepoint);
        _faceOf[codepoint] = face;
        return face;
    }

    private FontFace? Find(int codepoint)
    {
        foreach (var f in _faces)
            if (f.Covers(codepoint)) return f;
        if (_system.For(codepoint) is not { } found) return null;
        foreach (var f in _faces)
            if (f.Path == found.Path && f.Index == found.Index) return null; // already asked, and it lacks it
        var added = TryAdd(found.Path, found.Index);
        if (added is not null && added.Covers(codepoint))
        {
            _log.Info($"font {found.Path} draws U+{codepoint:X4} and its script");
            return added;
        }
        return null;
    }

    private FontFace? TryAdd(string path, int index)
    {
        try
        {
            var face = new FontFace(path, index);
            _faces.Add(face);
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            _log.Error($"font {path} could not be read: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
