using System.Numerics;
using System.Text;

namespace Brinzo.Engine;

/// <summary>
/// A font-free measure of text for hosts that draw none: each letter takes a fixed share of the size by its
/// kind (narrow, wide, or anything else), each line the size itself. Deterministic, and wide enough for a
/// proportional font's capitals, so a layout that fits by it looks right in a window too.
/// </summary>
public static class TextEstimate
{
    public const float Narrow = 0.3f;
    public const float Normal = 0.6f;
    public const float Wide = 0.9f;

    public static Vector2 Measure(string text, float fontSize)
    {
        var widest = 0f;
        var line = 0f;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += Share(rune);
        }
        return new Vector2(MathF.Max(widest, line) * fontSize, lines * fontSize);
    }

    private static float Share(Rune rune)
    {
        var c = rune.Value;
        if (c is ' ' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'i' or 'l' or 'j' or 'I' or 0x131) return Narrow;
        if (c is 'm' or 'w' or '@' or 'W' or 'M' || Rune.IsUpper(rune) || c > 0x2E7F) return Wide; // capitals, and the CJK range on
        return Normal;
    }
}
