using System.Text.RegularExpressions;

namespace Brinzo.Ads;

/// <summary>
/// The ad network ids of this build: the twenty waterfall units, the three tier units (the same as waterfall
/// interstitial slots 3, 2 and 1) and the app, banner, interstitial and rewarded ids of the single-slot
/// controller. A unit id is "ca-app-pub-", 16 digits, '/', 10 digits; the app id has '~' in place of '/'.
/// </summary>
public sealed partial record AdUnits
{
    public const int Slots = 10;

    /// <summary>The ad network's published test units: they always fill, with ads marked as test ads.</summary>
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";

    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";

    private const string Publisher = "ca-app-pub-7316420958142203";

    private static readonly string[] DefaultInterstitialIds = Enumerable.Range(1, Slots).Select(n => Publisher + "/48120" + (10000 + n)).ToArray();

    private static readonly string[] DefaultRewardedIds = Enumerable.Range(1, Slots).Select(n => Publisher + "/93574" + (10000 + n)).ToArray();

    // Left null by default: the configuration binder adds a file's list to an array it finds, so the defaults
    // are given by the readers below.

    /// <summary>Interstitial slot 1 ... 10, when the settings name them.</summary>
    public string[]? InterstitialIds { get; set; }

    /// <summary>Rewarded slot 1 ... 10, when the settings name them.</summary>
    public string[]? RewardedIds { get; set; }

    public string? InterstitialIdMax { get; set; }

    public string? InterstitialIdMed { get; set; }

    public string? InterstitialIdMin { get; set; }

    public string AppId { get; set; } = "ca-app-pub-2590481736625018~6403918275";

    public string BannerId { get; set; } = "ca-app-pub-2590481736625018/8827164930";

    public string InterId { get; set; } = TestInterstitial;

    public string RewardedId { get; set; } = TestRewarded;

    /// <summary>Interstitial slot <paramref name="n"/> (1 to 10), or the empty text outside them.</summary>
    public string Interstitial(int n) => Slot(InterstitialIds ?? DefaultInterstitialIds, n);

    public string Rewarded(int n) => Slot(RewardedIds ?? DefaultRewardedIds, n);

    private static string Slot(string[] ids, int n) => n is >= 1 and <= Slots && ids.Length >= n ? ids[n - 1] ?? "" : "";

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
        if (InterstitialIds is { Length: not Slots } i) problems.Add($"InterstitialIds must hold {Slots} ids, not {i.Length}");
        if (RewardedIds is { Length: not Slots } r) problems.Add($"RewardedIds must hold {Slots} ids, not {r.Length}");
        var waterfall = Enumerable.Range(1, Slots).Select(n => ($"InterstitialIds[{n - 1}]", Interstitial(n)))
            .Concat(Enumerable.Range(1, Slots).Select(n => ($"RewardedIds[{n - 1}]", Rewarded(n))))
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
