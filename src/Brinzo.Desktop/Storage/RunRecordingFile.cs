using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// Keeps the run under way in one file: at every game over the run so far replaces what the file held. Beside it,
/// FILE.score holds the score the game showed then, and FILE.ticket the board's ticket the run was played from (none
/// for a run of its own seed), which is what a proof of the run is sent with.
/// </summary>
public sealed class RunRecordingFile(string path, Log log, Func<int>? score = null, Func<string?>? ticket = null)
{
    public void Keep(RunRecorder runs) => runs.GameOver += Write;

    private void Write(RunRecording run)
    {
        try
        {
            if (score is not null) AtomicFile.Write(path + ".score", System.Text.Encoding.ASCII.GetBytes(score().ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            if (ticket?.Invoke() is { } line) AtomicFile.WritePrivate(path + ".ticket", s => s.Write(System.Text.Encoding.ASCII.GetBytes(line + "\n")));
            else File.Delete(path + ".ticket");
            AtomicFile.Write(path, run.Encode());
            log.Info($"run recorded: {run.FrameCount} frames, {run.Seconds:0.0} s, to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"error: the run's recording cannot be written to {path} ({e.GetType().Name})");
        }
    }
}
