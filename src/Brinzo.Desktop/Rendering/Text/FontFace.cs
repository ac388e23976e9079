using System.Buffers.Binary;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using Raylib_cs;
using HbFont = HarfBuzzSharp.Font;
using RFont = Raylib_cs.Font;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// One font of the chain: which code points it has and its metrics (asked of HarfBuzz, so no window is needed), a
/// HarfBuzz font for shaping, and a raylib atlas that holds the code points drawn so far and grows as new ones appear.
/// </summary>
public sealed class FontFace : IDisposable
{
    public const int BaseSize = 96;

    /// <summary>The fewest code points an atlas is made with.</summary>
    private const int AtlasFloor = 24;

    // The tables that hold glyph outlines: TrueType's, then CFF's two versions.
    private static readonly string[] OutlineTables = ["glyf", "CFF ", "CFF2"];

    private readonly Blob _blob;
    private IntPtr _data;
    private readonly int _length;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly SortedSet<int> _inAtlas = new();
    private Dictionary<uint, int>? _codepointOfGlyph;
    private RFont _atlas;
    private bool _atlasLoaded;
    private bool _stale;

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
        HasOutlines = OutlineTables.Any(t => { using var table = _face.ReferenceTable(Tag.Parse(t)); return table.Length > 0; });
        // raylib rasterises a font so that hhea's ascender less its descender fills the size asked for.
        using (var hhea = _face.ReferenceTable(Tag.Parse("hhea")))
        {
            var table = hhea.AsSpan();
            AscenderUnits = table.Length >= 8 ? BinaryPrimitives.ReadInt16BigEndian(table[4..]) : UnitsPerEm * 4 / 5;
            var descender = table.Length >= 8 ? BinaryPrimitives.ReadInt16BigEndian(table[6..]) : -UnitsPerEm / 5;
            SizeUnits = Math.Max(1, AscenderUnits - descender);
        }
        CapHeightUnits = _font.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.CapHeight, out var cap) && cap > 0 ? cap : InkTop('H');
        using (var os2 = _face.ReferenceTable(Tag.Parse("OS/2")))
            Weight = os2.Length >= 6 ? BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan()[4..]) : 400;
    }

    /// <summary>The font's units that fill the size it is drawn at (raylib's: hhea's ascender less its descender).</summary>
    public int SizeUnits { get; }

    /// <summary>hhea's ascender: from the top of the drawn line to the baseline, in font units.</summary>
    public int AscenderUnits { get; }

    /// <summary>The height of a capital letter in font units (OS/2's, else the ink of its 'H'); 0: it has no Latin capitals.</summary>
    public int CapHeightUnits { get; }

    /// <summary>The weight class (400 regular, 700 bold).</summary>
    public int Weight { get; }

    /// <summary>A capital's height as a share of the size the font is drawn at; 0: it has no Latin capitals.</summary>
    public float CapShare => CapHeightUnits / (float)SizeUnits;

    /// <summary>The baseline's depth below the top of the line, as a share of the size the font is drawn at.</summary>
    public float AscentShare => AscenderUnits / (float)SizeUnits;

    /// <summary>How far the pen moves after <paramref name="codepoint"/>, as a share of the size the font is drawn at.</summary>
    public float AdvanceShare(int codepoint) =>
        _font.TryGetGlyph((uint)codepoint, out var glyph) ? _font.GetHorizontalGlyphAdvance(glyph) / (float)SizeUnits : 0;

    /// <summary>The top and bottom of <paramref name="codepoint"/>'s ink above the baseline (y up), as shares of the size it is drawn at.</summary>
    public (float Top, float Bottom) InkShare(int codepoint)
    {
        if (!_font.TryGetGlyph((uint)codepoint, out var glyph) || !_font.TryGetGlyphExtents(glyph, out var ink)) return (0, 0);
        return (ink.YBearing / (float)SizeUnits, (ink.YBearing + ink.Height) / (float)SizeUnits);
    }

    private int InkTop(int codepoint) =>
        _font.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0 && _font.TryGetGlyphExtents(glyph, out var ink) ? Math.Max(0, ink.YBearing) : 0;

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

    /// <summary>
    /// Makes the atlas hold every code point of <paramref name="needed"/> from the next time it is drawn from: the
    /// code points of every line laid out before a frame's drawing are rasterised in one go, and laying out needs
    /// no window.
    /// </summary>
    public void Grow(IEnumerable<int> needed)
    {
        foreach (var c in needed) _stale |= _inAtlas.Add(c);
    }

    /// <summary>The atlas, holding every code point grown into it so far. Needs the window.</summary>
    public RFont Atlas
    {
        get
        {
            if (_stale || !_atlasLoaded) Reload();
            return _atlas;
        }
    }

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
        _stale = false;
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
