namespace Brinzo.Host;

/// <summary>The reward a rewarded ad pays out: its kind and amount.</summary>
public sealed record Reward(string Type, double Amount);
