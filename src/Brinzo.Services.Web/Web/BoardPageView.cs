using System.Globalization;
namespace Brinzo.Services.Web;

/// <summary>What one rendering of a board's page shows: a page of rows, and the searched player's line.</summary>
public sealed class BoardPageView
{
    public const int PageSize = 100;

    public required string Title { get; init; }

    /// <summary>The 1-based page shown.</summary>
    public required int Page { get; init; }

    public required IReadOnlyList<PageRow> Rows { get; init; }

    public required bool HasNext { get; init; }

    /// <summary>The searched name as typed; empty when nothing was searched.</summary>
    public string Find { get; init; } = "";

    public PageRow? Found { get; init; }

    /// <summary>A name whose row is marked (the searched player's, shown on its page).</summary>
    public string? Highlight { get; init; }

    public required DateTimeOffset Now { get; init; }

    public int Start => (Page - 1) * PageSize;

    public string Summary => Rows.Count == 0 ? "Best scores first." : $"Places {Start + 1} to {Start + Rows.Count}, best scores first.";

    public string Ago(DateTimeOffset then) => RelativeTime.Format(Now - then);

    public static int PageOf(int index) => index / PageSize + 1;

    public static string PageLink(int page, string? highlight = null) =>
        highlight is null
            ? string.Create(CultureInfo.InvariantCulture, $"./?page={page}")
            : string.Create(CultureInfo.InvariantCulture, $"./?page={page}&mine={Uri.EscapeDataString(highlight)}#board");

    public static string IsoTime(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static string UtcTime(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}

/// <summary>
/// One line of the board: its zero-based index, the name, the best score, when it was set, and whether the score came
/// with a run the board played again (a proven score).
/// </summary>
public sealed record PageRow(int Index, string Name, int Score, DateTimeOffset Reached, bool Proven = false);
