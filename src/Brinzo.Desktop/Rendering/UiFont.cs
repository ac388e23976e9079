using System.Numerics;
using Brinzo.Desktop.Rendering.Text;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Draws and measures the UI's text in every script a player can type or receive. The UI's own font comes
/// first, then the shipped fallback, then fonts of the machine that fontconfig finds for what neither has; each
/// font's atlas holds the code points drawn so far, rasterised large with mipmaps and grown as new ones appear.
/// Glyphs are placed by the fonts' own metrics (<see cref="LineLayout"/>), a later font's scaled so that its
/// capitals stand as tall as the UI font's; the shadow and the outline are drawn around every glyph alike.
/// Right-to-left text is shaped by HarfBuzz. A code point no font has is drawn as a box, never as "?"; one whose
/// machine font is still being found is a gap for those frames, and its line is shaped again once it is there.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const string DefaultFile = "Comfortaa-Bold.ttf";
    public const string FallbackFile = "DejaVuSans-Bold.ttf";

    /// <summary>Lines kept shaped, so a label drawn every frame is shaped (and laid out) once.</summary>
    private const int ShapedLinesKept = 512;

    private readonly FontChain _fonts;
    private readonly TextShaper _shaper;
    private readonly Dictionary<string, ShapedText> _shaped = new(StringComparer.Ordinal);
    private readonly HashSet<int> _needed = new();

    /// <summary>Measures without a window; drawing needs one.</summary>
    public UiFont(string assetRoot, Log log, SystemFonts? system = null)
    {
        var folder = Path.Combine(assetRoot, "fonts");
        _fonts = new FontChain([Path.Combine(folder, DefaultFile), Path.Combine(folder, FallbackFile)], system ?? new SystemFonts(), log);
        if (_fonts.Faces.Count == 0) log.Error($"no font could be read from {folder}; text is drawn as boxes");
        _shaper = new TextShaper(_fonts);
        // The UI font's atlas starts with printable ASCII: each growth rasterises the whole atlas again, and a
        // scene's first frame full of new labels would otherwise grow it once per label. It is made when first drawn.
        if (_fonts.Faces.Count > 0) _fonts.Faces[0].Grow(Enumerable.Range(0x20, 0x7F - 0x20).Where(_fonts.Faces[0].Covers));
    }

    private const float BoxWidth = LineLayout.BoxWidth;

    /// <summary>Raised each time fonts found on the machine join the chain: text drawn before may draw more of its letters now.</summary>
    public int Version
    {
        get
        {
            _fonts.TakeFound();
            return _fonts.Version;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        // Most text is one line: measured as it stands, with no array split from it.
        if (!text.Contains('\n')) return new Vector2(LineWidth(text.TrimEnd('\r'), size), size);
        var widest = 0f;
        var lines = 0;
        foreach (var line in text.Split('\n'))
        {
            widest = MathF.Max(widest, LineWidth(line.TrimEnd('\r'), size));
            lines++;
        }
        return new Vector2(widest, size + (lines - 1) * size * 1.18f);
    }

    /// <summary>
    /// Where the caret of one line stands, from the line's left edge, with <paramref name="caret"/> UTF-16 units of
    /// it before the caret: where the next letter typed goes, at the left of a right-to-left name's last letter.
    /// </summary>
    public float CaretX(string line, int caret, float size)
    {
        if (line.Length == 0) return 0;
        var codepoints = 0;
        foreach (var _ in line.AsSpan(0, Math.Clamp(caret, 0, line.Length)).EnumerateRunes()) codepoints++;
        return Shaped(line).Layout.CaretX(codepoints) * size;
    }

    /// <summary>Draws one line with its top-left at <paramref name="position"/>, snapped to whole pixels.</summary>
    public void Draw(string text, Vector2 position, float size, RColor color)
    {
        if (text.Length == 0 || color.A == 0) return;
        var layout = Shaped(text).Layout;
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            var x = at.X + layout.X(i) * size;
            if (g.Face is not { } face)
            {
                if (g.IsBox) DrawBox(new Vector2(x, at.Y), size, color);
                continue;
            }
            if (g.Codepoint != ' ')
                Raylib.DrawTextCodepoint(face.Atlas, g.Codepoint, new Vector2(x, at.Y + layout.Drop(i) * size), size * layout.Scale(i), color);
        }
    }

    /// <summary>Text drawn with a shadow at this size or larger (in pixels) also gets a dark outline.</summary>
    public const float OutlineFrom = 36f;

    /// <summary>
    /// Draws text (lines split at '\n') aligned in <paramref name="box"/>, centred vertically, with an optional
    /// soft shadow below and to the right. Large shadowed text, the pop-ups over the court among it, is
    /// outlined as well, so that gold on the daylight wall reads as clearly as on the dark arenas.
    /// </summary>
    public void DrawBlock(string text, Rectangle box, float size, TextAlign align, RColor color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || color.A == 0) return;
        var lines = text.Contains('\n') ? text.Split('\n') : null;
        var count = lines?.Length ?? 1;
        var lineHeight = size * 1.18f;
        var top = box.Y + (box.Height - (lineHeight * (count - 1) + size)) / 2;
        for (var i = 0; i < count; i++)
        {
            var line = lines is null ? text : lines[i].TrimEnd('\r');
            var width = LineWidth(line, size);
            var x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2,
            };
            var at = new Vector2(x, top + i * lineHeight);
            if (shadow)
            {
                var d = MathF.Max(1f, size * 0.05f);
                var a = color.A / 255f;
                Draw(line, at + new Vector2(d * 1.6f, d * 1.6f), size, new RColor(0, 0, 0, (int)(70 * a)));
                Draw(line, at + new Vector2(d, d), size, new RColor(0, 0, 0, (int)(110 * a)));
                if (size >= OutlineFrom) DrawOutline(line, at, size, new RColor(12, 14, 30, (int)(210 * a)));
            }
            Draw(line, at, size, color);
        }
    }

    private float LineWidth(string line, float size) => line.Length == 0 ? 0 : Shaped(line).Layout.Width * size;

    // A line's layout at size 1. One shaped while a font was sought for it is shaped again once the chain has taken
    // what was found.
    private readonly record struct ShapedText(LineLayout Layout, int SoughtAt);

    private ShapedText Shaped(string line)
    {
        _fonts.TakeFound();
        if (_shaped.TryGetValue(line, out var known) && (known.SoughtAt < 0 || known.SoughtAt == _fonts.Version)) return known;
        if (_shaped.Count >= ShapedLinesKept) _shaped.Clear();
        var glyphs = _shaper.Shape(line);
        // New text: every font it uses takes its code points into its atlas, once, when next drawn.
        foreach (var face in glyphs.Select(g => g.Face).Distinct())
        {
            if (face is null) continue;
            _needed.Clear();
            foreach (var g in glyphs)
                if (g.Face == face) _needed.Add(g.Codepoint);
            face.Grow(_needed);
        }
        known = new ShapedText(new LineLayout(glyphs, _fonts.Faces.Count > 0 ? _fonts.Faces[0] : null), glyphs.Exists(g => g.Sought) ? _fonts.Version : -1);
        _shaped[line] = known;
        return known;
    }

    // An outlined box about the size of a capital letter.
    private static void DrawBox(Vector2 at, float size, RColor color)
    {
        var box = new Rectangle(at.X + 0.08f * size, at.Y + 0.16f * size, (BoxWidth - 0.16f) * size, 0.72f * size);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, size * 0.06f), color);
    }

    // Eight copies around the text, about a twenty-fifth of its size out.
    private void DrawOutline(string line, Vector2 at, float size, RColor color)
    {
        var r = MathF.Max(1.5f, size * 0.04f);
        for (var k = 0; k < 8; k++)
        {
            var angle = k * MathF.PI / 4;
            Draw(line, at + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r), size, color);
        }
    }

    public void Dispose() => _fonts.Dispose();
}
