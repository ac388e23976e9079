namespace Brinzo.Ads;

/// <summary>How the desktop's ad network behaves: the "Ads" object of brinzo.json.</summary>
public sealed record AdsSettings
{
    /// <summary>False: every load is a no-fill, the player's ad-free choice.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The chance, 0 to 1, that a load fills.</summary>
    public double FillRate { get; set; } = 0.8;

    /// <summary>The shortest and longest time a load takes, in seconds of real time.</summary>
    public double MinLatency { get; set; } = 0.3;

    public double MaxLatency { get; set; } = 1.5;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double CloseDelay { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must play to earn its reward.</summary>
    public double RewardedCountdown { get; set; } = 10;

    /// <summary>The seed of the fill and latency draws; none for a new sequence every launch.</summary>
    public int? Seed { get; set; }

    /// <summary>What is wrong with these values, one text per fault.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!(FillRate is >= 0 and <= 1)) problems.Add("Ads.FillRate must lie from 0 to 1");
        if (!(MinLatency >= 0) || !(MaxLatency >= MinLatency) || MaxLatency > 60) problems.Add("Ads.MinLatency and Ads.MaxLatency must satisfy 0 <= MinLatency <= MaxLatency <= 60");
        if (!(CloseDelay is >= 0 and <= 60)) problems.Add("Ads.CloseDelay must lie from 0 to 60");
        if (!(RewardedCountdown is > 0 and <= 300)) problems.Add("Ads.RewardedCountdown must lie above 0, up to 300");
        return problems;
    }
}
