using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>
/// One game of the real main scene in the headless host, played from a ticket's seed: two throws timed for the
/// basket, then the clock let run out, until game over hands out the run's recording.
/// </summary>
public sealed class HonestPlay
{
    // The middle of the first stage's scoring window, in ms after the launching tap.
    private const int ScoringDelayMs = 921;

    private HonestPlay(RunRecording recording, int score, IReadOnlyList<int> shots)
    {
        Recording = recording;
        Score = score;
        Shots = shots;
    }

    public RunRecording Recording { get; }

    public int Score { get; }

    /// <summary>The frames in which a shot was taken.</summary>
    public IReadOnlyList<int> Shots { get; }

    public byte[] Bytes => Recording.Encode();

    public static HonestPlay From(uint seed, int throws = 2) => Play(seed, throws, continues: 0)[0];

    /// <summary>
    /// One run that goes on once past its game over by a continue of energy, with <paramref name="throws"/> more throws:
    /// what game over handed out at the first game over, and at the last (the whole run).
    /// </summary>
    public static (HonestPlay First, HonestPlay Last) Continued(uint seed, int throws = 2)
    {
        var overs = Play(seed, throws, continues: 1);
        return (overs[0], overs[^1]);
    }

    private static List<HonestPlay> Play(uint seed, int throws, int continues)
    {
        var game = new SceneGame(runSeeds: () => seed);
        RunRecording? recording = null;
        var score = 0;
        game.Engine.Runs.GameOver += run =>
        {
            recording = run;
            score = (int)float.Parse(game.Text(SceneNames.ScoreText), System.Globalization.CultureInfo.InvariantCulture);
        };
        // The run began with the scene's set-up, from the seed.
        var shots = new List<int>();
        var overs = new List<HonestPlay>();
        for (var c = 0; c <= continues; c++)
        {
            if (c > 0)
            {
                recording = null;
                game.Prefs.SetInt(PrefKeys.Power, 1);
                game.Press(SceneNames.ContinueButton);
                game.Host.Step();
            }
            for (var t = 0; t < throws && recording is null; t++)
            {
                game.Host.Tap(game.CourtPoint);
                game.Host.Step();
                game.Host.Step((int)Math.Round(ScoringDelayMs / (1000.0 / 60)) - 1);
                game.Host.Tap(game.CourtPoint);
                game.Host.Step();
                shots.Add(game.Engine.Runs.FrameCount - 1);
                game.Host.Step(120);
            }
            for (var i = 0; i < 60 * 120 && recording is null; i++) game.Host.Step();
            overs.Add(new HonestPlay(recording ?? throw new InvalidOperationException("the game never ended"), score, [.. shots]));
        }
        return overs;
    }
}
