namespace Brinzo.Host;

/// <summary>Why an ad did not load; the codes are the ones mobile ad SDKs use.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
}
