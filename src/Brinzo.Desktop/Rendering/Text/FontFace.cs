using System.Runtime.InteropServices;
using HarfBuzzSharp;
using Raylib_cs;
using HbFont = HarfBuzzSharp.Font;
using RFont = Raylib_cs.Font;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// One font of the chain: which code points it has (asked of HarfBuzz, so no window is needed), a HarfBuzz
/// font for shaping, and a raylib atlas that holds the code points drawn so far and grows as new ones appear.
/// </summary>
public sealed class FontFace : IDisposable
{
    public const int BaseSize = 96;

    /// <summary>The fewest code points an atlas is made with.</summary>
    private const int AtlasFloor = 24;

    private readonly Blob _blob;
    private IntPtr _data;
    private readonly int _length;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly SortedSet<int> _inAtlas = new();
    private Dictionary<uint, int>? _codepointOfGlyph;
    private RFont _atlas;
    private bool _atlasLoaded;

    public FontFace(string path, int index = 0)
    {
        Path = path;
        Index = index;
        // One copy of the font, in memory of our own that HarfBuzz shapes from and raylib rasterises from, freed after
        // HarfBuzz's objects: no callback into managed code is left for HarfBuzz to make when it lets the data go. A
        // font of a collection is first taken out as a file of its own, which raylib needs; it is then face 0.
        var font = FontFile.Standalone(File.ReadAllBytes(path), index);
        _length = font.Length;
        _data = Marshal.AllocHGlobal(_length);
        Marshal.Copy(font, 0, _data, _length);
        _blob = new Blob(_data, _length, MemoryMode.ReadOnly);
        _face = new Face(_blob, 0);
        _font = new HbFont(_face);
        _font.SetFunctionsOpenType();
        UnitsPerEm = _face.UnitsPerEm;
        // A font of pictures alone (colour emoji bitmaps) has nothing raylib can draw.
        HasOutlines = new[] { "glyf", "CFF ", "CFF2" }.Any(t => { using var table = _face.ReferenceTable(Tag.Parse(t)); return table.Length > 0; });
    }

    /// <summary>Whether its glyphs are outlines raylib can rasterise.</summary>
    public bool HasOutlines { get; }

    public string Path { get; }

    public int Index { get; }

    public int UnitsPerEm { get; }

    public HbFont Shaper => _font;

    public bool Covers(int codepoint) => HasOutlines && _font.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>The code point whose glyph HarfBuzz chose (a presentation form, for joined Arabic), or -1.</summary>
    public int CodepointOf(uint glyph, ReadOnlySpan<int> near)
    {
        foreach (var c in near)
            if (_font.TryGetGlyph((uint)c, out var g) && g == glyph) return c;
        _codepointOfGlyph ??= PresentationForms();
        return _codepointOfGlyph.TryGetValue(glyph, out var cp) ? cp : -1;
    }

    /// <summary>Grows the atlas to hold every code point of <paramref name="needed"/>. Needs the window.</summary>
    public void Grow(IEnumerable<int> needed)
    {
        var grew = false;
        foreach (var c in needed) grew |= _inAtlas.Add(c);
        if (grew || !_atlasLoaded) Reload();
    }

    /// <summary>The atlas as it is now: every code point grown into it so far.</summary>
    public RFont Atlas
    {
        get
        {
            if (!_atlasLoaded) Reload();
            return _atlas;
        }
    }

    /// <summary>The code points the atlas holds now.</summary>
    public IReadOnlyCollection<int> InAtlas => _inAtlas;

    private void Reload()
    {
        if (_atlasLoaded) Raylib.UnloadFont(_atlas);
        // raylib sizes the atlas from the glyphs' area, too small for one or two large CJK glyphs (they come out
        // cut): a few letters of the font's own pad a short list out.
        var codepoints = new SortedSet<int>(_inAtlas);
        for (var c = 'A'; c <= 'Z' && codepoints.Count < AtlasFloor; c++)
            if (Covers(c)) codepoints.Add(c);
        codepoints.Add(' ');
        var list = codepoints.ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // glyphs reaching above the box are reported one by one
        unsafe
        {
            fixed (byte* type = ".ttf\0"u8)
            fixed (int* points = list)
                _atlas = Raylib.LoadFontFromMemory((sbyte*)type, (byte*)_data, _length, BaseSize, points, list.Length);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _atlasLoaded = true;
        if (!Raylib.IsFontValid(_atlas)) return;
        Raylib.GenTextureMipmaps(ref _atlas.Texture);
        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Trilinear);
    }

    private Dictionary<uint, int> PresentationForms()
    {
        var map = new Dictionary<uint, int>();
        foreach (var (from, to) in new[] { (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0xFB1D, 0xFB4F) })
            for (var c = from; c <= to; c++)
                if (_font.TryGetGlyph((uint)c, out var g) && g != 0) map.TryAdd(g, c);
        return map;
    }

    public void Dispose()
    {
        if (_atlasLoaded) Raylib.UnloadFont(_atlas);
        _atlasLoaded = false;
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_data != IntPtr.Zero) Marshal.FreeHGlobal(_data);
        _data = IntPtr.Zero;
    }
}
