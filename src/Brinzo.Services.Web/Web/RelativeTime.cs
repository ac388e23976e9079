namespace Brinzo.Services.Web;

/// <summary>"3 hours ago": how long ago a score was set, in the largest whole unit. board.js writes the same words.</summary>
internal static class RelativeTime
{
    public static string Format(TimeSpan age)
    {
        if (age < TimeSpan.FromSeconds(45)) return "just now";
        if (age < TimeSpan.FromHours(1)) return Units((int)age.TotalMinutes, "minute");
        if (age < TimeSpan.FromDays(1)) return Units((int)age.TotalHours, "hour");
        if (age < TimeSpan.FromDays(30)) return Units((int)age.TotalDays, "day");
        if (age < TimeSpan.FromDays(365)) return Units((int)(age.TotalDays / 30), "month");
        return Units((int)(age.TotalDays / 365), "year");
    }

    private static string Units(int count, string unit) =>
        count <= 1 ? $"1 {unit} ago" : $"{count} {unit}s ago";
}
