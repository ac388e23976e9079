namespace Brinzo.Host;

/// <summary>What the network said about an ad it served; <see cref="ToString"/> is the SDK's text form.</summary>
public sealed class ResponseInfo(string text)
{
    public override string ToString() => text;
}
