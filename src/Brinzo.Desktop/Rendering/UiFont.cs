using System.Numerics;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// The UI's TrueType font, rasterised once at a large size with mipmaps so that it stays smooth when drawn
/// smaller. Holds ASCII, Latin-1, Latin Extended-A (Turkish ğ ş ı İ among them) and common punctuation.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const int BaseSize = 96;
    public const string DefaultFile = "Comfortaa-Bold.ttf";

    private readonly bool _owned;
    private Font _font;

    public UiFont(string assetRoot, Log log)
    {
        var path = Path.Combine(assetRoot, "fonts", DefaultFile);
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            // A few accented capitals reach above the font's box; raylib warns about each and draws them well.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _owned = Raylib.IsFontValid(_font);
        }
        if (!_owned)
        {
            log.Error($"font {path} could not be loaded; using raylib's built-in font");
            _font = Raylib.GetFontDefault();
            return;
        }
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>Extra space between letters, proportional to the size.</summary>
    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>Draws one line with its top-left at <paramref name="position"/>, snapped to whole pixels.</summary>
    public void Draw(string text, Vector2 position, float size, RColor color)
    {
        if (text.Length == 0 || color.A == 0) return;
        Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, Spacing(size), color);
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
            var width = Measure(line, size).X;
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

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
