using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>
/// The timed calls of the waterfall manager and the tiered loader: each runs first after its delay, then every
/// period, counted in real time, so they go on while the name entry holds the game's time at 0.
/// </summary>
public class ScheduleTests
{
    public enum Call { InterstitialRequests, RewardedRequests, TierRequests, InterstitialChecks, RewardedChecks, TierChecks }

    [Theory]
    [InlineData(Call.InterstitialRequests, 2, 5)]
    [InlineData(Call.RewardedRequests, 2, 5)]
    [InlineData(Call.TierRequests, 2, 10)]
    [InlineData(Call.InterstitialChecks, 10, 5)]
    [InlineData(Call.RewardedChecks, 10, 5)]
    [InlineData(Call.TierChecks, 10, 10)]
    public void Each_call_runs_first_after_its_delay_then_every_period_of_real_time_while_the_game_is_stopped(Call call, double first, double period)
    {
        var g = new SceneGame(playerName: null);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        var (start, gameTime) = (g.Engine.Time.UnscaledTime, g.Engine.Time.TimeSinceLevelLoad);
        var runs = Runs(g, call);

        // Frame by frame, away from the moments the calls are due: none before the first, one until the second, two after.
        for (var t = 0.0; t < first + period + 0.1; t = g.Engine.Time.UnscaledTime - start)
        {
            var seen = runs();
            if (Math.Abs(t - first) > 0.05 && Math.Abs(t - first - period) > 0.05)
            {
                var expected = t < first ? 0 : t < first + period ? 1 : 2;
                Assert.True(expected == seen, $"{call}: {expected} runs expected at {t:0.00} s, {seen} seen");
            }
            g.Host.Step();
        }
        Assert.Equal(gameTime, g.Engine.Time.TimeSinceLevelLoad);
    }

    /// <summary>How often <paramref name="call"/> has run so far.</summary>
    private static Func<int> Runs(SceneGame g, Call call) => call switch
    {
        // Every pass asks for slot 10 and tier Manuel while nothing is marked.
        Call.InterstitialRequests => () => g.Ads.Loads.Count(l => l.Keyword == AdScene.InterstitialWord + "10"),
        Call.RewardedRequests => () => g.Ads.Loads.Count(l => l.Keyword == AdScene.RewardedWord + "10"),
        Call.TierRequests => () => g.Ads.Loads.Count(l => l.Keyword == AdScene.InterstitialWord + "Manuel"),
        // Every check asks the best slot's ad (the best tier's) whether it can be shown; nothing else asks it.
        Call.InterstitialChecks => Asks(g, AdScene.InterstitialWord + "10"),
        Call.RewardedChecks => Asks(g, AdScene.RewardedWord + "10"),
        _ => Asks(g, AdScene.InterstitialWord + "Manuel"),
    };

    /// <summary>The can-show questions put to an ad that fills the load of <paramref name="keyword"/> once one was asked for.</summary>
    private static Func<int> Asks(SceneGame g, string keyword)
    {
        FakeAd? ad = null;
        return () =>
        {
            if (ad is null && g.Ads.Loads.Any(l => l.Keyword == keyword)) ad = g.Ads.Fill(keyword);
            return ad?.CanShowAsked ?? 0;
        };
    }
}
