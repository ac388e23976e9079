using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Storage;

/// <summary>Keeps the run under way in one file: at every game over the run so far replaces what the file held.</summary>
public sealed class RunRecordingFile(string path, Log log)
{
    public void Keep(RunRecorder runs) => runs.GameOver += Write;

    private void Write(RunRecording run)
    {
        try
        {
            AtomicFile.Write(path, run.Encode());
            log.Info($"run recorded: {run.FrameCount} frames, {run.Seconds:0.0} s, to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"error: the run's recording cannot be written to {path} ({e.GetType().Name})");
        }
    }
}
