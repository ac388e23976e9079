namespace Brinzo.Host;

/// <summary>A fetch's answer: its origin and the whole app configuration as a JSON object's text.</summary>
public sealed record ConfigResponse(ConfigOrigin RequestOrigin, string Config);
