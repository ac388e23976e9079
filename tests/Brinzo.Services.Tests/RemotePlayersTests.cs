/*
 * Tests anonymous players of the remote settings: how many may sign in, how long they are
 * remembered and where they are stored. Most tests call RemoteSettingsAnswers directly over a
 * SQLite file in a temporary folder, with a manual clock and a captured log; the last one starts
 * two whole services on a shared Postgres database and goes through HTTP. The usual path is a
 * sign-in, whose JSON body gives a token, and then a settings fetch with that token, whose status
 * shows whether the player is still known.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brinzo.Services.RemoteSettings;
using Brinzo.Services.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests;

/// <summary>The remote settings' players: limits on sign-ins, players forgotten when unseen, a full disk, and several instances.</summary>
public sealed class RemotePlayersTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The store is handed over with ownsPlayers, so a test disposes the answers and not the
    /// players. The default limits are wide enough that a test meets just the limit it sets itself.
    /// </summary>
    private RemoteSettingsAnswers Answers(IPlayers players, int perAddress = 30, int total = 600, int expireDays = 365) =>
        new(players, ownsPlayers: true, new Dictionary<string, int> { ["interstitialLevelCount"] = 3 },
            new PlayerRules(perAddress, total, TimeSpan.FromDays(expireDays)), _clock, _log.CreateLogger("test"));

    /// <summary>
    /// Also serves as a check that a sign-in succeeded, so some callers ignore the token it
    /// returns.
    /// </summary>
    private static string TokenOf(RemoteAnswer answer)
    {
        Assert.Equal(200, answer.Status);
        using var json = JsonDocument.Parse(answer.Body);
        return json.RootElement.GetProperty("token").GetString()!;
    }

    private static async Task<int> FetchAsync(RemoteSettingsAnswers answers, string token) =>
        (await answers.ConfigAsync("Bearer " + token, null, new MemoryStream("{}"u8.ToArray()))).Status;

    [Fact]
    public void Sign_ins_are_limited_per_address_and_in_total_within_a_sliding_minute()
    {
        var limit = new SignInLimit(perAddress: 3, total: 5, _clock);

        Assert.All(Enumerable.Range(0, 3), _ => Assert.Null(limit.TryTake("10.0.0.1")));
        Assert.Equal(SignInRefusal.Address, limit.TryTake("10.0.0.1"));
        Assert.Null(limit.TryTake("10.0.0.2"));
        Assert.Null(limit.TryTake("10.0.0.3"));
        // Five taken in all: a fresh address is refused too, by the total.
        Assert.Equal(SignInRefusal.Total, limit.TryTake("10.0.0.4"));

        // Half a minute into the next minute, half of the last one's count still weighs: 3 * 0.5 = 1.5 for the first
        // address, so it has room for two more, not three.
        _clock.Advance(TimeSpan.FromSeconds(60 + 30));
        Assert.Null(limit.TryTake("10.0.0.1"));
        Assert.Null(limit.TryTake("10.0.0.1"));
        // The total still has room here (5 * 0.5 + 2 = 4.5, below 5), so the refusal must name the
        // address.
        Assert.Equal(SignInRefusal.Address, limit.TryTake("10.0.0.1"));
        // Two minutes on, nothing of the past counts.
        _clock.Advance(TimeSpan.FromMinutes(2));
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Null(limit.TryTake("10.0.0.1")));
    }

    [Fact]
    public async Task A_flood_from_ever_new_addresses_is_held_by_the_total_and_a_player_signed_in_before_keeps_its_settings()
    {
        using var answers = Answers(new SqlitePlayers(_folder.File("players.db")), perAddress: 30, total: 50);
        // This sign-in takes one of the 50 places, leaving 49 for the flood.
        var before = TokenOf(answers.SignIn("192.0.2.1"));

        // The 500 addresses all differ, so the limit per address never applies. Count runs the
        // lazy query once; going through it again would sign in again.
        var refused = Enumerable.Range(0, 500).Select(i => answers.SignIn($"10.{i / 250}.{i % 250}.1")).Count(a => a.Status == 429);

        Assert.Equal(500 - 49, refused);
        Assert.Equal("too many sign-ins at the moment; try again in a minute\n",
            Encoding.UTF8.GetString(answers.SignIn("10.9.9.9").Body));
        // Fetching settings is not held by the sign-in limit, even while the total is used up.
        Assert.Equal(200, await FetchAsync(answers, before));
        _clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(200, answers.SignIn("10.9.9.9").Status);
    }

    [Fact]
    public async Task A_player_not_seen_for_the_set_time_is_forgotten_and_one_seen_meanwhile_is_kept()
    {
        using var answers = Answers(new SqlitePlayers(_folder.File("players.db")), expireDays: 30);
        var idle = TokenOf(answers.SignIn("192.0.2.1"));
        var active = TokenOf(answers.SignIn("192.0.2.2"));

        // Both players start on day 0 and only the active one is seen on day 20. At the sign-in on
        // day 40 the idle one has been unseen for 40 days, over the limit of 30, and the active
        // one for 20.
        _clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(200, await FetchAsync(answers, active));
        _clock.Advance(TimeSpan.FromDays(20));
        TokenOf(answers.SignIn("192.0.2.3")); // a sign-in looks for players to forget

        Assert.Equal(401, await FetchAsync(answers, idle));
        Assert.Equal(200, await FetchAsync(answers, active));
        Assert.Contains("1 anonymous players not seen for 30 days forgotten", _log.Text);
        Assert.DoesNotContain(idle, _log.Text);
    }

    [Fact]
    public async Task A_players_file_from_before_sightings_keeps_its_players()
    {
        var path = _folder.File("players.db");
        const string token = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
        // Pooling is off so that disposing the connection really closes the file before
        // SqlitePlayers opens it.
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // The older table has no column for when a player was last seen, just the creation
            // time in Unix seconds, here 10 days back. The store has to open such a file and still
            // find the player by the token's hash.
            create.CommandText = """
                CREATE TABLE players (player_id TEXT NOT NULL PRIMARY KEY, token_hash BLOB NOT NULL UNIQUE, created INTEGER NOT NULL);
                INSERT INTO players VALUES ('p1', $hash, $created);
                """;
            create.Parameters.AddWithValue("$hash", PlayerTokens.Hash(token));
            create.Parameters.AddWithValue("$created", _clock.Now.AddDays(-10).ToUnixTimeSeconds());
            create.ExecuteNonQuery();
        }
        using var answers = Answers(new SqlitePlayers(path), expireDays: 30);

        // This fetch must be recorded as a sighting. Without it the player would count as 35 days
        // old at the next sign-in (10 + 25) and be forgotten under the limit of 30.
        Assert.Equal(200, await FetchAsync(answers, token));
        _clock.Advance(TimeSpan.FromDays(25));
        TokenOf(answers.SignIn("192.0.2.3"));
        Assert.Equal(200, await FetchAsync(answers, token)); // seen 25 days ago, not 35
    }

    [Fact]
    public async Task A_full_disk_at_the_first_sign_in_answers_503_with_its_reason_and_the_next_sign_in_after_it_works()
    {
        // A database that may not grow past its first page fails to make its table as a full disk does (SQLite's code 13).
        var players = new SqlitePlayers(_folder.File("players.db")) { Opening = c => Pragma(c, "PRAGMA max_page_count = 1") };
        using var answers = Answers(players);

        var full = answers.SignIn("192.0.2.1");

        Assert.Equal(503, full.Status);
        Assert.Equal("60", full.RetryAfter);
        Assert.Equal("the service cannot store players now (its disk is full); try again later\n", Encoding.UTF8.GetString(full.Body));
        Assert.Contains("anonymous sign-in refused: the players' store is full", _log.Text, StringComparison.Ordinal);
        // Stack trace lines begin this way, so the log must give the reason without a trace.
        Assert.DoesNotContain("   at ", _log.Text);

        // The page limit belongs to a connection and is not saved in the file, so clearing the
        // hook lifts it at the next opening. The same store object must then make the table it
        // failed to make before.
        players.Opening = null; // room again
        var token = TokenOf(answers.SignIn("192.0.2.1"));
        Assert.Equal(200, await FetchAsync(answers, token));
    }

    private static void Pragma(SqliteConnection connection, string pragma)
    {
        using var command = connection.CreateCommand();
        command.CommandText = pragma;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_token_signed_in_at_one_instance_on_postgres_is_good_at_another()
    {
        // Without a Postgres cluster to use, the test is skipped and does not fail.
        PostgresCluster.SkipWhenAbsent();
        // Two instances of one deployment: one database, a folder each (as on two machines).
        var store = new SharedPostgresDatabase(PostgresCluster.DatabaseFor(_folder.Path));
        await using var one = await RunningService.StartAsync(store, _folder.File("one"), TimeProvider.System);
        await using var two = await RunningService.StartAsync(store, _folder.File("two"), TimeProvider.System);
        using var http = new HttpClient();

        using var signIn = await http.PostAsync(new Uri(one.Server.RemoteSettingsUrl, "v1/auth/anonymous"), null, Ct);
        using var json = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync(Ct));
        var token = json.RootElement.GetProperty("token").GetString()!;
        using var fetch = new HttpRequestMessage(HttpMethod.Post, new Uri(two.Server.RemoteSettingsUrl, "v1/config"))
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        fetch.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(fetch, Ct);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // With no players file in the first instance's folder, the token can't have been kept
        // there beside the database.
        Assert.False(File.Exists(Path.Combine(_folder.File("one"), Brinzo.Services.Leaderboard.LeaderboardPaths.PlayersFileName)));
    }
}
