using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// A picture of the window to write once the game has run for a while (the engine's real-time clock, which
/// starts with the first frame, so a slow start-up does not eat into it); then the program ends.
/// </summary>
public sealed class Screenshot(string path, double afterSeconds)
{
    public string Path { get; } = path;

    public double AfterSeconds { get; } = afterSeconds;

    public bool Taken { get; private set; }

    public bool Written { get; private set; }

    /// <summary>Whether the next frame drawn takes it.</summary>
    public bool IsDue(double gameSeconds) => !Taken && gameSeconds >= AfterSeconds;

    /// <summary>Called with the frame drawn but not yet shown.</summary>
    public void TakeIfDue(double gameSeconds, Log log)
    {
        if (!IsDue(gameSeconds)) return;
        Taken = true;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Written = Raylib.ExportImage(image, Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Written = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (Written) log.Info($"screenshot written to {Path}");
        else log.Error($"screenshot could not be written to {Path}");
    }
}
