using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// Turns a line of text into glyphs in the order they are drawn, left to right. Each code point takes the first
/// font of the chain that has it. Right-to-left runs (Arabic, Hebrew) are shaped by HarfBuzz, so Arabic letters
/// join, and are laid out right to left; blanks and punctuation between two runs of one direction go with them,
/// and a line whose first strong letter is right-to-left runs right to left as a whole. Each glyph keeps the place
/// of its code point in the line and the direction it runs in, for the caret.
/// </summary>
public sealed class TextShaper
{
    private readonly FontChain _fonts;

    public TextShaper(FontChain fonts) => _fonts = fonts;

    private enum Dir { L, R, N }

    public List<ShapedGlyph> Shape(string line)
    {
        var points = new List<int>();
        foreach (var rune in line.EnumerateRunes()) points.Add(rune.Value);
        var dirs = points.Select(Direction).ToArray();
        var paragraph = dirs.FirstOrDefault(d => d != Dir.N, Dir.L);
        Resolve(dirs, paragraph);

        var runs = new List<(int Start, int End, Dir Dir)>();
        for (var i = 0; i < points.Count;)
        {
            var j = i;
            while (j < points.Count && dirs[j] == dirs[i]) j++;
            runs.Add((i, j, dirs[i]));
            i = j;
        }
        if (paragraph == Dir.R) runs.Reverse();

        var glyphs = new List<ShapedGlyph>(points.Count);
        foreach (var (start, end, dir) in runs)
        {
            var run = points.GetRange(start, end - start);
            if (dir == Dir.R) ShapeRightToLeft(run, start, glyphs);
            else for (var i = 0; i < run.Count; i++) glyphs.Add(Glyph(run[i], start + i, false));
        }
        return glyphs;
    }

    private ShapedGlyph Glyph(int codepoint, int source, bool rightToLeft)
    {
        var face = _fonts.FaceFor(codepoint);
        return new ShapedGlyph(face, codepoint, face is null && _fonts.IsSought(codepoint), source, rightToLeft);
    }

    private void ShapeRightToLeft(List<int> run, int start, List<ShapedGlyph> glyphs)
    {
        var first = run.FirstOrDefault(c => Direction(c) == Dir.R, run[0]);
        var face = _fonts.FaceFor(first);
        if (face is null)
        {
            for (var i = run.Count - 1; i >= 0; i--) glyphs.Add(Glyph(run[i], start + i, true));
            return;
        }
        using var buffer = new Buffer();
        buffer.AddUtf32(run.ToArray().AsSpan());
        buffer.Direction = HarfBuzzSharp.Direction.RightToLeft;
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);
        var near = run.ToArray();
        // HarfBuzz gives a right-to-left run in visual order already: its first glyph is the leftmost.
        foreach (var info in buffer.GlyphInfos)
        {
            var cluster = Math.Min((int)info.Cluster, run.Count - 1);
            var codepoint = face.CodepointOf(info.Codepoint, near);
            if (codepoint < 0 || info.Codepoint == 0) glyphs.Add(Glyph(run[cluster], start + cluster, true));
            else glyphs.Add(new ShapedGlyph(face, codepoint, false, start + cluster, true));
        }
    }

    // Neutrals between two strong letters of one direction take it; others take the line's.
    private static void Resolve(Dir[] dirs, Dir paragraph)
    {
        for (var i = 0; i < dirs.Length; i++)
        {
            if (dirs[i] != Dir.N) continue;
            var j = i;
            while (j < dirs.Length && dirs[j] == Dir.N) j++;
            var before = i > 0 ? dirs[i - 1] : paragraph;
            var after = j < dirs.Length ? dirs[j] : paragraph;
            var d = before == after ? before : paragraph;
            for (var k = i; k < j; k++) dirs[k] = d;
            i = j - 1;
        }
    }

    private static Dir Direction(int c)
    {
        if (c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return Dir.R;
        if (c < 0x80 && !char.IsLetterOrDigit((char)c)) return Dir.N;
        var category = Rune.GetUnicodeCategory(new Rune(c));
        return category is System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.OtherPunctuation
            or System.Globalization.UnicodeCategory.DashPunctuation or System.Globalization.UnicodeCategory.OpenPunctuation
            or System.Globalization.UnicodeCategory.ClosePunctuation or System.Globalization.UnicodeCategory.NonSpacingMark
            ? Dir.N : Dir.L;
    }
}
