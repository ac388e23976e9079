using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The service's lines about refused and failed requests, each of a kind that <see cref="RefusalLog"/> writes at
/// most once a minute. None of them holds a code or a name as sent.
/// </summary>
internal static class LeaderboardLog
{
    public const string Category = "Brinzo.Services.Leaderboard";

    public static void UnknownWriteCode(RefusalLog log) =>
        log.Note(nameof(UnknownWriteCode), LogLevel.Warning, "Refused upload: unknown write code");

    public static void RefusedUpload(RefusalLog log, string reason) =>
        log.Note(nameof(RefusedUpload), LogLevel.Warning, $"Refused upload: {reason}");

    public static void UnknownReadCode(RefusalLog log) =>
        log.Note(nameof(UnknownReadCode), LogLevel.Information, "Refused read: unknown read code");

    public static void RefusedRead(RefusalLog log, string reason) =>
        log.Note(nameof(RefusedRead), LogLevel.Information, $"Refused read: {reason}");

    public static void OverWriteLimit(RefusalLog log) =>
        log.Note(nameof(OverWriteLimit), LogLevel.Information, "Refused upload: over the limit of writes per minute");

    public static void OverReadLimit(RefusalLog log) =>
        log.Note(nameof(OverReadLimit), LogLevel.Information, "Refused read: over the limit of reads per minute");

    public static void OverWrongCodeLimit(RefusalLog log) =>
        log.Note(nameof(OverWrongCodeLimit), LogLevel.Information, "Refused request: over the limit of wrong codes per minute");

    public static void OverConnectionsPerAddress(RefusalLog log) =>
        log.Note(nameof(OverConnectionsPerAddress), LogLevel.Warning, "Refused connection: too many from one address");

    public static void OverConnectionsReserve(RefusalLog log) =>
        log.Note(nameof(OverConnectionsReserve), LogLevel.Warning, "Refused connection: the rest are kept for addresses with few");

    public static void NoFirstRequest(RefusalLog log) =>
        log.Note(nameof(NoFirstRequest), LogLevel.Information, "Closed connection: no whole request within the time allowed");

    public static void BoardUnavailable(RefusalLog log, string reason) =>
        log.Note(nameof(BoardUnavailable), LogLevel.Warning, $"Refused read: {reason}");

    // The store's own message says what failed; its stack trace would say it again for every upload of an outage.
    public static void UploadNotStored(RefusalLog log, Exception error) =>
        log.Note(nameof(UploadNotStored), LogLevel.Error, $"Upload not stored: {error.Message}" + (error.InnerException is { } inner ? $" ({inner.GetType().Name}: {inner.Message})" : ""));

    // The type and the method that threw find the fault; the message could quote the request, the trace is long.
    // Trimming may leave a method's metadata out: the line then names less, and says nothing wrong.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "TargetSite only names the method in a log line.")]
    public static void RequestFailed(RefusalLog log, Exception error) =>
        log.Note(nameof(RequestFailed), LogLevel.Error,
            $"Request failed: {error.GetType().Name} in {error.TargetSite?.DeclaringType?.Name}.{error.TargetSite?.Name}");
}
