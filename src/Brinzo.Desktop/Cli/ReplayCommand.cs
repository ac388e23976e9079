using System.Globalization;
using Brinzo.Engine;
using Brinzo.Runs;

namespace Brinzo.Desktop.Cli;

/// <summary>
/// Plays a run's recording back with no window and says what it came to: one line with the score, whether the
/// run ended in game over, its frames and seconds; a refusal's reason goes to standard error.
/// </summary>
public static class ReplayCommand
{
    public static int Run(string path, string assetRoot, TextWriter stdout, TextWriter stderr)
    {
        byte[] data;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                stderr.WriteLine($"Brinzo: there is no recording at {path}");
                return 1;
            }
            // Checked before reading: a file larger than any recording is not read into memory at all.
            if (file.Length > RunRecording.MaxBytes)
            {
                stderr.WriteLine($"Brinzo: the recording is refused: it is {file.Length} bytes, over the limit of {RunRecording.MaxBytes}");
                return 1;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Brinzo: the recording at {path} cannot be read: {e.Message}");
            return 1;
        }

        var result = RunReplay.Play(data, assetRoot);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay score={result.Score} game-over={(result.EndedInGameOver ? "yes" : "no")} frames={result.Frames} seconds={result.Seconds:0.000}"));
        if (result.Refusal is not { } reason) return 0;
        stderr.WriteLine($"Brinzo: the recording is refused: {reason}");
        return 1;
    }
}
