using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>
/// The board's page in a real browser (headless Chromium through chromedriver) against the real service on
/// 127.0.0.1. Skipped where no Chromium is installed; CI installs Debian's chromium and chromium-driver.
/// </summary>
public sealed class BrowserTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly BoardCodes _board = BoardCodes.Generate();
    private readonly HttpClient _http = new();
    private LeaderboardServer _server = null!;
    private ChromeDriver? _browser;

    public async ValueTask InitializeAsync()
    {
        _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Boards = [_board], DatabasePath = _folder.File("board.db") }, TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        _browser?.Quit();
        _browser?.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private Uri Page => new(_server.LeaderboardUrl, _board.PublicCode + "/");

    private async Task UploadAsync(string name, int score) =>
        Assert.Equal("OK", await _http.GetStringAsync(new Uri(_server.LeaderboardUrl, $"{_board.PrivateCode}/add/{NameEscape.Escape(name)}/{score}"), TestContext.Current.CancellationToken));

    private ChromeDriver Open()
    {
        var browser = Chromium.Find() ?? throw new InvalidOperationException("no browser");
        var options = new ChromeOptions { BinaryLocation = browser.Browser };
        // A closed network: no background connections, no first-run work; a profile of the test's own.
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1280,900", "--user-data-dir=" + _folder.File("profile"));
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(browser.Driver)!, Path.GetFileName(browser.Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return _browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    // The page redraws its table on every refresh: a row read in the middle of one is gone, so the wait reads again.
    private static WebDriverWait Wait(IWebDriver browser, int seconds)
    {
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(seconds));
        wait.IgnoreExceptionTypes(typeof(StaleElementReferenceException));
        return wait;
    }

    // Read in one script call, which runs between the page's own: a refresh cannot replace the rows halfway through.
    // A name's cell holds the name's text, and a proven score's mark after it.
    private static string[] Names(IWebDriver browser) => Strings(browser,
        "return Array.from(document.querySelectorAll('#board tbody td.name'), c => c.firstChild.textContent)");

    // The words a screen reader says for each row's proven mark ("" for a row without one).
    private static string[] ProvenMarks(IWebDriver browser) => Strings(browser,
        "return Array.from(document.querySelectorAll('#board tbody td.name'), c => c.querySelector('.proven .spoken')?.textContent ?? '')");

    private static string[] Strings(IWebDriver browser, string script) =>
        ((IReadOnlyCollection<object>)((IJavaScriptExecutor)browser).ExecuteScript(script)!).Select(o => (string)o).ToArray();

    [Fact]
    public async Task The_page_shows_the_board_takes_in_new_uploads_finds_a_player_and_runs_no_hostile_script()
    {
        if (Chromium.Find() is null) Assert.Skip("no chromium and chromedriver on PATH (apt-get install chromium chromium-driver)");
        var store = _server.Services.GetRequiredService<IBoardStore>();
        await store.SubmitAsync(_board.PublicCode, "Ann", 30, new ProvenRun(0, [1, 2, 3]));
        await UploadAsync(HostileNames.Script, 20);
        await UploadAsync(HostileNames.Image, 10);
        var browser = Open();

        browser.Navigate().GoToUrl(Page);
        Assert.Equal(["Ann", HostileNames.Script, HostileNames.Image], Names(browser));
        Assert.Equal(["proven", "", ""], ProvenMarks(browser));

        // A new upload shows within the page's refresh, with no reload (the marker set before stays).
        ((IJavaScriptExecutor)browser).ExecuteScript("document.body.dataset.marker = 'same page'");
        await UploadAsync("Newcomer", 99);
        Wait(browser, 15).Until(b => Names(b).FirstOrDefault() == "Newcomer");
        Assert.Equal("same page", ((IJavaScriptExecutor)browser).ExecuteScript("return document.body.dataset.marker"));
        Assert.Equal(HostileNames.Script, Names(browser)[2]);
        // The rows the page's script drew mark the proven score as the page did.
        Assert.Equal(["", "proven", "", ""], ProvenMarks(browser));

        var screenshot = _folder.File("page.png");
        browser.GetScreenshot().SaveAsFile(screenshot);

        var search = browser.FindElement(By.Id("find"));
        search.SendKeys("Ann");
        search.Submit();
        Wait(browser, 10).Until(b => b.FindElements(By.CssSelector("#found .rank")).Count > 0);
        Assert.Equal("#2", browser.FindElement(By.CssSelector("#found .rank")).Text);

        Assert.Throws<NoAlertPresentException>(() => browser.SwitchTo().Alert());
        var errors = browser.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= OpenQA.Selenium.LogLevel.Warning).ToList();
        Assert.Empty(errors);

        var picture = Png.Read(screenshot);
        var colours = picture.Colours(step: 7);
        Assert.True(colours > 20, $"the screenshot holds {colours} colours");
    }

    /// <summary>Chromium and its driver, from the settings CHROMIUM and CHROMEDRIVER or the PATH.</summary>
    private sealed record Chromium(string Browser, string Driver)
    {
        public static Chromium? Find()
        {
            var browser = Setting("CHROMIUM") ?? ProgramPath.Find(["chromium", "chromium-browser", "google-chrome"]);
            var driver = Setting("CHROMEDRIVER") ?? ProgramPath.Find(["chromedriver"]);
            return browser is null || driver is null ? null : new Chromium(browser, driver);
        }

        private static string? Setting(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } path && File.Exists(path) ? path : null;

    }
}
