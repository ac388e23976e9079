/*
 * Checks the path from the settings file to usable ad settings in two stages. Load writes JSON to
 * a temporary file and binds it with SettingsFile, and AdSettingsCheck.Checked then returns the
 * network values to use and logs an error for each broken rule. The tests compare the returned
 * values and the captured log lines.
 */
using Brinzo.Ads;
using Brinzo.Desktop.Ads;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests.Ads;

/// <summary>The ad settings in brinzo.json: bound with the rest, checked at start.</summary>
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases don't share a settings
    /// file.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private Settings Load(string json)
    {
        var path = _dir.File(SettingsFile.FileName);
        File.WriteAllText(path, json);
        return SettingsFile.Load([path], Logs.Capture().Log);
    }

    /// <summary>
    /// Ten interstitial and ten rewarded slots must give 20 distinct ids, so no id may serve two
    /// slots or both kinds.
    /// </summary>
    [Fact]
    public void The_defaults_have_their_forms()
    {
        var (log, lines) = Logs.Capture();
        Assert.Equal(new AdsSettings(), AdSettingsCheck.Checked(new Settings(), log));
        Assert.Empty(lines.Lines);
        var units = new AdUnits();
        Assert.Equal(20, Enumerable.Range(1, 10).SelectMany(n => new[] { units.Interstitial(n), units.Rewarded(n) }).Distinct().Count());
    }

    /// <summary>
    /// The ids end in 00 to 09 while slots count from 1, so slot 1 reads the entry ending 00 and
    /// slot 10 the one ending 09. RewardedIds is absent from the file and must keep its defaults.
    /// </summary>
    [Fact]
    public void The_ads_object_and_the_unit_ids_come_from_the_file_with_names_in_any_case()
    {
        var ids = Enumerable.Range(0, 10).Select(n => $"\"ca-app-pub-1111222233334444/55556666{n:D2}\"");
        var settings = Load("""{"ads": {"enabled": false, "FillRate": 0.5, "Seed": 9}, "AdUnits": {"InterstitialIds": [""" + string.Join(", ", ids) + "]}}");
        Assert.Equal((false, 0.5, 9), (settings.Ads.Enabled, settings.Ads.FillRate, settings.Ads.Seed));
        Assert.Equal("ca-app-pub-1111222233334444/5555666600", settings.AdUnits.Interstitial(1));
        Assert.Equal("ca-app-pub-1111222233334444/5555666609", settings.AdUnits.Interstitial(10));
        Assert.Equal(new AdUnits().Rewarded(1), settings.AdUnits.Rewarded(1));
    }

    /// <summary>
    /// The banner id has '~' where a unit id has '/'. Only the out-of-range FillRate is replaced:
    /// Enabled stays false as the file says. Assert.Collection also fixes the number and order of
    /// the errors.
    /// </summary>
    [Fact]
    public void A_bad_unit_id_is_named_and_kept_so_its_loads_fail_and_bad_network_values_fall_back_to_the_defaults()
    {
        var settings = Load("""{"Ads": {"Enabled": false, "FillRate": 2}, "AdUnits": {"BannerId": "ca-app-pub-2590481736625018~8827164930"}}""");
        var (log, lines) = Logs.Capture();
        var ads = AdSettingsCheck.Checked(settings, log);
        Assert.Equal(new AdsSettings { Enabled = false }, ads);
        Assert.Equal("ca-app-pub-2590481736625018~8827164930", settings.AdUnits.BannerId);
        Assert.Collection(lines.Errors,
            e => Assert.Contains("BannerId is not an ad unit id", e),
            e => Assert.Contains("Ads.FillRate must lie from 0 to 1", e));
    }

    /// <summary>
    /// The second case changes InterstitialIdMax alone, so it no longer matches the default
    /// interstitial list.
    /// </summary>
    [Theory]
    [InlineData("""{"AdUnits": {"RewardedIds": ["ca-app-pub-7316420958142203/9357410001"]}}""", "RewardedIds must hold 10 ids, not 1")]
    [InlineData("""{"AdUnits": {"InterstitialIdMax": "ca-app-pub-7316420958142203/4812010009"}}""", "must be interstitial slots 3, 2 and 1")]
    public void Waterfall_ids_that_break_their_rules_are_named(string json, string problem)
    {
        var (log, lines) = Logs.Capture();
        AdSettingsCheck.Checked(Load(json), log);
        Assert.Contains(lines.Errors, e => e.Contains(problem, StringComparison.Ordinal));
    }
}
