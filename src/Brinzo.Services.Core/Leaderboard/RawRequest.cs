namespace Brinzo.Services.Leaderboard;

/// <summary>
/// A leaderboard request's path exactly as the client sent it. Requests are read from here, not from a decoded
/// path, because a name's %2f is a '/' inside the name, not a path separator, and a name such as ".."
/// is not a step up the path.
/// </summary>
internal static class RawPath
{
    /// <summary>
    /// The request target (its origin form "/lb/...", or the absolute form "http://host/lb/...") split at '/' into the
    /// segments after the first one ("lb").
    /// </summary>
    public static RawRequest Read(string target, Span<Range> segments) => new(target, segments, Split(target, segments));

    // Fills segments as far as they go and returns how many there are.
    private static int Split(string path, Span<Range> segments)
    {
        var span = path.AsSpan();
        var start = 0;
        // An absolute-form target ("http://host/lb/...") carries the path after its authority.
        if (span.Length > 0 && span[0] != '/')
        {
            var scheme = span.IndexOf("://");
            var slash = scheme < 0 ? -1 : span[(scheme + 3)..].IndexOf('/');
            start = slash < 0 ? span.Length : scheme + 3 + slash;
        }
        var end = span[start..].IndexOfAny('?', '#');
        end = end < 0 ? span.Length : start + end;

        // Skip the leading '/' and the group's own segment.
        var position = start + 1;
        var next = position < end ? span[position..end].IndexOf('/') : -1;
        if (next < 0) return 0;
        position += next + 1;

        var count = 0;
        while (true)
        {
            var slash = span[position..end].IndexOf('/');
            var segmentEnd = slash < 0 ? end : position + slash;
            if (count < segments.Length) segments[count] = new Range(position, segmentEnd);
            count++;
            if (slash < 0) return count;
            position = segmentEnd + 1;
        }
    }
}

/// <summary>A leaderboard request's raw segments: the code, the operation, then the operation's own.</summary>
internal readonly ref struct RawRequest
{
    private readonly string _path;
    private readonly ReadOnlySpan<Range> _segments;

    public RawRequest(string path, ReadOnlySpan<Range> segments, int count)
    {
        _path = path;
        _segments = segments;
        Count = count;
    }

    /// <summary>How many segments the path has (more than were kept, for a path too long for its operation).</summary>
    public int Count { get; }

    /// <summary>Segment <paramref name="index"/> as sent, or the empty text past the ones kept.</summary>
    public ReadOnlySpan<char> this[int index] => index < Count && index < _segments.Length ? _path.AsSpan(_segments[index]) : default;

    public ReadOnlySpan<char> Code => this[0];

    public ReadOnlySpan<char> Operation => this[1];
}

/// <summary>Numbers in the path: plain decimal digits, as the client writes them.</summary>
internal static class PathNumber
{
    public static bool TryParseScore(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        var digits = text.Length > 0 && text[0] == '-' ? text[1..] : text;
        return AllDigits(digits) && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public static bool TryParseNonNegative(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        return AllDigits(text) && int.TryParse(text, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    private static bool AllDigits(ReadOnlySpan<char> text) => text.Length is > 0 and <= 12 && !text.ContainsAnyExceptInRange('0', '9');
}
