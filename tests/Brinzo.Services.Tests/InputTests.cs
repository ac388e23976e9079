/*
 * Sends names, scores and page arguments to a running service just as they stand in the request
 * path, then checks the status, the answer text and what the board holds. UploadAsync and
 * RankAsync are handed names already %-escaped, while UploadOkAsync gets the plain name. The tests
 * of refused uploads store Zed first, so that the list read back shows an untouched entry and not
 * merely an empty board. A derived class names the store, and the cases run against that one.
 */
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>Names and numbers as they come in the path: decoded as the game encodes them, refused when
/// they would break the answer format.</summary>
public abstract class InputTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    private static readonly string SixtyFiveBytes = new('a', 65);
    /// <summary>
    /// The limit counts UTF-8 bytes, not letters: 32 times the two-byte letter %c3%96 is 64 bytes,
    /// and the final a makes 65, in a name of 33 letters.
    /// </summary>
    private static readonly string ThirtyThreeOs = string.Concat(Enumerable.Repeat("%c3%96", 32)) + "a";

    /// <summary>
    /// A score that is no 32-bit integer is told apart from one outside the board's range:
    /// 2147483648 is one too high to parse, while -1 parses and then fails the range. The score is
    /// not unescaped, so %35 is refused although it stands for 5. A + in a name is a blank, which
    /// makes +Bob begin with one. Characters such as U+200D are refused between plain letters but
    /// taken inside emoji, as the decoding test shows.
    /// </summary>
    [Theory]
    [InlineData("", "5", "name is empty")]
    [InlineData("Ann", "abc", "score is not a 32-bit integer")]
    [InlineData("Ann", "2147483648", "score is not a 32-bit integer")]
    [InlineData("Ann", "-2147483649", "score is not a 32-bit integer")]
    [InlineData("Ann", "1.5", "score is not a 32-bit integer")]
    [InlineData("Ann", "+5", "score is not a 32-bit integer")]
    [InlineData("Ann", "%35", "score is not a 32-bit integer")]
    [InlineData("Ann", "", "score is not a 32-bit integer")]
    [InlineData("SIXTY-FIVE", "5", "name is longer than 64 bytes")]
    [InlineData("THIRTY-THREE", "5", "name is longer than 64 bytes")]
    [InlineData("a%7cb", "5", "name holds '|'")]
    [InlineData("a%7Cb", "5", "name holds '|'")]
    [InlineData("a%0ab", "5", "name holds a line feed")]
    [InlineData("a%0db", "5", "name holds a control character")]
    [InlineData("%09", "5", "name holds a control character")]
    [InlineData("%7f", "5", "name holds a control character")]
    [InlineData("%c2%85", "5", "name holds a control character")]
    [InlineData("a%zz", "5", "name has an invalid %-escape")]
    [InlineData("a%4", "5", "name has an invalid %-escape")]
    [InlineData("a%", "5", "name has an invalid %-escape")]
    [InlineData("%c3", "5", "name is not valid UTF-8")]
    [InlineData("%ff", "5", "name is not valid UTF-8")]
    [InlineData("%c0%af", "5", "name is not valid UTF-8")]
    [InlineData("%ed%a0%80", "5", "name is not valid UTF-8")]
    [InlineData("Ann", "-1", "score is outside this board's range of 0 to 2147483647")]
    [InlineData("Ann", "-2147483648", "score is outside this board's range of 0 to 2147483647")]
    [InlineData("a%e2%80%8bb", "5", "name holds an invisible or direction-changing character (U+200B)")]
    [InlineData("a%e2%80%8db", "5", "name holds an invisible or direction-changing character (U+200D)")]
    [InlineData("a%c2%adb", "5", "name holds an invisible or direction-changing character (U+00AD)")]
    [InlineData("%e2%80%aeAnn", "5", "name holds an invisible or direction-changing character (U+202E)")]
    [InlineData("Ann%e2%81%a6", "5", "name holds an invisible or direction-changing character (U+2066)")]
    [InlineData("Ann%e2%80%8f", "5", "name holds an invisible or direction-changing character (U+200F)")]
    [InlineData("a%e2%80%a8b", "5", "name holds an invisible or direction-changing character (U+2028)")]
    [InlineData("a%e2%80%a9b", "5", "name holds an invisible or direction-changing character (U+2029)")]
    [InlineData("a%ef%b8%8fb", "5", "name holds an invisible or direction-changing character (U+FE0F)")]
    [InlineData("a%cd%8fb", "5", "name holds an invisible or direction-changing character (U+034F)")]
    [InlineData("%ef%bb%bfAnn", "5", "name holds an invisible or direction-changing character (U+FEFF)")]
    [InlineData("a/b", "5", "the path is not {code}/add/{name}/{score} (a '/' in a name is sent as %2f)")]
    [InlineData("+Bob", "5", "name begins or ends with a blank")]
    [InlineData("Bob%c2%a0", "5", "name begins or ends with a blank")]
    [InlineData("+", "5", "name is blank")]
    [InlineData("Bob++Lee", "5", "name holds two blanks in a row")]
    [InlineData("Bob%e3%80%80Lee", "5", "name holds a space other than the plain blank (U+3000)")]
    [InlineData("Bob%e2%81%aa", "5", "name holds an invisible or direction-changing character (U+206A)")]
    [InlineData("Bob%f3%a0%80%81", "5", "name holds an invisible or direction-changing character (U+E0001)")]
    [InlineData("%cc%81", "5", "name holds a combining mark with no letter under it (U+0301)")]
    [InlineData("B%cc%b6%cc%b6%cc%b6%cc%b6%cc%b6ob", "5", "name holds more than 4 combining marks on one letter")]
    [InlineData("Bob%ee%80%80", "5", "name holds a private-use character (U+E000)")]
    [InlineData("Bob%cd%b8", "5", "name holds an unassigned character (U+0378)")]
    [InlineData("a%ef%bf%be", "5", "name holds a noncharacter (U+FFFE)")]
    [InlineData("%ef%bf%bf", "5", "name holds a noncharacter (U+FFFF)")]
    [InlineData("a%ef%b7%90b", "5", "name holds a noncharacter (U+FDD0)")]
    [InlineData("a%f0%9f%bf%be", "5", "name holds a noncharacter (U+1FFFE)")]
    [InlineData("a%f4%8f%bf%bf", "5", "name holds a noncharacter (U+10FFFF)")]
    public async Task A_bad_upload_gets_400_with_its_reason_and_stores_nothing(string rawName, string score, string reason)
    {
        // Attribute arguments must be constants, so the long names come as marker words and are
        // built here; Replace leaves the other names unchanged.
        rawName = rawName.Replace("SIXTY-FIVE", SixtyFiveBytes).Replace("THIRTY-THREE", ThirtyThreeOs);
        await Service.UploadOkAsync("Zed", 3);

        var (status, body) = await Service.UploadAsync(A, rawName, score);

        Assert.Equal((400, reason + "\n"), (status, body));
        // Anchored at both ends, so a second entry or a changed score for Zed fails it. The fifth
        // field must be filled but its value is left open; the last is the entry's index.
        Assert.Matches(@"^Zed\|3\|0\|\|[^|\n]+\|0\n$", await Service.ListAsync());
    }

    /// <summary>
    /// The web server answers 400 to an escaped NUL by itself, so the status is checked without a
    /// reason text, and the board must still hold Zed alone.
    /// </summary>
    [Fact]
    public async Task A_nul_byte_is_refused_by_the_web_server_before_the_board_sees_it()
    {
        await Service.UploadOkAsync("Zed", 3);

        var (status, _) = await Service.UploadAsync(A, "a%00", "5");

        Assert.Equal(400, status);
        Assert.Matches(@"^Zed\|3\|0\|\|[^|\n]+\|0\n$", await Service.ListAsync());
    }

    /// <summary>
    /// Names get the same reasons here as on upload. An empty last segment is a count that is no
    /// number (pipe/0/), while a missing one (pipe/0) or an extra one (pipe/0/25/) breaks the form
    /// of the path. The values -1 and 2147483648 lie one step outside the allowed numbers.
    /// </summary>
    [Theory]
    [InlineData("pipe/-1/5", "start is not a whole number from 0 to 2147483647")]
    [InlineData("pipe/x/5", "start is not a whole number from 0 to 2147483647")]
    [InlineData("pipe/0/2147483648", "count is not a whole number from 0 to 2147483647")]
    [InlineData("pipe/0/", "count is not a whole number from 0 to 2147483647")]
    [InlineData("pipe/0", "the path is not {code}/pipe/{start}/{count}")]
    [InlineData("pipe/0/25/", "the path is not {code}/pipe/{start}/{count}")]
    [InlineData("pipe-get/a%7cb", "name holds '|'")]
    [InlineData("pipe-get/a%zz", "name has an invalid %-escape")]
    [InlineData("pipe-get/%c3", "name is not valid UTF-8")]
    [InlineData("pipe-get/a%ef%bf%be", "name holds a noncharacter (U+FFFE)")]
    [InlineData("pipe-get/Bob%e2%80%80Lee", "name holds a space other than the plain blank (U+2000)")]
    [InlineData("pipe-get/a/b", "the path is not {code}/pipe-get/{name} (a '/' in a name is sent as %2f)")]
    public async Task A_bad_read_gets_400_with_its_reason(string path, string reason)
    {
        var (status, body) = await Service.GetAsync($"{A.PublicCode}/{path}");

        Assert.Equal((400, reason + "\n"), (status, body));
    }

    /// <summary>
    /// Escapes are undone once: a%25b becomes a%b and is not decoded again. An escaped slash,
    /// question mark or hash stays in the name instead of splitting the path. The cases . and ..
    /// need a path that nobody tidies on the way, since a URI parser drops such segments. Joiners,
    /// variation selectors and tag characters are taken where they belong to an emoji.
    /// </summary>
    [Theory]
    [InlineData("Ann+Lee", "Ann Lee")]
    [InlineData("a%2fb", "a/b")]
    [InlineData("a%2Fb", "a/b")]
    [InlineData("%c3%96", "\u00d6")]
    [InlineData("%C3%96zge", "\u00d6zge")]
    [InlineData("x_y-z.~", "x_y-z.~")]
    [InlineData("%28a%29%2a", "(a)*")]
    [InlineData("%f0%9f%8f%80", "\U0001F3C0")]
    [InlineData("a%25b", "a%b")]
    [InlineData("a%3fb%23c", "a?b#c")]
    [InlineData("e%cc%81", "\u00e9")]
    [InlineData("%f0%9f%91%a9%e2%80%8d%f0%9f%9a%80", "\U0001F469\u200D\U0001F680")]
    [InlineData("%e2%9d%a4%ef%b8%8f", "\u2764\uFE0F")]
    [InlineData("1%ef%b8%8f%e2%83%a3", "1\uFE0F\u20E3")]
    [InlineData("%d9%85%d8%b1%d8%ad%d8%a8%d8%a7", "\u0645\u0631\u062D\u0628\u0627")]
    [InlineData("%e0%a4%a8%e0%a4%ae%e0%a4%b8%e0%a5%8d%e0%a4%a4%e0%a5%87", "\u0928\u092E\u0938\u094D\u0924\u0947")]
    [InlineData("%f0%9f%8f%b4%f3%a0%81%a7%f3%a0%81%a2%f3%a0%81%b3%f3%a0%81%a3%f3%a0%81%b4%f3%a0%81%bf", "\U0001F3F4\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F")]
    [InlineData(".", ".")]
    [InlineData("..", "..")]
    public async Task Names_are_decoded_as_the_game_encodes_them(string rawName, string name)
    {
        Assert.Equal((200, "OK"), await Service.UploadAsync(A, rawName, "7"));

        Assert.StartsWith($"{name}|7|0||", await Service.ListAsync());
        Assert.StartsWith($"{name}|7|0||", await Service.RankAsync(rawName));
    }

    [Fact]
    public async Task A_name_made_of_SQL_and_markup_is_kept_literally()
    {
        // Pasted into an SQL text, the quote and bracket would end the value and let a second
        // statement follow; decoded as HTML, the entity near the end would shrink to a plain
        // ampersand.
        const string hostile = "x'); DROP TABLE entries;--<b onclick=\"a()\">&amp;</b>";
        await Service.UploadOkAsync("Zed", 3);
        await Service.UploadOkAsync(hostile, 9);

        var list = await Service.ListAsync();

        Assert.Matches(@"^x'\); DROP TABLE entries;--<b onclick=""a\(\)"">&amp;</b>\|9\|0\|\|[^|\n]+\|0\nZed\|3\|0\|\|[^|\n]+\|1\n$", list);
        Assert.Equal(list.Split('\n')[0] + "\n", await Service.RankAsync(NameEscape.Escape(hostile)));
    }

    [Fact]
    public async Task A_name_is_one_entry_however_its_letters_are_composed_but_case_makes_another()
    {
        // An e followed by the combining accent U+0301; the next upload spells the same letter as
        // the single character U+00E9.
        await Service.UploadOkAsync("Zo\u0065\u0301", 5);
        await Service.UploadOkAsync("Zo\u00e9", 7);
        await Service.UploadOkAsync("zo\u00e9", 1);

        // Both spellings share one entry, listed in the composed form with the higher score 7, and
        // the small z gets a line of its own. Comparing the raw characters would give three lines.
        Assert.Matches("^Zo\u00e9\\|7\\|0\\|\\|[^|\n]+\\|0\nzo\u00e9\\|1\\|0\\|\\|[^|\n]+\\|1\n$", await Service.ListAsync());
        Assert.StartsWith("Zo\u00e9|7|", await Service.RankAsync(NameEscape.Escape("Zo\u0065\u0301")));
    }

    /// <summary>
    /// The other side of the refusals above: 64 one-byte letters, 32 two-byte letters (64 bytes
    /// again), and both ends of the default score range.
    /// </summary>
    [Theory]
    [InlineData("SIXTY-FOUR", "1")]
    [InlineData("THIRTY-TWO", "1")]
    [InlineData("Ann", "2147483647")]
    [InlineData("Ann", "0")]
    public async Task Names_and_scores_at_their_limits_are_taken(string rawName, string score)
    {
        rawName = rawName.Replace("SIXTY-FOUR", new string('a', 64)).Replace("THIRTY-TWO", string.Concat(Enumerable.Repeat("%c3%96", 32)));

        Assert.Equal((200, "OK"), await Service.UploadAsync(A, rawName, score));

        // The name is not compared, because rawName is still escaped while the answer holds the
        // decoded form.
        Assert.Contains($"|{score}|0||", await Service.RankAsync(rawName));
    }
}
