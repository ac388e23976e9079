/*
 * Plays a game in this process until it is over, writes its recording to a file and has the
 * desktop program replay it, expecting the same score, ending and frame count. A second test hands
 * the program a file that is no recording and expects a refusal.
 */
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Engine;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>A run recorded in this process and played back by the program in another: nothing of this process's own state reaches the result.</summary>
[Collection(GameStatics.Name)]
public sealed class CrossProcessReplayTests
{
    // Shots a little either side of the first skin's best moment, at 60 frames a second, and one far off.
    private static readonly int[] ShotFrames = [55, 54, 56, 53, 57, 30];

    [Fact]
    public void A_run_recorded_here_replays_in_the_program_to_the_same_score_and_game_over()
    {
        using var dir = new TempFolder();
        var g = new SceneGame();
        RunRecording? recording = null;
        var score = -1;
        // The score is read inside the event, so it belongs to the same moment as the recording;
        // setting recording also ends the loop below.
        g.Engine.Runs.GameOver += run =>
        {
            recording = run;
            score = int.Parse(g.Text(SceneNames.ScoreText), System.Globalization.CultureInfo.InvariantCulture);
        };
        // Each round is one shot, taken after the next wait in ShotFrames, which starts over at 55
        // in the seventh round. The limit of 100 rounds keeps a game that never ends from hanging
        // the test.
        for (var i = 0; recording is null && i < 100; i++)
        {
            if (!g.Game.gameFinished)
            {
                g.TapCourt();
                g.Step(ShotFrames[i % ShotFrames.Length]);
                g.TapCourt();
            }
            // These frames run even when the game has finished, so a stage panel or the game over
            // event still has time to come.
            g.Step(75);
            if (g.Shown(SceneNames.PanelMissionComplete)) g.Press(SceneNames.NextStageButton);
        }
        Assert.NotNull(recording);
        Assert.True(score > 0, "the run scored nothing, so it proves little");
        var file = Path.Combine(dir.Path, "run.brzr");
        File.WriteAllBytes(file, recording.Encode());

        var (code, stdout, stderr) = DesktopProgram.Run(["--replay", file], TimeSpan.FromSeconds(120));

        Assert.True(code == 0, stderr);
        // Only the first four space-separated words are compared; whatever the program prints
        // after the frame count is ignored.
        Assert.Equal($"replay score={score} game-over=yes frames={recording.FrameCount}", string.Join(' ', stdout.Trim().Split(' ').Take(4)));
    }

    [Fact]
    public void A_broken_recording_is_refused_with_its_reason_and_exit_1()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "run.brzr");
        File.WriteAllBytes(file, "BRZR not really"u8.ToArray());

        var (code, _, stderr) = DesktopProgram.Run(["--replay", file], TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        Assert.Contains("the recording is refused: this is not a run's recording", stderr);
    }
}
