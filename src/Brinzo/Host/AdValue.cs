namespace Brinzo.Host;

/// <summary>What an ad earned: <see cref="Value"/> in micro-units of <see cref="CurrencyCode"/> (1500 USD is 0.0015 dollars).</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);
