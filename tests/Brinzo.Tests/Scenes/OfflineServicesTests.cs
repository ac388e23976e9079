/*
 * Plays the scenes on GameServices.Offline instead of SceneGame's test services, and calls
 * OfflineHttp directly to see how it fails.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>The services of a host with no outside world, as the benchmarks play the real scenes on them.</summary>
public class OfflineServicesTests
{
    [Fact]
    public void The_game_starts_at_the_splash_and_plays_past_it_with_nothing_answering()
    {
        var services = GameServices.Offline();
        var host = new HeadlessHost(engine => GameScenes.Register(engine, services), prefs: new MemoryPreferenceStore());
        // Stored before the load, because without a name the main scene opens its name entry
        // panel.
        host.Prefs.SetString(PrefKeys.PlayerName, "Tester");
        host.Load(GameScenes.Splash);

        Assert.True(host.StepUntil(() => host.Engine.ActiveScene?.Name == GameScenes.Main, 10), "the splash never moved on");
        // Long enough for an unplayed game to run out, so the game-over panel is covered too.
        host.StepSeconds(15);

        Assert.NotNull(GameManager.Instance);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_request_fails_at_once_as_from_a_board_that_is_down_and_its_address_is_kept()
    {
        var http = new OfflineHttp();
        var request = http.Get("http://board.test/lb/code/pipe/0/10");
        // No frame is stepped in between: the request is already complete when Get returns.
        Assert.True(request.IsDone);
        Assert.Equal(("", OfflineHttp.Failure), (request.Text, request.Error));
        Assert.Equal(["http://board.test/lb/code/pipe/0/10"], http.Urls);
    }
}
