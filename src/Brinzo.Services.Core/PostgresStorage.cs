using System.Diagnostics.CodeAnalysis;

namespace Brinzo.Services;

/// <summary>
/// Whether this program can keep its boards in PostgreSQL. The game's own service keeps its board in a SQLite file,
/// and the game turns this off as it is trimmed, so that the PostgreSQL client (a quarter of its published program
/// and some 4 MiB of its resident memory) is left out of it. The standalone service leaves it on.
/// </summary>
public static class PostgresStorage
{
    public const string Switch = "Brinzo.Services.PostgresStorage";

    [FeatureSwitchDefinition(Switch)]
    public static bool IsSupported => !AppContext.TryGetSwitch(Switch, out var on) || on;

    /// <summary>What a program without it says when asked to keep boards in PostgreSQL.</summary>
    public const string Unsupported = "this program keeps its boards in SQLite only (Storage=Postgres is for the standalone service)";
}
