using System.Globalization;

namespace Brinzo.Game;

/// <summary>Scores and counts are floats holding whole numbers; they print and read back in one way.</summary>
internal static class FloatText
{
    /// <summary>The shortest text that reads back as the same float: 27 prints "27", 9.7 prints "9.7".</summary>
    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The whole number a score label spells. A text that is not a whole number falls back to the nearest whole
    /// number of a float text, or 0.
    /// </summary>
    public static int WholeNumber(string? text)
    {
        var t = (text ?? "").Trim();
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            && f is >= int.MinValue and <= int.MaxValue)
            return (int)MathF.Round(f);
        return 0;
    }
}
