namespace Brinzo.Host;

/// <summary>One ad request: the keywords that go with it.</summary>
public sealed class AdRequest
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public IReadOnlySet<string> Keywords => _keywords;

    public AdRequest AddKeyword(string keyword)
    {
        _keywords.Add(keyword);
        return this;
    }
}
