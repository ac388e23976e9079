using Brinzo.Ads;
using Brinzo.Engine;

namespace Brinzo.Desktop.Ads;

/// <summary>
/// Checks the ad settings at start. A unit id of the wrong form is named in the log and kept, so its loads fail
/// as the network's invalid requests; ad network values out of their ranges are named and replaced by the defaults.
/// </summary>
public static class AdSettingsCheck
{
    public static AdsSettings Checked(Settings settings, Log log)
    {
        foreach (var problem in settings.AdUnits.Problems()) log.Error($"ad settings: {problem}; its loads will fail");
        var problems = settings.Ads.Problems();
        if (problems.Count == 0) return settings.Ads;
        log.Error($"ad settings: {string.Join("; ", problems)}; using the default ad network settings");
        return new AdsSettings { Enabled = settings.Ads.Enabled, Seed = settings.Ads.Seed };
    }
}
