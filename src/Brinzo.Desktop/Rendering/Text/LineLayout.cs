namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// Where the glyphs of one shaped line go, at size 1 (every measure grows with the size): each glyph's pen
/// position, its advance, the size it is drawn at and how far below the line's top it is drawn. A font after the
/// first (the shipped fallback, a machine's CJK font) is drawn at the size that makes its capitals as tall as the
/// first font's, on the same baseline: fonts fill their size differently (a CJK font's capitals take a fifth less
/// of it than the UI font's), and a name in any script is to stand as tall as a Latin one.
/// </summary>
public sealed class LineLayout
{
    /// <summary>Extra space between letters, as a share of the size.</summary>
    public const float Spacing = 0.02f;

    /// <summary>The width of the box drawn for a code point no font has, as a share of the size.</summary>
    public const float BoxWidth = 0.6f;

    // Past these a font's capital height is more likely wrong than the font that odd.
    private const float LeastScale = 0.5f, MostScale = 2f;

    private readonly float[] _x, _advance, _scale, _drop;

    public LineLayout(IReadOnlyList<ShapedGlyph> glyphs, FontFace? reference)
    {
        Glyphs = glyphs;
        _x = new float[glyphs.Count];
        _advance = new float[glyphs.Count];
        _scale = new float[glyphs.Count];
        _drop = new float[glyphs.Count];
        var baseline = reference?.AscentShare ?? 0.8f;
        var pen = 0f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            if (i > 0) pen += Spacing;
            _x[i] = pen;
            _scale[i] = 1;
            if (glyphs[i].Face is { } face)
            {
                var scale = ScaleOf(face, reference);
                _scale[i] = scale;
                _advance[i] = face.AdvanceShare(glyphs[i].Codepoint) * scale;
                _drop[i] = baseline - face.AscentShare * scale;
            }
            else _advance[i] = BoxWidth;
            pen += _advance[i];
        }
        Width = pen;
    }

    public IReadOnlyList<ShapedGlyph> Glyphs { get; }

    /// <summary>The line's width, from the left edge of its first glyph to the right edge of its last.</summary>
    public float Width { get; }

    /// <summary>Where glyph <paramref name="i"/> starts, from the line's left edge.</summary>
    public float X(int i) => _x[i];

    public float Advance(int i) => _advance[i];

    /// <summary>The size glyph <paramref name="i"/> is drawn at, as a share of the line's.</summary>
    public float Scale(int i) => _scale[i];

    /// <summary>How far below the line's top glyph <paramref name="i"/> is drawn, so that every font keeps the first one's baseline.</summary>
    public float Drop(int i) => _drop[i];

    /// <summary>The size a glyph of <paramref name="face"/> is drawn at, as a share of the line's: its capitals as tall as the reference's.</summary>
    public static float ScaleOf(FontFace face, FontFace? reference)
    {
        if (reference is null || face == reference || face.CapShare <= 0 || reference.CapShare <= 0) return 1;
        return Math.Clamp(reference.CapShare / face.CapShare, LeastScale, MostScale);
    }

    /// <summary>
    /// Where the caret stands with <paramref name="codepoints"/> code points of the line before it: where the next
    /// letter typed there goes. After a letter of a right-to-left run, that is the letter's left edge; after one
    /// of a left-to-right run, its right edge; with nothing before it, the start of the first letter's run.
    /// </summary>
    public float CaretX(int codepoints)
    {
        if (Glyphs.Count == 0) return 0;
        if (codepoints <= 0)
        {
            var first = Nearest(0, before: false);
            return Glyphs[first].RightToLeft ? _x[first] + _advance[first] : _x[first];
        }
        var last = Nearest(codepoints - 1, before: true);
        return Glyphs[last].RightToLeft ? _x[last] : _x[last] + _advance[last];
    }

    // The glyph of the code point at (or, as a ligature takes several, nearest before or after) a place: of
    // several, the one furthest along its run.
    private int Nearest(int source, bool before)
    {
        var best = -1;
        for (var i = 0; i < Glyphs.Count; i++)
        {
            var s = Glyphs[i].Source;
            if (before ? s > source : s < source) continue;
            if (best < 0) { best = i; continue; }
            var b = Glyphs[best].Source;
            if (s != b)
            {
                if (before ? s > b : s < b) best = i;
                continue;
            }
            // The same code point: after it, the glyph furthest along; before it, the one it starts with.
            var further = Glyphs[i].RightToLeft ? _x[i] < _x[best] : _x[i] > _x[best];
            if (further == before) best = i;
        }
        return best < 0 ? (before ? Glyphs.Count - 1 : 0) : best;
    }
}
