namespace Brinzo.Desktop.Rendering.Text;

/// <summary>One glyph to draw, in visual order: a code point of a font, or a box where no font has one.</summary>
public readonly record struct ShapedGlyph(FontFace? Face, int Codepoint)
{
    public bool IsBox => Face is null;
}
