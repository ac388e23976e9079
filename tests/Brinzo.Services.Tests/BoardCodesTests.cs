/*
 * Checks the pair of leaderboard codes, a public one for reading and a private one for writing,
 * and the file that keeps them. BoardCodesTests covers generation, the form of each code and the
 * text form of a pair. BoardCodesFileTests calls LoadOrCreate on a path in its own temporary
 * folder: the first load creates the pair, later loads return it, and content that can't be used
 * is moved aside and replaced. The result tells through Created and Error which of these happened.
 */
using System.Text.Json;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

public sealed class BoardCodesTests
{
    [Fact]
    public void Generated_codes_have_their_forms_and_differ_each_time()
    {
        // ToList fixes the fifty pairs, so the checks below look at the same ones and don't
        // generate new codes with each query.
        var codes = Enumerable.Range(0, 50).Select(_ => BoardCodes.Generate()).ToList();

        Assert.All(codes, c =>
        {
            Assert.Matches("^[0-9a-f]{24}$", c.PublicCode);
            Assert.Matches("^[A-Za-z0-9_-]{44}$", c.PrivateCode);
        });
        Assert.Equal(50, codes.Select(c => c.PublicCode).Distinct().Count());
        Assert.Equal(50, codes.Select(c => c.PrivateCode).Distinct().Count());
    }

    /// <summary>
    /// The false cases break one rule each: upper case, 23 digits, 25 digits, a g, and no text at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef01234567", true)]
    [InlineData("0123456789ABCDEF01234567", false)]
    [InlineData("0123456789abcdef0123456", false)]
    [InlineData("0123456789abcdef012345678", false)]
    [InlineData("0123456789abcdef0123456g", false)]
    [InlineData("", false)]
    public void A_read_code_is_24_lower_case_hex_digits(string code, bool valid) =>
        Assert.Equal(valid, BoardCodes.IsPublicCode(code));

    /// <summary>
    /// The length is exact, so 43 and 45 characters fail, and +, / and = fail even at the right
    /// length of 44.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-_", true)]
    [InlineData("0000000000000000000000000000000000000000000z", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-_x", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop+/", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop=_", false)]
    public void A_write_code_is_44_characters_of_letters_digits_dash_and_underscore(string code, bool valid) =>
        Assert.Equal(valid, BoardCodes.IsPrivateCode(code));

    [Fact]
    public void The_text_form_of_a_pair_leaves_out_the_write_code()
    {
        var codes = BoardCodes.Generate();

        // A pair that reaches a log or message through ToString must not reveal the code that
        // allows writing.
        Assert.DoesNotContain(codes.PrivateCode, codes.ToString());
    }
}

public sealed class BoardCodesFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_first_load_makes_a_pair_only_the_user_can_read_and_later_loads_return_it()
    {
        // Neither config nor brinzo exists yet, so the load has to create the folders as well.
        var path = Path.Combine(_folder.Path, "config", "brinzo", "codes.json");

        var first = BoardCodesFile.LoadOrCreate(path);
        var second = BoardCodesFile.LoadOrCreate(path);

        Assert.True(first.Created);
        Assert.Null(first.Error);
        Assert.True(first.Codes.IsValid);
        Assert.False(second.Created);
        Assert.Null(second.Error);
        Assert.Equal((first.Codes.PublicCode, first.Codes.PrivateCode), (second.Codes.PublicCode, second.Codes.PrivateCode));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The contents range from no JSON at all to a missing or malformed code, a number in place of
    /// a string, and two good codes without the closing brace. They are handled alike: moved aside
    /// whole, reported and replaced.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"PublicCode\":\"0123456789abcdef01234567\"}")]
    [InlineData("{\"PublicCode\":\"0123456789ABCDEF01234567\",\"PrivateCode\":\"ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-_\"}")]
    [InlineData("{\"PublicCode\":\"0123456789abcdef01234567\",\"PrivateCode\":\"short\"}")]
    [InlineData("{\"PublicCode\":7,\"PrivateCode\":\"ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-_\"}")]
    [InlineData("{\"PublicCode\":\"0123456789abcdef01234567\",\"PrivateCode\":\"ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-_\"")]
    public void A_damaged_file_is_kept_aside_reported_and_replaced_by_a_new_pair(string content)
    {
        var path = _folder.File("codes.json");
        File.WriteAllText(path, content);

        var result = BoardCodesFile.LoadOrCreate(path);

        Assert.True(result.Created);
        Assert.True(result.Codes.IsValid);
        Assert.NotNull(result.Error);
        Assert.Contains("damaged", result.Error);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "codes.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, result.Error);
        // Loading again shows that the new pair was saved and that the damage is reported only
        // once.
        var again = BoardCodesFile.LoadOrCreate(path);
        Assert.Null(again.Error);
        Assert.Equal(result.Codes.PrivateCode, again.Codes.PrivateCode);
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        var path = _folder.File("codes.json");
        File.WriteAllText(path, "first");
        BoardCodesFile.LoadOrCreate(path);
        File.WriteAllText(path, "second");

        var result = BoardCodesFile.LoadOrCreate(path);

        // Keyed by content, which works because the two texts differ; had the second move
        // overwritten the first, one key would be missing.
        var aside = Directory.GetFiles(_folder.Path, "codes.json.damaged-*").ToDictionary(File.ReadAllText);
        Assert.Equal(["first", "second"], aside.Keys.Order());
        Assert.Contains($"moved it aside to {aside["second"]} and", result.Error);
    }

    [Fact]
    public void The_error_names_no_code()
    {
        var path = _folder.File("codes.json");
        // One character short of 44, so the file counts as damaged while holding something close
        // to a real write code, which the message must not repeat.
        const string almost = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop-";
        File.WriteAllText(path, JsonSerializer.Serialize(new { PublicCode = "0123456789abcdef01234567", PrivateCode = almost }));

        var result = BoardCodesFile.LoadOrCreate(path);

        Assert.DoesNotContain(almost, result.Error);
        Assert.DoesNotContain(result.Codes.PrivateCode, result.Error);
        Assert.DoesNotContain("0123456789abcdef01234567", result.Error);
    }

    [Fact]
    public void A_file_others_can_read_is_made_private_again()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _folder.File("codes.json");
        var made = BoardCodesFile.LoadOrCreate(path);
        // Adds read access for group and others. The next load must keep the same codes and cut
        // the mode back to the owner's read and write, not treat the file as damaged.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var loaded = BoardCodesFile.LoadOrCreate(path);

        Assert.Equal(made.Codes.PrivateCode, loaded.Codes.PrivateCode);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
