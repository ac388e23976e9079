using Brinzo.Services.Leaderboard;

namespace Brinzo.Services.Tests;

/// <summary>The operation a board request is counted under in the metrics: never its code or its name.</summary>
public sealed class RequestOperationTests
{
    [Theory]
    [InlineData("/lb/CODE/add/Ann/3", "add")]
    [InlineData("/lb/CODE/pipe/0/25", "pipe")]
    [InlineData("/lb/CODE/pipe-get/Ann", "pipe-get")]
    [InlineData("/lb/CODE/", "page")]
    [InlineData("/lb/CODE", "page")]
    [InlineData("/lb/CODE/board.js", "page")]
    [InlineData("/lb/CODE/delete/Ann", "other")]
    [InlineData("/rs/v1/config", null)]
    [InlineData("/healthz/ready", null)]
    public void A_path_is_counted_under_its_operation(string path, string? operation) =>
        Assert.Equal(operation, BoardRequestMetrics.Operation(path));
}
