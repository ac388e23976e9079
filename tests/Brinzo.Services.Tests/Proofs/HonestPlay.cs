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

    public static HonestPlay From(uint seed, int throws = 2)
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
        return new HonestPlay(recording ?? throw new InvalidOperationException("the game never ended"), score, shots);
    }
}
