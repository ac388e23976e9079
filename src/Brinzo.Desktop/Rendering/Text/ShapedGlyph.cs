namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// One glyph to draw, in visual order: a code point of a font, a box where no font has one, or, while the machine's
/// fonts are still searched for it, a gap as wide as a box.
/// </summary>
public readonly record struct ShapedGlyph(FontFace? Face, int Codepoint, bool Sought = false)
{
    public bool IsBox => Face is null && !Sought;
}
