/*
 * Gathers the lines of all loggers it hands out in one queue, which Text joins afresh at each
 * reading. Scopes appear only after SetScopeProvider was called, as a logger factory does; a
 * logger created directly has none, and its BeginScope returns null.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests.Support;

/// <summary>Keeps every log line with its scopes, printed both as text and as key/value pairs the way
/// structured providers read them.</summary>
public sealed class CapturedLog : ILoggerProvider, ISupportExternalScope
{
    /// <summary>
    /// Services log from several threads while a test reads Text, so the queue must allow both at
    /// once.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private IExternalScopeProvider? _scopes;

    public string Text => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

    public void Dispose() { }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => log._scopes?.Push(state);

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // "Took {Name}" with Ann gives "Information store: Took Ann [Name=Ann]
            // [{OriginalFormat}=Took {Name}]".
            var line = new StringBuilder($"{logLevel} {category}: {formatter(state, exception)}");
            if (state is IEnumerable<KeyValuePair<string, object?>> fields)
                foreach (var (key, value) in fields) line.Append(CultureInfo.InvariantCulture, $" [{key}={value}]");
            // Printed in full with its stack trace, so a test can check that none was logged.
            if (exception is not null) line.Append(' ').Append(exception);
            log._scopes?.ForEachScope((scope, text) =>
            {
                text.Append(" => ").Append(scope);
                if (scope is IEnumerable<KeyValuePair<string, object?>> pairs)
                    foreach (var (key, value) in pairs) text.Append(CultureInfo.InvariantCulture, $" [{key}={value}]");
            }, line);
            log._lines.Enqueue(line.ToString());
        }
    }
}
