namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// One glyph to draw, in visual order: a code point of a font, a box where no font has one, or, while the machine's
/// fonts are still searched for it, a gap as wide as a box. <paramref name="Source"/> is the place of its (first)
/// code point among the line's code points; <paramref name="RightToLeft"/>, whether it is laid out in a
/// right-to-left run.
/// </summary>
public readonly record struct ShapedGlyph(FontFace? Face, int Codepoint, bool Sought = false, int Source = 0, bool RightToLeft = false)
{
    public bool IsBox => Face is null && !Sought;
}
