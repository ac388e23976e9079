using System.Text.RegularExpressions;

namespace Brinzo.Ads;

/// <summary>
/// The ad network ids of this build: the twenty waterfall units, the three tier units (the same as waterfall
/// interstitial slots 3, 2 and 1) and the app, banner, interstitial and rewarded ids of the single-slot
/// controller. A unit id is "ca-app-pub-", 16 digits, '/', 10 digits; the app id has '~' in place of '/'.
/// </summary>
public sealed partial class AdUnits
{
    public const int Slots = 10;

    /// <summary>The ad network's published test units: they always fill, with ads marked as test ads.</summary>
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";

    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";

    private const string Publisher = "ca-app-pub-7316420958142203";

    /// <summary>Interstitial slot 1 ... 10.</summary>
    public string[] InterstitialIds { get; init; } = Enumerable.Range(1, Slots).Select(n => Publisher + "/48120" + (10000 + n)).ToArray();

    /// <summary>Rewarded slot 1 ... 10.</summary>
    public string[] RewardedIds { get; init; } = Enumerable.Range(1, Slots).Select(n => Publisher + "/93574" + (10000 + n)).ToArray();

    public string? InterstitialIdMax { get; init; }

    public string? InterstitialIdMed { get; init; }

    public string? InterstitialIdMin { get; init; }

    public string AppId { get; init; } = "ca-app-pub-2590481736625018~6403918275";

    public string BannerId { get; init; } = "ca-app-pub-2590481736625018/8827164930";

    public string InterId { get; init; } = TestInterstitial;

    public string RewardedId { get; init; } = TestRewarded;

    /// <summary>Interstitial slot <paramref name="n"/> (1 to 10), or the empty text outside them.</summary>
    public string Interstitial(int n) => n is >= 1 and <= Slots && InterstitialIds.Length >= n ? InterstitialIds[n - 1] : "";

    public string Rewarded(int n) => n is >= 1 and <= Slots && RewardedIds.Length >= n ? RewardedIds[n - 1] : "";

    // The tiers share waterfall slots 3, 2 and 1 unless a build names them apart.
    public string TierMax => InterstitialIdMax ?? Interstitial(3);

    public string TierMed => InterstitialIdMed ?? Interstitial(2);

    public string TierMin => InterstitialIdMin ?? Interstitial(1);

    public static bool IsUnitId(string? id) => id is not null && UnitIdForm().IsMatch(id);

    public static bool IsAppId(string? id) => id is not null && AppIdForm().IsMatch(id);

    /// <summary>What is wrong with these ids, one text per fault; none when every id has its form.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (InterstitialIds.Length != Slots) problems.Add($"InterstitialIds must hold {Slots} ids, not {InterstitialIds.Length}");
        if (RewardedIds.Length != Slots) problems.Add($"RewardedIds must hold {Slots} ids, not {RewardedIds.Length}");
        var waterfall = InterstitialIds.Select((id, i) => ($"InterstitialIds[{i}]", id))
            .Concat(RewardedIds.Select((id, i) => ($"RewardedIds[{i}]", id)))
            .ToList();
        var named = new List<(string Name, string Id)>(waterfall)
        {
            ("InterstitialIdMax", TierMax),
            ("InterstitialIdMed", TierMed),
            ("InterstitialIdMin", TierMin),
            ("BannerId", BannerId),
            ("InterId", InterId),
            ("RewardedId", RewardedId),
        };
        foreach (var (name, id) in named)
            if (!IsUnitId(id)) problems.Add($"{name} is not an ad unit id ('{id}')");
        if (!IsAppId(AppId)) problems.Add($"AppId is not an ad app id ('{AppId}')");

        var publishers = waterfall.Select(w => w.Item2).Where(IsUnitId).Select(PublisherOf).Distinct().Count();
        if (publishers > 1) problems.Add("the waterfall ids must share one publisher part");
        foreach (var twice in waterfall.GroupBy(w => w.Item2).Where(g => g.Count() > 1))
            problems.Add($"{string.Join(" and ", twice.Select(t => t.Item1))} are the same id");
        if (TierMax != Interstitial(3) || TierMed != Interstitial(2) || TierMin != Interstitial(1))
            problems.Add("InterstitialIdMax, InterstitialIdMed and InterstitialIdMin must be interstitial slots 3, 2 and 1");
        if (IsUnitId(BannerId) && IsAppId(AppId) && PublisherOf(BannerId) != PublisherOf(AppId))
            problems.Add("BannerId and AppId must share their publisher part");
        return problems;
    }

    private static string PublisherOf(string id) => id[..27];

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdForm();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdForm();
}
