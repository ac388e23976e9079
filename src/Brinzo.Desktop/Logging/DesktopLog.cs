using Brinzo.Engine;

namespace Brinzo.Desktop.Logging;

/// <summary>The program's log: the console and, when its folder can be written, brinzo.log in the state folder.</summary>
public sealed class DesktopLog : IDisposable
{
    private readonly FileLogSink? _file;

    private DesktopLog(ILogSink[] sinks, FileLogSink? file)
    {
        Sinks = sinks;
        _file = file;
        Log = new Log(sinks);
    }

    /// <summary>The sinks, to hand to the engine so that its log writes to the same places.</summary>
    public ILogSink[] Sinks { get; }

    public Log Log { get; }

    public string? FilePath => _file?.Path;

    public static DesktopLog Open(string stateFolder, ILogSink? console = null)
    {
        console ??= new ConsoleLogSink();
        var file = FileLogSink.Open(stateFolder, out var problem);
        var log = new DesktopLog(file is null ? [console] : [console, file], file);
        if (file is null) log.Log.Info($"the log goes to the console only: {stateFolder} cannot be written ({problem})");
        if (file?.MovedAside is { } aside) log.Log.Error($"log {file.Path} was not a plain file; moved it aside to {aside} and began a new log");
        return log;
    }

    public void Dispose() => _file?.Dispose();
}
