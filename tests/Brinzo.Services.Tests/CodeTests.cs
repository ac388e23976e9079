/*
 * Sends requests whose code is unknown, altered, missing or of the wrong kind, or whose route does
 * not exist, and expects an empty 404 with both boards unchanged. Codes are not constants, so the
 * test data carries placeholders that Fill exchanges for real ones.
 */
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>Which code opens which door: reads take only read codes, writes only write codes.</summary>
public abstract class CodeTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    private static readonly BoardCodes Stranger = BoardCodes.Generate();

    [Theory]
    [InlineData("{readA}/add/Ann/5")]
    [InlineData("{writeA}/pipe/0/25")]
    [InlineData("{writeA}/pipe-get/Zed")]
    [InlineData("{writeX}/add/Ann/5")]
    [InlineData("{readX}/pipe/0/25")]
    [InlineData("{readX}/pipe-get/Zed")]
    [InlineData("{READA}/pipe/0/25")]
    [InlineData("{writeA-1}/add/Ann/5")]
    [InlineData("{writeA}x/add/Ann/5")]
    [InlineData("{readA}x/pipe/0/25")]
    [InlineData("/add/Ann/5")]
    [InlineData("{writeA}/remove/Zed")]
    public async Task A_wrong_code_gets_a_bare_404_and_changes_nothing(string path)
    {
        // Zed is stored first, so that a lookup let through by a wrong code would have a line to
        // show.
        await Service.UploadOkAsync("Zed", 3);
        var before = (await Service.ListAsync(A), await Service.ListAsync(B));

        var (status, body) = await Service.GetAsync(Fill(path));

        Assert.Equal((404, ""), (status, body));
        Assert.Equal(before, (await Service.ListAsync(A), await Service.ListAsync(B)));
    }

    [Fact]
    public async Task Each_write_code_writes_its_own_board()
    {
        await Service.UploadOkAsync("Ann", 5, B);

        Assert.StartsWith("Ann|5|0||", await Service.ListAsync(B));
        Assert.Equal("", await Service.ListAsync(A));
        Assert.Equal("", await Service.RankAsync("Ann", A));
    }

    /// <summary>
    /// Shortened, lengthened and upper-cased codes must fail as unknown ones do. Replace is
    /// case-sensitive, so {readA} and {READA} stay distinct.
    /// </summary>
    private static string Fill(string path) => path
        .Replace("{readA}", A.PublicCode)
        .Replace("{READA}", A.PublicCode.ToUpperInvariant())
        .Replace("{writeA-1}", A.PrivateCode[..^1])
        .Replace("{writeA}", A.PrivateCode)
        .Replace("{readX}", Stranger.PublicCode)
        .Replace("{writeX}", Stranger.PrivateCode);
}
