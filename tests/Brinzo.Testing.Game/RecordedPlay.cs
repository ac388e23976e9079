using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Testing.Game;

/// <summary>
/// The real game in the headless host with the desktop's own ad network, played as a player would: taps at
/// moments of its own, frames of the length the script gives, the buttons of the panels pressed. Every game over
/// hands out the run so far; the last one is the run's recording.
/// </summary>
public sealed class RecordedPlay : IDisposable
{
    // The middle of each skin's widest scoring window (the throw-sweep table), in ms after the launching tap.
    private static readonly int[] ScoringDelay = [921, 867, 821, 385, 1016, 857, 778, 943, 873, 1046];

    private readonly Func<int, float> _frameTime;
    private HoldingAds? _network;
    private int _frame;

    /// <param name="runSeeds">where the runs' seeds come from (a board's ticket); the host's own draws when none</param>
    public RecordedPlay(Func<int, float> frameTime, int power = 0, int interstitialEvery = 0, Func<uint>? runSeeds = null)
    {
        _frameTime = frameTime;
        var prefs = new MemoryPreferenceStore();
        if (interstitialEvery > 0) prefs.SetInt(PrefKeys.InterstitialLevelCount, interstitialEvery);
        Game = new SceneGame(power: power, prefs: prefs, adNetwork: e => _network = new HoldingAds(e), runSeeds: runSeeds);
        Game.Engine.Runs.GameOver += run =>
        {
            Recording = run;
            Score = FloatText.WholeNumber(Game.Text(SceneNames.ScoreText));
            GameOvers++;
        };
    }

    public SceneGame Game { get; }

    public HoldingAds Network => _network!;

    /// <summary>The run up to its last game over.</summary>
    public RunRecording? Recording { get; private set; }

    /// <summary>The score at the last game over.</summary>
    public int Score { get; private set; }

    public int GameOvers { get; private set; }

    public int Baskets { get; private set; }

    public int StagesCompleted { get; private set; }

    public void Frame()
    {
        Game.Host.FrameTime = _frameTime(_frame++);
        Game.Host.Step();
    }

    /// <summary>Runs frames until the panel under the named button takes presses (a player reads it first).</summary>
    public void PastPressGuard(string name)
    {
        Button? button = null;
        for (var o = Game.Host.Find(name); o is not null && button is null; o = o.Parent) button = o.GetComponent<Button>();
        if (button is not null) Until(() => !PressGuard.Holds(button), 2000);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> done, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>A throw: the launching tap, the shot <paramref name="offsetMs"/> off the skin's best moment, then its flight.</summary>
    public void Throw(int offsetMs)
    {
        var game = Game.Game;
        if (game.gameFinished) return;
        var baskets = game.LevelScore;
        Game.Host.Tap(Game.CourtPoint);
        Frame();
        var ball = game.ActiveBall;
        var launched = Game.Engine.Time.Ticks;
        var stage = Math.Clamp(Game.Carry.stageno, 1, 10);
        var skin = stage == 10 && game.TmpNo is >= 1 and <= 10 ? game.TmpNo : stage;
        var delay = GameTime.ToTicks((ScoringDelay[skin - 1] + offsetMs) / 1000.0);
        Until(() => Game.Engine.Time.Ticks - launched >= delay - GameTime.ToTicks(Game.Host.FrameTime) / 2, 2000);
        Game.Host.Tap(Game.CourtPoint);
        Frame();
        var shotFrame = Game.Engine.Runs.FrameCount - 1;
        Until(() => game.LevelScore > baskets || ball is null || !ball.ActiveInHierarchy || ball.Tag == "balltouched"
            || Game.Shown(SceneNames.PanelGameOver), 600);
        if (game.LevelScore > baskets)
        {
            Baskets++;
            // A basket while the clock runs sets when the time runs out; one during the wait after it does not.
            if (Game.Timer is { stopTimer: false }) LastBasketShot = shotFrame;
        }
    }

    /// <summary>The frame of the run in which the shot of the last basket made while the clock ran was taken.</summary>
    public int LastBasketShot { get; private set; } = -1;

    /// <summary>Throws with the given offsets in turn until a panel stops play; the stage-complete panel is passed on at once.</summary>
    public void PlayUntilOver(IReadOnlyList<int> offsets, int maxThrows = 200)
    {
        for (var i = 0; i < maxThrows; i++)
        {
            if (Game.Shown(SceneNames.PanelGameOver)) return;
            if (Game.Shown(SceneNames.PanelMissionComplete))
            {
                CloseAnyAd();
                StagesCompleted++;
                PastPressGuard(SceneNames.NextStageButton);
                Game.Host.TapOn(SceneNames.NextStageButton);
                Frame();
                Frames(3);
                continue;
            }
            if (Game.Game.gameFinished)
            {
                Until(() => !Game.Game.gameFinished || Game.Shown(SceneNames.PanelGameOver) || Game.Shown(SceneNames.PanelMissionComplete), 2000);
                continue;
            }
            Throw(offsets[i % offsets.Count]);
        }
    }

    /// <summary>Lets an open full-screen ad run to its end.</summary>
    public void CloseAnyAd()
    {
        Until(() => !Network.Holding, 2000);
        Frames(2);
    }

    /// <summary>
    /// A game before the one recorded: a throw or two, the time let run out, then NEW GAME. The recorded run then
    /// begins with the clocks, the physics and the random draws wherever this game left them.
    /// </summary>
    public void WarmUpGame()
    {
        Throw(0);
        Throw(200);
        Until(() => Game.Shown(SceneNames.PanelGameOver));
        CloseAnyAd();
        Frames(17);
        PastPressGuard(SceneNames.NewGameButton);
        Game.Host.TapOn(SceneNames.NewGameButton);
        Frame();
        Frames(2);
        GameOvers = 0;
        Recording = null;
    }

    public void ContinueWithEnergy()
    {
        PastPressGuard(SceneNames.ContinueButton);
        Game.Host.TapOn(SceneNames.ContinueButton);
        Frame();
    }

    /// <summary>WATCH AD once a rewarded ad is ready, then the ad watched to its reward and closed.</summary>
    public void ContinueWithRewardedAd()
    {
        Until(() => Game.Engine.FindWithTag("AdsManager")?.GetComponent<Brinzo.Ads.TolvAdsManager>() is { MaxAdR: > 0 }, 5000);
        var shown = Network.Shown;
        PastPressGuard(SceneNames.WatchAdButton);
        Game.Host.TapOn(SceneNames.WatchAdButton);
        Frame();
        if (Network.Shown == shown) throw new InvalidOperationException("no rewarded ad opened");
        CloseAnyAd();
        Frames(3);
    }

    public void Dispose() => Game.Dispose();
}
