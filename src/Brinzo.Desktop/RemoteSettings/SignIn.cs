namespace Brinzo.Desktop.RemoteSettings;

/// <summary>An anonymous player of one remote settings service. The token is a secret: never logged or shown.</summary>
public sealed record SignIn(string Service, string PlayerId, string Token)
{
    public override string ToString() => $"SignIn(Service={Service}, PlayerId={PlayerId}, token redacted)";
}
