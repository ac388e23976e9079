using Brinzo.Desktop.Rendering;
using Brinzo.Desktop.Rendering.Text;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// Where the glyphs of a line go, measured from the fonts' own metrics: how tall each script stands beside the UI
/// font's Latin, on which baseline, and where the caret of a name stands.
/// </summary>
public sealed class LineLayoutTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(AssetPaths.Find(), "fonts");

    private readonly FontChain _chain = new(
        [Path.Combine(Fonts, UiFont.DefaultFile), Path.Combine(Fonts, UiFont.FallbackFile)], new SystemFonts(), new Log());

    public void Dispose() => _chain.Dispose();

    private FontFace Ui => _chain.Faces[0];

    private FontFace Fallback => _chain.Faces[1];

    // The machine's font for Japanese, or a skip.
    private FontFace Cjk()
    {
        _chain.FaceFor('山');
        Assert.True(_chain.WaitUntilFound(TimeSpan.FromMinutes(1)), "fontconfig's answer never came");
        var face = _chain.FaceFor('山');
        Assert.SkipWhen(face is null || !face.Path.Contains("CJK", StringComparison.OrdinalIgnoreCase),
            "no CJK font on this machine (apt-get install fonts-noto-cjk)");
        return face;
    }

    // The top and bottom of glyph i's ink, down from the line's top, at size 1.
    private static (float Top, float Bottom) Ink(LineLayout line, int i)
    {
        var g = line.Glyphs[i];
        var (top, bottom) = g.Face!.InkShare(g.Codepoint);
        var baseline = line.Drop(i) + line.Scale(i) * g.Face.AscentShare;
        return (baseline - line.Scale(i) * top, baseline - line.Scale(i) * bottom);
    }

    [Theory]
    [InlineData("fallback")]
    [InlineData("cjk")]
    public void A_later_fonts_capital_stands_as_tall_as_the_ui_fonts_and_on_its_baseline(string which)
    {
        var face = which == "cjk" ? Cjk() : Fallback;
        var line = new LineLayout([new ShapedGlyph(Ui, 'H'), new ShapedGlyph(face, 'H', Source: 1)], Ui);

        var (uiTop, uiBottom) = Ink(line, 0);
        var (top, bottom) = Ink(line, 1);
        Assert.Equal(uiBottom, bottom, 0.005); // one baseline
        Assert.Equal(uiTop, top, 0.015); // within a few hundredths of a capital: the fonts' own H differ that much
    }

    [Fact]
    public void A_japanese_name_stands_at_least_as_tall_as_a_latin_one_and_takes_its_place_in_the_line()
    {
        var cjk = Cjk();
        var shaper = new TextShaper(_chain);
        var latin = new LineLayout(shaper.Shape("Hanako"), Ui);
        var japanese = new LineLayout(shaper.Shape("山田太郎"), Ui);
        Assert.All(japanese.Glyphs, g => Assert.Same(cjk, g.Face));

        var capital = Ink(latin, 0).Bottom - Ink(latin, 0).Top;
        var heights = Enumerable.Range(0, japanese.Glyphs.Count).Select(i => Ink(japanese, i).Bottom - Ink(japanese, i).Top).ToArray();
        // A CJK letter is drawn a little taller than a Latin capital, as its own font sets the two side by side.
        Assert.All(heights, h => Assert.InRange(h / capital, 1.0f, 1.35f));
        // Inside the line's box, and each letter a full square wide.
        Assert.All(Enumerable.Range(0, japanese.Glyphs.Count), i => Assert.InRange(Ink(japanese, i).Top, -0.05f, 1f));
        Assert.All(Enumerable.Range(0, japanese.Glyphs.Count), i => Assert.InRange(Ink(japanese, i).Bottom, 0f, 1.05f));
        Assert.All(Enumerable.Range(0, japanese.Glyphs.Count), i => Assert.InRange(japanese.Advance(i), 0.9f * capital, 2f * capital));
    }

    // A name, the UTF-16 units before the caret, and which edge of which glyph (in visual order) the caret is at
    [Theory]
    [InlineData("Ada", 3, 2, "right")]
    [InlineData("Ada", 0, 0, "left")]
    [InlineData("Ada", 1, 0, "right")]
    [InlineData("שלום", 4, 0, "left")] // Hebrew: the next letter goes to the left of the last
    [InlineData("שלום", 0, 3, "right")]
    [InlineData("שלום", 1, 3, "left")]
    [InlineData("سلام", 4, 0, "left")] // Arabic, lam and alef joined into one glyph
    [InlineData("سلام", 3, 1, "left")]
    [InlineData("Ali علي", 7, 4, "left")] // after the Arabic of a Latin line: beside "Ali "
    [InlineData("Ali علي", 3, 2, "right")]
    [InlineData("שלום ", 5, 0, "left")] // a blank typed after a Hebrew name goes to its left
    public void The_caret_stands_where_the_next_letter_goes(string name, int caret, int glyph, string edge)
    {
        using var font = new UiFont(AssetPaths.Find(), new Log(), new SystemFonts { FcMatch = null });
        var line = new LineLayout(new TextShaper(_chain).Shape(name), Ui);
        var expected = edge == "left" ? line.X(glyph) : line.X(glyph) + line.Advance(glyph);

        Assert.Equal(expected * 30, font.CaretX(name, caret, 30), 0.01);
    }

    [Fact]
    public void Measuring_needs_no_window_and_a_line_is_as_wide_as_its_layout()
    {
        using var font = new UiFont(AssetPaths.Find(), new Log(), new SystemFonts { FcMatch = null });
        var line = new LineLayout(new TextShaper(_chain).Shape("Ярослав"), Ui);

        Assert.Equal(line.Width * 26, font.Measure("Ярослав", 26).X, 0.01);
        Assert.True(font.Measure("Ярослав", 26).X > font.Measure("Яр", 26).X);
    }
}
