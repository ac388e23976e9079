using Microsoft.Extensions.Logging;
using GameLog = Brinzo.Engine.Log;

namespace Brinzo.Desktop.Net;

/// <summary>
/// Sends the local leaderboard service's log lines (the service takes the codes out of them first) to the
/// game's log: warnings and worse as errors, the rest as information; lines below <c>minimum</c> are dropped.
/// </summary>
public sealed class GameLogProvider(GameLog log, LogLevel minimum = LogLevel.Trace) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, minimum);

    public void Dispose() { }

    private sealed class Logger(GameLog log, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"leaderboard service: {formatter(state, exception)}";
            if (exception is not null) line += $" ({exception.Message})";
            if (logLevel >= LogLevel.Warning) log.Error(line);
            else log.Info(line);
        }
    }
}
