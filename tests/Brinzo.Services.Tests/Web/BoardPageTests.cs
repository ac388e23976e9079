/*
 * Fetches the board's page over HTTP from a running service and checks the parsed HTML, the
 * headers and the status codes. Tests put scores in through the upload path, or straight into the
 * store for a proven run, then open the page with a query and read its rows and marked elements.
 * AngleSharp only parses here, so the tests judge the markup as served and no script takes part.
 * The class is abstract over the store, and a small subclass runs it on a real one.
 */
using System.Globalization;
using System.Net;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Tests.Web;

/// <summary>The board's web page as served: its rows, what it does with hostile names, its headers, paging and search.</summary>
public abstract class BoardPageTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    public const string ScriptName = HostileNames.Script;
    public const string ImageName = HostileNames.Image;

    /// <summary>
    /// Redirects are not followed, so the test of the missing slash sees the redirect itself. One
    /// client serves all the tests, since it holds nothing of a single service.
    /// </summary>
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>
    /// What is passed as the query is simply appended after the slash, so it can be "?page=2" or a
    /// file name such as board.js.
    /// </summary>
    private Uri Page(BoardCodes? board = null, string query = "") => new(Service.Server.LeaderboardUrl, $"{(board ?? A).PublicCode}/{query}");

    private async Task<IDocument> OpenAsync(string query = "")
    {
        using var answer = await Http.GetAsync(Page(query: query), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return new HtmlParser().ParseDocument(await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Gives the cells of each row as text, in the order rank, name, score, age. TextContent undoes
    /// HTML escaping, so a name that was escaped correctly comes back exactly as it was uploaded.
    /// </summary>
    private static string[][] Rows(IDocument page) =>
        page.QuerySelectorAll("#board tbody tr").Select(r => r.QuerySelectorAll("td").Select(c => c.TextContent).ToArray()).ToArray();

    [Fact]
    public async Task The_page_lists_the_board_best_first_with_when_each_score_was_set()
    {
        await Service.UploadOkAsync("Ann", 10);
        // Taken before the clock moves, as the exact time expected in the row's time element
        // further down.
        var annSet = Clock.Now;
        Clock.Advance(TimeSpan.FromMinutes(20));
        await Service.UploadOkAsync("Ярослав", 30);
        // Ann's score is now 3 hours 20 minutes old and the other exactly 3 hours. Both must read
        // "3 hours ago", so the age is rounded down to whole hours.
        Clock.Advance(TimeSpan.FromHours(3));

        var page = await OpenAsync();

        Assert.Equal("Brinzo", page.Title);
        Assert.Equal(
            [["1", "Ярослав", "30", "3 hours ago"], ["2", "Ann", "10", "3 hours ago"]],
            Rows(page));
        // The visible age is relative, so the exact moment is carried in two attributes: a
        // readable title, and a datetime in ISO form for machines.
        var annTime = page.QuerySelectorAll("#board tbody tr")[1].QuerySelector("time")!;
        Assert.Equal(annSet.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC", annTime.GetAttribute("title"));
        Assert.Equal(annSet.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), annTime.GetAttribute("datetime"));
        // Two rows fit on one page, so neither paging link may appear.
        Assert.Null(page.QuerySelector("#next"));
        Assert.Null(page.QuerySelector("#previous"));
    }

    [Fact]
    public async Task Hostile_names_are_text_and_the_page_runs_only_its_own_script()
    {
        await Service.UploadOkAsync(ScriptName, 20);
        await Service.UploadOkAsync(ImageName, 10);

        using var answer = await Http.GetAsync(Page(), TestContext.Current.CancellationToken);
        var html = await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        var page = new HtmlParser().ParseDocument(html);

        // Both names must come back whole as text. The checks below then show that they made no
        // element or attribute: one script with a source and no inline text, no img, and no
        // attribute starting with "on".
        Assert.Equal([ScriptName, ImageName], Rows(page).Select(r => r[1]));
        Assert.Equal(["board.js"], page.Scripts.Select(s => s.Source));
        Assert.All(page.Scripts, s => Assert.Equal("", s.Text));
        Assert.Empty(page.QuerySelectorAll("img"));
        Assert.DoesNotContain(page.All, e => e.Attributes.Any(a => a.Name.StartsWith("on", StringComparison.Ordinal)));
        // Searches the raw HTML rather than the parsed page, so the write code would be found in a
        // comment or an attribute too.
        Assert.DoesNotContain(A.PrivateCode, html);

        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        // Single also fails if the header is sent twice. Everything not listed is denied by
        // default, and the check for "unsafe" rules out unsafe-inline and unsafe-eval.
        var policy = answer.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("script-src 'self'", policy);
        Assert.Contains("style-src 'self'", policy);
        Assert.Contains("default-src 'none'", policy);
        Assert.DoesNotContain("unsafe", policy);
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Theory]
    [InlineData("board.js", "text/javascript")]
    [InlineData("board.css", "text/css")]
    [InlineData("board.svg", "image/svg+xml")]
    public async Task The_page_files_are_served_beside_it(string file, string type)
    {
        // The file's address is relative to the board's page, which is why the page can name its
        // script as just board.js.
        using var answer = await Http.GetAsync(Page(query: file), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.NotEmpty(await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The second path asks for a page file under a wrong code, which must be refused like the page
    /// itself. The last differs from the first only in the case of its letters.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef01234567/")]
    [InlineData("0123456789abcdef01234567/board.js")]
    [InlineData("not-a-code/")]
    [InlineData("0123456789ABCDEF01234567/")]
    public async Task A_wrong_code_answers_404_with_nothing_in_it(string path)
    {
        var (status, body) = await Service.GetAsync(path);

        Assert.Equal((404, ""), (status, body));
    }

    [Fact]
    public async Task The_write_code_does_not_open_the_page()
    {
        var (status, _) = await Service.GetAsync($"{A.PrivateCode}/");

        Assert.Equal(404, status);
    }

    [Fact]
    public async Task The_address_without_its_final_slash_leads_to_the_page()
    {
        using var answer = await Http.GetAsync(new Uri(Service.Server.LeaderboardUrl, A.PublicCode), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.PermanentRedirect, answer.StatusCode);
        // Location may be relative, so it is resolved against the address that was requested
        // before being compared with the page's.
        Assert.Equal(Page(), new Uri(answer.RequestMessage!.RequestUri!, answer.Headers.Location!));
    }

    [Fact]
    public async Task Pages_go_through_the_board_to_its_end()
    {
        // Scores fall from 1000 to 796, so the upload order is also the rank order: P000 is first
        // and P204 is 205th. With 100 rows a page that makes pages of 100, 100 and 5.
        for (var i = 0; i < 205; i++) await Service.UploadOkAsync($"P{i:000}", 1000 - i);

        var first = await OpenAsync();
        var second = await OpenAsync("?page=2");
        var last = await OpenAsync("?page=3");
        var beyond = await OpenAsync("?page=4");

        Assert.Equal(100, Rows(first).Length);
        // Only the first three cells are compared, which leaves out the age.
        Assert.Equal(["1", "P000", "1000"], Rows(first)[0][..3]);
        Assert.Equal(["101", "P100", "900"], Rows(second)[0][..3]);
        Assert.Equal("./?page=1", second.QuerySelector("#previous")?.GetAttribute("href"));
        Assert.Equal("./?page=3", second.QuerySelector("#next")?.GetAttribute("href"));
        Assert.Equal(["201", "202", "203", "204", "205"], Rows(last).Select(r => r[0]));
        Assert.Null(last.QuerySelector("#next"));
        // A page past the end still answers 200, with no rows and an element that says so.
        Assert.Empty(Rows(beyond));
        Assert.NotNull(beyond.QuerySelector("#empty"));
    }

    /// <summary>
    /// Zero, a negative number, a word and a number too large for an int all fall back to page 1
    /// instead of giving an error.
    /// </summary>
    [Theory]
    [InlineData("?page=0")]
    [InlineData("?page=-3")]
    [InlineData("?page=lots")]
    [InlineData("?page=99999999999")]
    public async Task A_page_number_that_is_no_page_shows_the_first(string query)
    {
        await Service.UploadOkAsync("Ann", 10);

        Assert.Equal("1", Rows(await OpenAsync(query))[0][0]);
    }

    [Fact]
    public async Task The_search_finds_one_players_line_and_links_to_its_page()
    {
        // P120 scores 1000 - 120 = 880 and has 120 players above it, so its rank is 121. Ranks 101
        // to 200 are on page 2, where the link must lead.
        for (var i = 0; i < 150; i++) await Service.UploadOkAsync($"P{i:000}", 1000 - i);
        await Service.UploadOkAsync(ScriptName, 1);

        var found = await OpenAsync("?find=P120");
        var hostile = await OpenAsync("?find=" + Uri.EscapeDataString(ScriptName));
        var missing = await OpenAsync("?find=Nobody");
        // What no name can hold finds no one (normalising a noncharacter would throw).
        var impossible = await OpenAsync("?find=P120%EF%BF%BE");

        var line = found.QuerySelector("#found")!;
        Assert.Equal("#121", line.QuerySelector(".rank")!.TextContent);
        Assert.Equal("880", line.QuerySelector(".score")!.TextContent);
        Assert.Equal("./?page=2&mine=P120#board", line.QuerySelector("a")!.GetAttribute("href"));
        Assert.Equal(ScriptName, hostile.QuerySelector("#found .name")!.TextContent);
        // A search without a match still shows the line with the name that was asked for. The
        // missing rank is what tells it from a hit.
        Assert.Contains("Nobody", missing.QuerySelector("#found")!.TextContent);
        Assert.Null(missing.QuerySelector("#found .rank"));
        Assert.Null(impossible.QuerySelector("#found .rank"));

        // Opens the address the search linked to. The mine parameter must mark that player's row
        // and no other.
        var marked = await OpenAsync("?page=2&mine=P120");
        Assert.Equal(["P120"], marked.QuerySelectorAll("tr.mine .name").Select(c => c.TextContent));
    }

    [Fact]
    public async Task A_proven_score_is_marked_on_its_row_and_its_search_line_with_a_word_for_screen_readers()
    {
        var store = Service.Server.Services.GetRequiredService<IBoardStore>();
        // Goes straight to the store, so the test needs no valid proof. The name is a hostile one,
        // to show that the mark beside it does not change how the name is written.
        await store.SubmitAsync(A.PublicCode, ScriptName, 30, new ProvenRun(1, [1, 2, 3]));
        await Service.UploadOkAsync("Ann", 20);

        var page = await OpenAsync();

        var rows = page.QuerySelectorAll("#board tbody tr");
        // The mark has two forms: a word for screen readers and a tick hidden from them by
        // aria-hidden.
        var mark = rows[0].QuerySelector("td.name .proven")!;
        Assert.Equal("proven", mark.QuerySelector(".spoken")!.TextContent);
        Assert.Equal("✓", mark.QuerySelector("[aria-hidden=true]")!.TextContent);
        Assert.StartsWith("Proven: ", mark.GetAttribute("title"));
        // The name beside it is still text.
        Assert.Equal(ScriptName, rows[0].QuerySelector("td.name")!.FirstChild!.TextContent);
        Assert.Equal(["board.js"], page.Scripts.Select(s => s.Source));
        // Ann's ordinary upload is the counterexample, here in the table and below in the search
        // line.
        Assert.Null(rows[1].QuerySelector(".proven"));
        Assert.NotNull((await OpenAsync("?find=" + Uri.EscapeDataString(ScriptName))).QuerySelector("#found .proven .spoken"));
        Assert.Null((await OpenAsync("?find=Ann")).QuerySelector("#found .proven"));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through this one, on SQLite.
/// </summary>
public sealed class SqliteBoardPageTests : BoardPageTests<SqliteStoreUnderTest>;
