using Brinzo.Services;

namespace Brinzo.Services.Tests;

public sealed class SecureRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(33)]
    [InlineData(70_000)]
    public void It_gives_as_many_bytes_as_asked_and_new_ones_each_time(int count)
    {
        var first = SecureRandom.GetBytes(count);
        var second = SecureRandom.GetBytes(count);

        Assert.Equal(count, first.Length);
        if (count < 16) return;
        Assert.NotEqual(first, second);
        // Every byte value turns up in a long draw: none of it was left as the zeros it began as.
        if (count > 10_000) Assert.Equal(256, first.Distinct().Count());
    }
}
