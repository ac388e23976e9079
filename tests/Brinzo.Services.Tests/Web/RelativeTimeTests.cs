/*
 * Pins the wording of RelativeTime.Format at the ages where it changes, so a moved threshold fails
 * on one named row.
 */
using Brinzo.Services.Web;

namespace Brinzo.Services.Tests.Web;

public sealed class RelativeTimeTests
{
    /// <summary>
    /// Fractions of a unit are dropped: 3 * 3600 + 1800 seconds is 3.5 hours and reads "3 hours
    /// ago".
    /// </summary>
    [Theory]
    [InlineData(0, "just now")]
    [InlineData(44, "just now")]
    [InlineData(45, "1 minute ago")]
    [InlineData(119, "1 minute ago")]
    [InlineData(59 * 60 + 59, "59 minutes ago")]
    [InlineData(3600, "1 hour ago")]
    [InlineData(3 * 3600 + 1800, "3 hours ago")]
    [InlineData(86400, "1 day ago")]
    [InlineData(29 * 86400, "29 days ago")]
    [InlineData(30 * 86400, "1 month ago")]
    [InlineData(400 * 86400, "1 year ago")]
    [InlineData(3 * 365 * 86400, "3 years ago")]
    public void An_age_is_told_in_its_largest_whole_unit(int seconds, string expected) =>
        Assert.Equal(expected, RelativeTime.Format(TimeSpan.FromSeconds(seconds)));
}
