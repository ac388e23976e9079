using System.Collections;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Logging;

/// <summary>
/// Puts every logger of the service, ASP.NET Core's request logging included, behind the redactor:
/// providers only ever see the message, scopes and exceptions with the codes taken out.
/// </summary>
internal sealed class RedactingLoggerFactory(ILoggerFactory inner, LogRedactor redactor) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new RedactingLogger(inner.CreateLogger(categoryName), redactor);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    /// <summary>One logger behind the redactor, for a part of the service that runs without the host's factory.</summary>
    public static ILogger Redacting(ILogger logger, LogRedactor redactor) => new RedactingLogger(logger, redactor);

    public void Dispose() => inner.Dispose();

    private sealed class RedactingLogger(ILogger inner, LogRedactor redactor) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
            inner.BeginScope(new RedactedScope(state, redactor));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            var message = redactor.Redact(formatter(state, exception));
            var redacted = exception is null ? null : new RedactedException(exception, redactor);
            inner.Log(logLevel, eventId, message, redacted, static (text, _) => text);
        }
    }

    // Scopes such as the request's path are read only when a provider prints them.
    private sealed class RedactedScope(object state, LogRedactor redactor) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        private KeyValuePair<string, object?>[]? _values;

        private KeyValuePair<string, object?>[] Values => _values ??= state is IEnumerable<KeyValuePair<string, object?>> pairs
            ? pairs.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value is null ? null : redactor.Redact(p.Value.ToString() ?? ""))).ToArray()
            : [];

        public int Count => Values.Length;
        public KeyValuePair<string, object?> this[int index] => Values[index];
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)Values).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public override string ToString() => redactor.Redact(state.ToString() ?? "");
    }

    private sealed class RedactedException(Exception original, LogRedactor redactor) : Exception(redactor.Redact(original.Message))
    {
        public override string? StackTrace => original.StackTrace is { } trace ? redactor.RedactTrace(trace) : null;
        public override string ToString() => redactor.RedactTrace(original.ToString());
    }
}
