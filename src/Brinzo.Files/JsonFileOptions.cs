namespace Brinzo.Files;

/// <summary>How one JSON file is read, and what its log line says when it is damaged.</summary>
public sealed record JsonFileOptions
{
    /// <summary>What the file is, as the log line names it: "preferences file".</summary>
    public required string What { get; init; }

    /// <summary>A larger file is taken for damaged without being read.</summary>
    public required int MaxBytes { get; init; }

    /// <summary>What the program does instead, ending the log line: "started with empty preferences".</summary>
    public required string Fallback { get; init; }

    public DamagedFile Damaged { get; init; } = DamagedFile.MoveAside;

    /// <summary>Where the one line about a damaged file goes. It never quotes the file's content.</summary>
    public Action<string> Error { get; init; } = _ => { };

    /// <summary>Dates the name of a file moved aside.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
