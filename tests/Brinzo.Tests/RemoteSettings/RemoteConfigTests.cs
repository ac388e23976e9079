/*
 * Checks how RemoteConfig prepares the remote service, fetches the interstitial count and stores
 * it in the preferences. Most tests run the component alone in a headless scene: its start goes
 * through connectivity, initialisation and sign-in, subscribes, then fetches, after which the test
 * delivers an answer by hand. The last two tests run the splash, where a second fetcher works
 * beside it, and deliver the answer once the splash objects are gone. Handlers run inside the
 * Answer call, so results can be read straight after it.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.RemoteSettings;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.RemoteSettings;

/// <summary>The pacing count's fetch, on a scripted client: what is stored and logged for each answer, and when.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// The same key names the value in the remote answer and in the stored preferences.
    /// </summary>
    private const string Key = PrefKeys.InterstitialLevelCount;

    /// <summary>One <see cref="RemoteConfig"/> alone in a scene, started.</summary>
    private static (HeadlessHost Host, RemoteConfig Fetcher) Alone(ScriptedRemoteSettings service, int? stored = null)
    {
        // Filled in by the scene's builder, which runs on Load, so it is null until then.
        RemoteConfig? fetcher = null;
        var host = new HeadlessHost(engine => engine.Scenes.Register("Fetch", scene =>
            fetcher = scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig(service))));
        // Stored before the scene loads, so the component starts with an earlier session's count
        // already in place.
        if (stored is { } value) host.Prefs.SetInt(Key, value);
        host.Load("Fetch");
        host.Step(5); // a frame for each wait: the connectivity test, the initialisation, the sign-in
        return (host, fetcher!);
    }

    /// <summary>
    /// Keeps only the value and cached lines, so that other log lines, such as those of the second
    /// fetcher on the splash, don't disturb the comparison.
    /// </summary>
    private static string[] RemoteLines(HeadlessHost host) =>
        host.Log.Infos.Where(l => l.StartsWith(RemoteConfig.RemoteValueLine, StringComparison.Ordinal) || l == RemoteConfig.CachedLine).ToArray();

    /// <summary>
    /// Columns are origin, delivered settings, count stored before, count expected after and log
    /// lines. A remote answer without the key overwrites 5 with 0, and so does a default answer. A
    /// cached answer keeps 5 although it carries 9, and an undefined origin changes and logs
    /// nothing. Negative counts are stored as they come.
    /// </summary>
    public static TheoryData<ConfigOrigin, Dictionary<string, int>?, int?, int, string[]> Answers => new()
    {
        { ConfigOrigin.Remote, new() { [Key] = 4 }, null, 4, ["Remote Config: RemoteConfigVal: 4"] },
        { ConfigOrigin.Remote, new() { ["enemyVolume"] = 7 }, 5, 0, ["Remote Config: RemoteConfigVal: 0"] },
        { ConfigOrigin.Remote, new() { [Key] = -2 }, 5, -2, ["Remote Config: RemoteConfigVal: -2"] },
        { ConfigOrigin.Default, null, 5, 0, [] },
        { ConfigOrigin.Cached, new() { [Key] = 9 }, 5, 5, ["No settings loaded this session; using cached values from a previous session."] },
        { (ConfigOrigin)7, new() { [Key] = 9 }, 5, 5, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_stores_and_logs_by_its_origin(ConfigOrigin origin, Dictionary<string, int>? config, int? before, int after, string[] lines)
    {
        var service = new ScriptedRemoteSettings();
        var (host, fetcher) = Alone(service, before);

        service.Answer(origin, config);

        Assert.Equal(after, host.Prefs.GetInt(Key));
        // The component's own field is set by a remote answer only. For the other origins it stays
        // 0, even where the stored count is 5.
        Assert.Equal(origin == ConfigOrigin.Remote ? after : 0, fetcher.IntersLevelCount);
        // Every line of the log: a Default answer, among others, writes none.
        Assert.Equal(lines, host.Log.Lines.Select(l => l.Line));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Number formatting follows the current culture, which may use another minus sign than the
    /// ASCII hyphen. The 12000 case would show a group separator if one were added, as in 12.000
    /// for German.
    /// </summary>
    [Theory]
    [InlineData("sv-SE", -2, "Remote Config: RemoteConfigVal: -2")]
    [InlineData("ar-EG", -15, "Remote Config: RemoteConfigVal: -15")]
    [InlineData("de-DE", 12000, "Remote Config: RemoteConfigVal: 12000")]
    public void The_value_line_is_written_the_same_way_whatever_the_players_culture(string culture, int value, string line)
    {
        var service = new ScriptedRemoteSettings();
        var (host, _) = Alone(service);
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The culture is changed only around the answer, as the line is written during that call.
        // It is restored in the finally block, so a failure can't leave it set for other tests on
        // this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            service.Answer(ConfigOrigin.Remote, new() { [Key] = value });
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }

        Assert.Equal([line], RemoteLines(host));
    }

    /// <summary>
    /// Columns are online, already signed in and the expected calls in order. Offline skips
    /// initialisation and sign-in but still fetches. Subscribing comes before fetching in each row,
    /// so that an answer can't arrive unheard.
    /// </summary>
    public static TheoryData<bool, bool, string[]> Preparations => new()
    {
        { true, false, ["CheckForInternetConnectionAsync", "InitializeAsync", "IsSignedIn", "SignInAnonymouslyAsync", "SubscribeFetchCompleted", "FetchConfigsAsync"] },
        { true, true, ["CheckForInternetConnectionAsync", "InitializeAsync", "IsSignedIn", "SubscribeFetchCompleted", "FetchConfigsAsync"] },
        { false, false, ["CheckForInternetConnectionAsync", "SubscribeFetchCompleted", "FetchConfigsAsync"] },
    };

    [Theory]
    [MemberData(nameof(Preparations))]
    public void The_services_are_prepared_only_when_reachable_and_the_fetch_is_asked_for_either_way(bool online, bool signedIn, string[] calls)
    {
        var service = new ScriptedRemoteSettings { Online = online, SignedIn = signedIn };

        Alone(service);

        Assert.Equal(calls, service.Calls);
        Assert.Equal(1, service.Handlers);
        // One fetch sends two attribute objects, both empty. Serialising by runtime type makes any
        // property they gained show up, which a less specific declared type could hide.
        Assert.Equal(["{}", "{}"], service.SentAttributes.Select(a => System.Text.Json.JsonSerializer.Serialize(a, a.GetType())));
    }

    /// <summary>
    /// Steps that are awaited are tried both failing and throwing. A connectivity check that breaks
    /// is not the same as one that reports offline: it ends the start without a fetch, while
    /// offline goes on to fetch.
    /// </summary>
    [Theory]
    [InlineData("CheckForInternetConnectionAsync", false, "CheckForInternetConnectionAsync")]
    [InlineData("CheckForInternetConnectionAsync", true, "CheckForInternetConnectionAsync")]
    [InlineData("InitializeAsync", false, "InitializeAsync")]
    [InlineData("InitializeAsync", true, "InitializeAsync")]
    [InlineData("SignInAnonymouslyAsync", false, "SignInAnonymouslyAsync")]
    [InlineData("SignInAnonymouslyAsync", true, "SignInAnonymouslyAsync")]
    [InlineData("SubscribeFetchCompleted", false, "SubscribeFetchCompleted")]
    [InlineData("FetchConfigsAsync", false, "FetchConfigsAsync")]
    public void A_failing_step_ends_the_start_there_quietly_and_leaves_the_count(string step, bool failsRatherThanThrows, string lastCall)
    {
        var service = new ScriptedRemoteSettings();
        if (failsRatherThanThrows) service.Fails.Add(step);
        else service.Throws.Add(step);

        var (host, _) = Alone(service, stored: 6);
        // Extra frames give a start that wrongly carried on time to make another call, which the
        // last-call check would then catch.
        host.Step(5);
        service.Answer(ConfigOrigin.Remote, new() { [Key] = 1 });

        Assert.Equal(lastCall, service.Calls[^1]);
        // Subscription comes just before the fetch, so a handler is left behind only when the
        // fetch itself is the failing step.
        Assert.Equal(step == "FetchConfigsAsync" ? 1 : 0, service.Handlers);
        // The answer carried 1, so a count still at 6 shows that it was not stored.
        Assert.Equal(6, host.Prefs.GetInt(Key));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_splash_fetches_once_for_each_fetcher_and_an_answer_after_it_is_gone_is_still_stored_and_logged()
    {
        var g = new SceneGame(startAtSplash: true);
        // Long enough for both fetchers to ask and for the splash to give way to the main scene.
        g.Host.StepSeconds(3.5f);
        Assert.Equal(2, g.Remote.Calls.Count(c => c == "FetchConfigsAsync"));
        Assert.Equal(GameScenes.Main, g.Engine.Scenes.ActiveSceneName);
        Assert.Null(g.Host.Find(SceneNames.RemoteConfig));

        // Delivered when the fetchers' objects no longer exist, so storing and logging must not
        // depend on their still being in a scene.
        g.Remote.Answer(ConfigOrigin.Remote, new() { [Key] = 3, ["enemyVolume"] = 2 });
        g.Host.Step();

        Assert.Equal(3, g.Prefs.GetInt(Key));
        // Both fetchers' handlers hear both fetches, as subscriptions are never removed.
        Assert.Equal(Enumerable.Repeat("Remote Config: RemoteConfigVal: 3", 2), RemoteLines(g.Host));
        Assert.Equal(2, g.Host.Log.Infos.Count(l => l == ExampleSampleRC.RemoteLine));
        Assert.Empty(g.Host.Log.Errors);

        // A reload of the main scene fetches nothing more.
        g.Reload();
        // The count is still 2 because the fetchers belong to the splash and a reload of the main
        // scene doesn't build them again.
        Assert.Equal(2, g.Remote.Calls.Count(c => c == "FetchConfigsAsync"));
    }

    [Theory]
    [InlineData("CheckForInternetConnectionAsync")]
    [InlineData("InitializeAsync")]
    [InlineData("SignInAnonymouslyAsync")]
    public void A_preparation_that_ends_after_the_splash_is_gone_still_leads_to_the_fetch_and_its_answer_is_stored_and_logged(string slow)
    {
        // The step is held before the game is built, so both fetchers stop at it from their first
        // frames.
        var remote = new ScriptedRemoteSettings { Held = { slow } };
        var g = new SceneGame(startAtSplash: true, remote: remote);
        g.Host.StepSeconds(5f);
        Assert.Equal(GameScenes.Main, g.Engine.Scenes.ActiveSceneName);
        Assert.Null(g.Host.Find(SceneNames.RemoteConfig));
        // Neither fetcher has got as far as subscribing, which shows that the splash doesn't wait
        // for them before moving on.
        Assert.DoesNotContain("SubscribeFetchCompleted", remote.Calls);

        // Both starts resume here though their objects are gone, and the frames that follow let
        // them go through the remaining steps.
        remote.Release(slow);
        g.Host.Step(5);

        // Each of the two fetchers subscribes once and fetches once, just as when nothing was held
        // up.
        Assert.Equal(2, remote.Handlers);
        Assert.Equal(2, remote.Calls.Count(c => c == "FetchConfigsAsync"));
        remote.Answer(ConfigOrigin.Remote, new() { [Key] = 3, ["enemyVolume"] = 2 });
        Assert.Equal(3, g.Prefs.GetInt(Key));
        Assert.Equal(Enumerable.Repeat("Remote Config: RemoteConfigVal: 3", 2), RemoteLines(g.Host));
        Assert.Equal(2, g.Host.Log.Infos.Count(l => l == ExampleSampleRC.RemoteLine));
        Assert.Empty(g.Host.Log.Errors);
    }
}
