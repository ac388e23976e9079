namespace Brinzo.Host;

/// <summary>What the SDK reports when it has started: whether it is ready to serve ads.</summary>
public sealed record InitializationStatus(bool Ready);
