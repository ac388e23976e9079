namespace Brinzo.Host;

/// <summary>A failure of the ad network: a code and a message.</summary>
public class AdError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    /// <summary>The SDK's text form, carrying the code and the message.</summary>
    public override string ToString() => $"{{ \"Code\": {Code}, \"Message\": \"{Message}\" }}";
}
