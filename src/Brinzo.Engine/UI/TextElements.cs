using System.Globalization;
using System.Text;

namespace Brinzo.Engine;

/// <summary>
/// Text as a reader sees it: a letter with its combining marks, or a whole emoji, is one element, so a limit or
/// a caret step never splits one (a lone half of a surrogate pair would be stored as U+FFFD).
/// </summary>
public static class TextElements
{
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The longest start of <paramref name="text"/> of whole elements within both limits (0: no limit).</summary>
    public static string Within(string text, int maxElements, int maxBytes)
    {
        var end = 0;
        var elements = 0;
        var bytes = 0;
        while (end < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text, end);
            var size = Encoding.UTF8.GetByteCount(text.AsSpan(end, length));
            if (maxElements > 0 && elements + 1 > maxElements) break;
            if (maxBytes > 0 && bytes + size > maxBytes) break;
            elements++;
            bytes += size;
            end += length;
        }
        return text[..end];
    }

    /// <summary>The start of the element that ends at or covers <paramref name="index"/> - 1; 0 at the start.</summary>
    public static int Previous(string text, int index)
    {
        var start = 0;
        while (start < text.Length)
        {
            var next = start + StringInfo.GetNextTextElementLength(text, start);
            if (next >= index) return start;
            start = next;
        }
        return start;
    }

    /// <summary>The end of the element that starts at <paramref name="index"/>; the text's length at the end.</summary>
    public static int Next(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    /// <summary>The elements of a text in order.</summary>
    public static IEnumerable<string> Of(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) yield return e.GetTextElement();
    }
}
