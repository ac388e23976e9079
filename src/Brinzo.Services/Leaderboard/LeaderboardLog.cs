/*
 * Declares the leaderboard's log messages as partial methods, whose bodies the logging source
 * generator writes from the attributes. LeaderboardRoutes creates a logger under Category and
 * passes it to the operations, which call these methods when they refuse a request.
 */
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>The service's own log lines. None of them holds a code or a name as sent.</summary>
internal static partial class LeaderboardLog
{
    public const string Category = "Brinzo.Services.Leaderboard";

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused upload: unknown write code")]
    public static partial void UnknownWriteCode(ILogger logger);

    /// <summary>
    /// The generator fills {Reason} from the parameter of that name, so the two must be renamed
    /// together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused upload: {Reason}")]
    public static partial void RefusedUpload(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused read: unknown read code")]
    public static partial void UnknownReadCode(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused read: {Reason}")]
    public static partial void RefusedRead(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused upload: over the limit of writes per minute")]
    public static partial void OverWriteLimit(ILogger logger);

    /// <summary>
    /// Reads like RefusedRead but is a Warning, since here the store failed and not the request.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused read: {Reason}")]
    public static partial void BoardUnavailable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused request: over the limit of wrong codes per minute")]
    public static partial void OverWrongCodeLimit(ILogger logger);

    /// <summary>
    /// The exception is not in the message text; the generator attaches it to the log entry.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Upload not stored")]
    public static partial void UploadNotStored(ILogger logger, Exception error);
}
