/*
 * Checks that RunRecordingFile, once attached to an engine's runs by Keep, writes the run to disk
 * at each game over. Every test builds an engine with an empty scene, calls Keep, begins a run,
 * posts a game over and steps one frame, then looks at the files or the log. Score and ticket
 * files beside the recording, and a path that cannot be written, are covered too.
 */
using Brinzo.Desktop.Storage;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

public sealed class RunRecordingFileTests
{
    /// <summary>
    /// The fixed seed function makes runs repeatable, and the memory sink lets a test search the
    /// lines the engine logged.
    /// </summary>
    private static (GameEngine Engine, MemoryLogSink Log) Engine()
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { LogSinks = [log], RunSeeds = () => 3 });
        engine.Scenes.Register("game", _ => { });
        engine.LoadSceneNow("game");
        return (engine, log);
    }

    [Fact]
    public void Each_game_over_replaces_the_file_with_the_run_so_far()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "run.brzr");
        var (engine, log) = Engine();
        new RunRecordingFile(path, engine.Log).Keep(engine.Runs);
        engine.Runs.Begin([]);

        // A game over comes inside a frame, as the game's timer check does.
        engine.Post(() => engine.Runs.NoteGameOver(1));
        engine.RunFrame(1f / 60f);
        Assert.Equal(1, RunRecording.Decode(File.ReadAllBytes(path)).FrameCount);
        // No new Begin comes between the two game overs, so the run continues and the second file
        // holds both frames, not just the latest.
        engine.Post(() => engine.Runs.NoteGameOver(1));
        engine.RunFrame(1f / 60f);

        Assert.Equal(2, RunRecording.Decode(File.ReadAllBytes(path)).FrameCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.StartsWith("run recorded: 2 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void Beside_the_run_lie_the_score_shown_and_the_ticket_it_was_played_from_and_no_stale_ticket()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "run.brzr");
        var (engine, _) = Engine();
        // The lambdas below capture these variables, so changing them later shows that score and
        // ticket are asked for at each game over, not once at construction.
        var (score, ticket) = (7, (string?)"12.34.sig");
        new RunRecordingFile(path, engine.Log, () => score, () => ticket).Keep(engine.Runs);
        engine.Runs.Begin([]);

        engine.Post(() => engine.Runs.NoteGameOver(1));
        engine.RunFrame(1f / 60f);
        Assert.Equal("7\n", File.ReadAllText(path + ".score"));
        Assert.Equal("12.34.sig\n", File.ReadAllText(path + ".ticket"));
        // Unix modes cannot be read on Windows. Elsewhere the ticket must be readable and writable
        // by its owner alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".ticket"));

        // A later run of its own seed leaves no ticket that is not its own.
        (score, ticket) = (0, null);
        engine.Runs.Begin([]);
        engine.Post(() => engine.Runs.NoteGameOver(1));
        engine.RunFrame(1f / 60f);
        // A score of zero is still written, whereas a null ticket removes the file the earlier run
        // left.
        Assert.Equal("0\n", File.ReadAllText(path + ".score"));
        Assert.False(File.Exists(path + ".ticket"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_one_error_line_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        // An ordinary file stands where a folder is needed, so creating anything beneath it fails
        // whatever rights the user has.
        File.WriteAllText(blocker, "");
        var (engine, log) = Engine();
        new RunRecordingFile(Path.Combine(blocker, "run.brzr"), engine.Log).Keep(engine.Runs);
        engine.Runs.Begin([]);

        engine.Post(() => engine.Runs.NoteGameOver(1));
        // Returning normally is part of the test: an exception from the failed write would escape
        // here.
        engine.RunFrame(1f / 60f);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("the run's recording cannot be written", StringComparison.Ordinal));
    }
}
