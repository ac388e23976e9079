namespace Brinzo.Host;

/// <summary>A best score that could not be sent, and the name it was to be sent under.</summary>
public sealed record PendingScore(string Name, int Score);
