/*
 * Checks what ExampleSampleRC logs and which enemyVolume it ends with for default, cached and
 * remote answers. Each case starts the component alone in a headless scene, lets it subscribe,
 * then has the scripted service deliver one answer.
 */
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.RemoteSettings;

namespace Brinzo.Tests.RemoteSettings;

public class ExampleSampleRCTests
{
    /// <summary>
    /// Each row gives the origin, the delivered settings, the expected log lines in order and the
    /// expected volume. A remote answer without enemyVolume gives 0, not the value held before.
    /// </summary>
    public static TheoryData<ConfigOrigin, Dictionary<string, int>, string[], int> Answers => new()
    {
        { ConfigOrigin.Default, new(), ["No settings loaded this session and no local cache file exists; using default values."], 0 },
        { ConfigOrigin.Cached, new() { ["enemyVolume"] = 4 }, ["No settings loaded this session; using cached values from a previous session."], 4 },
        {
            ConfigOrigin.Remote, new() { ["enemyVolume"] = 7, ["interstitialLevelCount"] = 3 },
            ["New settings loaded this session; update values accordingly.", """Remote settings fetched: {"enemyVolume":7,"interstitialLevelCount":3}"""], 7
        },
        { ConfigOrigin.Remote, new() { ["interstitialLevelCount"] = 3 }, ["New settings loaded this session; update values accordingly.", """Remote settings fetched: {"interstitialLevelCount":3}"""], 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void It_logs_where_the_settings_came_from_and_reads_enemyVolume_for_every_origin(
        ConfigOrigin origin, Dictionary<string, int> config, string[] lines, int volume)
    {
        var service = new ScriptedRemoteSettings();
        ExampleSampleRC? sample = null;
        // The starting volume of 11 matches no expected result, so a handler that left the field
        // alone would fail in each case, including those expecting 0.
        var host = new HeadlessHost(engine => engine.Scenes.Register("Fetch", scene =>
            sample = scene.CreateObject("ExampleSampleRC").AddComponent(new ExampleSampleRC(service) { enemyVolume = 11 })));
        host.Load("Fetch");
        // The component's start needs several frames before it listens, so the answer must come
        // after them.
        host.Step(5);

        service.Answer(origin, config);

        Assert.Equal(lines, host.Log.Infos);
        Assert.Equal(volume, sample!.enemyVolume);
        // The volume lives only in the component's field; nothing may be written to the stored
        // preferences.
        Assert.Empty(host.Prefs.GetString("enemyVolume"));
        Assert.False(host.Prefs.HasKey("enemyVolume"));
    }
}
