/*
 * Covers how SettingsFile.Load turns a list of candidate paths into Settings, and what it logs on
 * the way. Most tests write a JSON file into a temporary folder, load it with a captured log, then
 * compare the settings and the lines. Two rules run through them: a refused value falls back to
 * defaults with one error naming the file, and the leaderboard codes never appear in a message.
 * Files are normally made private first, because a readable write code produces a warning that
 * would upset the checks for an empty log.
 */
using System.Text.Json;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Has the accepted form of 24 lowercase hexadecimal digits; the refused variants below have a
    /// capital, 23 digits or a g.
    /// </summary>
    private const string Read = "0123456789abcdef01234567";
    /// <summary>
    /// Has the accepted form of 44 characters from letters, digits, hyphen and underscore. The
    /// tests search messages for its first 20 characters, so that a partly shown code fails as
    /// well.
    /// </summary>
    private const string Write = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEf";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A null value leaves its key out of the file altogether instead of writing a JSON null, which
    /// is how the theories express a missing setting.
    /// </summary>
    private string WriteSettings(Dictionary<string, string?> values)
    {
        var path = _dir.File(SettingsFile.FileName);
        File.WriteAllText(path, JsonSerializer.Serialize(values.Where(v => v.Value is not null).ToDictionary()));
        return KeptPrivate(path);
    }

    // As a careful owner keeps a file with the write code: readable by the user alone.
    private static string KeptPrivate(string path)
    {
        // Setting a Unix mode throws on Windows, so the file keeps its default access there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    /// <summary>
    /// The mode is added to owner read and write: OtherRead gives 604, GroupRead gives 640 and None
    /// gives 600. Either kind of foreign read access is enough for the warning.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.OtherRead, true)]
    [InlineData(UnixFileMode.GroupRead, true)]
    [InlineData(UnixFileMode.None, false)]
    public void A_file_holding_the_write_code_that_others_can_read_gets_one_warning_with_the_fix(UnixFileMode others, bool warned)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = WriteSettings(new() { ["LeaderboardUrl"] = "http://127.0.0.1:5080/lb/", ["LeaderboardPublicCode"] = Read, ["LeaderboardPrivateCode"] = Write });
        // Replaces the private mode that WriteSettings has just set, so it must come after that
        // call.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | others);
        var (log, lines) = Logs.Capture();

        var settings = SettingsFile.Load([path], log);

        // The warning does not cost the user the setting: the code is loaded in all three cases.
        Assert.Equal(Write, settings.LeaderboardPrivateCode);
        if (!warned)
        {
            Assert.Empty(lines.Lines);
            return;
        }
        // Single runs over lines of every level, so the warning must be the only thing logged.
        var warning = Assert.Single(lines.Lines).Line;
        Assert.Equal($"warning: {path} holds the leaderboard write code and other users can read it; to keep it yours alone run: chmod go-rwx '{path}'", warning);
        Assert.DoesNotContain(Write[..20], warning);
    }

    /// <summary>
    /// The first three rows show that http, https and a longer path are accepted. The refused
    /// addresses lack the closing slash or the lb folder, use another scheme, are relative, have no
    /// scheme, or carry a user name. The row with ?x=1/lb/ ends in the right text, but inside the
    /// query, so a plain test of the ending would wrongly accept it. The remaining rows spoil or
    /// omit one code at a time.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/lb/", Read, Write, true)]
    [InlineData("https://scores.example.org/lb/", Read, Write, true)]
    [InlineData("http://10.0.0.2:8080/games/brinzo/lb/", Read, Write, true)]
    [InlineData("http://127.0.0.1:5080/lb", Read, Write, false)]
    [InlineData("http://127.0.0.1:5080/", Read, Write, false)]
    [InlineData("ftp://127.0.0.1/lb/", Read, Write, false)]
    [InlineData("/lb/", Read, Write, false)]
    [InlineData("127.0.0.1:5080/lb/", Read, Write, false)]
    [InlineData("http://127.0.0.1:5080/lb/?x=1/lb/", Read, Write, false)]
    [InlineData("http://user:pw@127.0.0.1/lb/", Read, Write, false)]
    [InlineData("http://127.0.0.1:5080/lb/", "0123456789ABCDEF01234567", Write, false)]
    [InlineData("http://127.0.0.1:5080/lb/", "0123456789abcdef0123456", Write, false)]
    [InlineData("http://127.0.0.1:5080/lb/", "0123456789abcdef0123456g", Write, false)]
    [InlineData("http://127.0.0.1:5080/lb/", Read, "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdE", false)]
    [InlineData("http://127.0.0.1:5080/lb/", Read, "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCd=f", false)]
    [InlineData("http://127.0.0.1:5080/lb/", Read, null, false)]
    [InlineData("http://127.0.0.1:5080/lb/", null, Write, false)]
    public void A_leaderboard_is_used_only_when_the_address_and_both_codes_have_their_forms(string url, string? pub, string? priv, bool valid)
    {
        var path = WriteSettings(new() { ["LeaderboardUrl"] = url, ["LeaderboardPublicCode"] = pub, ["LeaderboardPrivateCode"] = priv });
        var (log, lines) = Logs.Capture();

        var settings = SettingsFile.Load([path], log);

        if (valid)
        {
            Assert.True(settings.NamesLeaderboard);
            Assert.Equal((url, pub, priv), (settings.LeaderboardUrl, settings.LeaderboardPublicCode, settings.LeaderboardPrivateCode));
            Assert.Empty(lines.Lines);
        }
        else
        {
            // Settings compares by value, so this shows that nothing of the refused leaderboard
            // remains, not even the parts that were well formed.
            Assert.Equal(new Settings(), settings);
            var error = Assert.Single(lines.Errors);
            Assert.Contains(path, error);
            Assert.Contains("using the local leaderboard", error);
            Assert.DoesNotContain(Read, error);
            Assert.DoesNotContain(Write[..20], error);
            // The refused values themselves must stay out of the message too; a mistyped code is
            // still close to the real one.
            if (pub is not null) Assert.DoesNotContain(pub, error);
            if (priv is not null) Assert.DoesNotContain(priv, error);
        }
    }

    /// <summary>
    /// The address alone decides whether a leaderboard was asked for. A missing, blank or empty one
    /// is a normal choice, so even well-formed codes beside it are dropped quietly.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("  ", Read, Write)]
    [InlineData("", Read, null)]
    public void No_address_means_the_local_leaderboard_without_an_error(string? url, string? pub, string? priv)
    {
        var path = WriteSettings(new() { ["LeaderboardUrl"] = url, ["LeaderboardPublicCode"] = pub, ["LeaderboardPrivateCode"] = priv });
        var (log, lines) = Logs.Capture();

        var settings = SettingsFile.Load([path], log);

        Assert.False(settings.NamesLeaderboard);
        Assert.Equal(new Settings(), settings);
        Assert.Empty(lines.Errors);
        // Other lines are allowed here, provided none of them shows a code.
        Assert.DoesNotContain(lines.Lines, l => l.Line.Contains(Read) || l.Line.Contains(Write[..20]));
    }

    // A file that sets every part of the settings, each in its form.
    private static System.Text.Json.Nodes.JsonObject WholeFile() => new()
    {
        ["LeaderboardUrl"] = "http://192.0.2.10:5080/lb/",
        ["LeaderboardPublicCode"] = Read,
        ["LeaderboardPrivateCode"] = Write,
        ["RemoteSettingsUrl"] = "http://192.0.2.10:5080/rs/",
        ["StorePageUrl"] = "https://store.example/store/apps/details?id=org.example.hoops",
        ["DeveloperPageUrl"] = "https://store.example/store/apps/dev?id=1234567890123456789",
        ["Ads"] = new System.Text.Json.Nodes.JsonObject { ["FillRate"] = 0.5, ["Seed"] = 7 },
        ["AdUnits"] = new System.Text.Json.Nodes.JsonObject { ["BannerId"] = "ca-app-pub-1111222233334444/5555666677" },
    };

    /// <summary>
    /// Each row replaces one key of WholeFile with a bad value. The part column names the group
    /// expected to fall back, and the last two columns are text the error must contain. For
    /// example, StorePageUrl differs from the good file only in using http for https, and
    /// RemoteSettingsUrl ends in lb where rs is needed.
    /// </summary>
    [Theory]
    [InlineData("DeveloperPageUrl", "\"https://play.google.com/store/apps/dev?id=123456789012345678\"", "links", "DeveloperPageUrl must be", "using the default store links")]
    [InlineData("StorePageUrl", "\"http://store.example/store/apps/details?id=org.example.hoops\"", "links", "StorePageUrl must be", "using the default store links")]
    [InlineData("LeaderboardUrl", "\"http://192.0.2.10:5080/\"", "board", "LeaderboardUrl must be", "using the local leaderboard")]
    [InlineData("LeaderboardPrivateCode", "\"too-short\"", "board", "LeaderboardPrivateCode must be", "using the local leaderboard")]
    [InlineData("RemoteSettingsUrl", "\"http://192.0.2.10:5080/lb/\"", "remote", "RemoteSettingsUrl must be", "using the game's own remote settings service")]
    [InlineData("Ads", "{\"FillRate\": \"most\"}", "ads", "'Ads:FillRate' is not of type", "using the default ad network settings")]
    [InlineData("Ads", "{\"Enabled\": \"sometimes\"}", "ads", "'Ads:Enabled' is not of type", "using the default ad network settings")]
    public void A_refused_value_costs_only_its_own_part_of_the_file(string key, string badJson, string part, string named, string fallback)
    {
        var file = WholeFile();
        // Parsed as JSON rather than stored as text, so that a row can supply an object for Ads as
        // well as a string.
        file[key] = System.Text.Json.Nodes.JsonNode.Parse(badJson);
        var path = WriteJson(SettingsFile.FileName, file);
        var (log, lines) = Logs.Capture();

        var settings = SettingsFile.Load([path], log);

        var defaults = new Settings();
        // The undamaged file is loaded as the reference for the parts that must survive. It has
        // its own log, so that its lines cannot be counted among those under test.
        var whole = SettingsFile.Load([WriteJson("whole.json", WholeFile())], Logs.Capture().Log);
        // The leaderboard falls as a unit: a write code that is too short also blanks the address
        // and the read code.
        Assert.Equal(part == "board" ? ("", "", "") : ("http://192.0.2.10:5080/lb/", Read, Write),
            (settings.LeaderboardUrl, settings.LeaderboardPublicCode, settings.LeaderboardPrivateCode));
        Assert.Equal(part == "remote" ? "" : "http://192.0.2.10:5080/rs/", settings.RemoteSettingsUrl);
        // One bad link resets both links, so a store page and a developer page are never mixed
        // from file and defaults.
        Assert.Equal(part == "links" ? (defaults.StorePageUrl, defaults.DeveloperPageUrl) : (whole.StorePageUrl, whole.DeveloperPageUrl),
            (settings.StorePageUrl, settings.DeveloperPageUrl));
        // The good FillRate of 0.5 and Seed of 7 are lost together when any value under Ads has
        // the wrong type.
        Assert.Equal(part == "ads" ? defaults.Ads : whole.Ads, settings.Ads);
        // No row damages AdUnits, so its value must come through whichever other part is refused.
        Assert.Equal("ca-app-pub-1111222233334444/5555666677", settings.AdUnits.BannerId);

        var error = Assert.Single(lines.Errors);
        Assert.StartsWith(path + ": ", error);
        Assert.Contains(named, error);
        // The fallback text has to name the right part, since it tells the user which settings are
        // no longer their own.
        Assert.EndsWith($"; {fallback}; the file's other settings are used", error);
        Assert.DoesNotContain(Write[..20], error);
        Assert.DoesNotContain(Read, error);
    }

    /// <summary>
    /// Unlike WriteSettings, takes nested objects and numbers, and a file name, so that two files
    /// can lie side by side in one test.
    /// </summary>
    private string WriteJson(string name, System.Text.Json.Nodes.JsonObject content)
    {
        var path = _dir.File(name);
        File.WriteAllText(path, content.ToJsonString());
        return KeptPrivate(path);
    }

    [Fact]
    public void An_unknown_name_is_logged_and_the_rest_is_used()
    {
        // The last key is LeaderboardUrl with a letter missing. It must not disturb the correctly
        // spelled address next to it.
        var path = WriteSettings(new() { ["LeaderboardUrl"] = "http://127.0.0.1:5080/lb/", ["LeaderboardPublicCode"] = Read, ["LeaderboardPrivateCode"] = Write, ["LeaderbordUrl"] = "x" });
        var (log, lines) = Logs.Capture();

        var settings = SettingsFile.Load([path], log);

        Assert.Equal(Write, settings.LeaderboardPrivateCode);
        // An unknown key is only information; the one line allowed is checked next.
        Assert.Empty(lines.Errors);
        Assert.Contains("unknown setting 'LeaderbordUrl' ignored", Assert.Single(lines.Infos));
    }

    [Fact]
    public void The_first_file_found_is_read_with_names_in_any_case()
    {
        var first = _dir.File("first.json");
        var second = _dir.File("second.json");
        File.WriteAllText(first, $$"""{ "leaderboardUrl": "http://127.0.0.1:5080/lb/", "LEADERBOARDPUBLICCODE": "{{Read}}", "LeaderboardPrivateCode": "{{Write}}" }""");
        // Had the files been merged, this address would replace the first one; had this file been
        // chosen alone, the codes would be missing.
        File.WriteAllText(second, """{ "LeaderboardUrl": "http://other/lb/" }""");
        KeptPrivate(first);
        var (log, lines) = Logs.Capture();

        // The absent path comes first to show that a missing candidate is passed over without a
        // line in the log.
        var settings = SettingsFile.Load([_dir.File("absent.json"), first, second], log);

        Assert.Equal("http://127.0.0.1:5080/lb/", settings.LeaderboardUrl);
        Assert.Equal(Write, settings.LeaderboardPrivateCode);
        Assert.Empty(lines.Lines);
        // When no candidate exists the result is plain defaults, and this too is no error.
        Assert.Equal(new Settings(), SettingsFile.Load([_dir.File("absent.json")], log));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_is_read()
    {
        var path = _dir.File("brinzo.json");
        // The encoding puts the bytes EF BB BF before the opening brace, which a strict JSON
        // parser given the raw bytes would refuse.
        File.WriteAllText(path, $$"""{ "LeaderboardUrl": "http://127.0.0.1:5080/lb/", "LeaderboardPublicCode": "{{Read}}", "LeaderboardPrivateCode": "{{Write}}" }""",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        KeptPrivate(path);
        var (log, lines) = Logs.Capture();

        Assert.Equal("http://127.0.0.1:5080/lb/", SettingsFile.Load([path], log).LeaderboardUrl);
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// The rows are a truncated object, an array at the root, a number for the address, a stray
    /// closing brace, and an object where the code should be. The second, third and fifth are valid
    /// JSON, so syntax checking alone would not catch them. Several contain the write code, which a
    /// parser or binder could quote in its own message.
    /// </summary>
    [Theory]
    [InlineData("{ \"LeaderboardUrl\": ")]
    [InlineData("[\"" + Write + "\"]")]
    [InlineData("{ \"LeaderboardUrl\": 5 }")]
    [InlineData("{ \"LeaderboardPrivateCode\": \"" + Write + "\", \"LeaderboardUrl\": \"http://x/lb/\", }  }")]
    [InlineData("{ \"LeaderboardUrl\": \"http://127.0.0.1:5080/lb/\", \"LeaderboardPrivateCode\": { \"x\": \"" + Write + "\" } }")]
    public void A_damaged_file_falls_back_to_the_local_leaderboard_without_showing_a_code(string content)
    {
        var path = _dir.File("brinzo.json");
        File.WriteAllText(path, content);
        var (log, lines) = Logs.Capture();

        // Whatever could be understood in the file is dropped as well, such as the well-formed
        // address in the last row.
        Assert.Equal(new Settings(), SettingsFile.Load([path], log));

        var error = Assert.Single(lines.Errors);
        Assert.Contains(path, error);
        Assert.DoesNotContain(Write[..20], error);
        Assert.Equal(content, File.ReadAllText(path)); // the user's own file: never moved or rewritten
    }

    /// <summary>
    /// The messages have the wording of the .NET configuration binder, which quotes the offending
    /// value. In the first row the key and type can be picked out, giving 'Ads:Every' and
    /// System.Int32; the second names neither, so a general sentence takes its place.
    /// </summary>
    [Theory]
    [InlineData("Failed to convert configuration value '" + Write + "' at 'Ads:Every' to type 'System.Int32'.", "'Ads:Every' is not of type System.Int32")]
    [InlineData("Failed to convert configuration value '" + Write + "' somewhere.", "a value is not of its setting's type")]
    public void A_value_of_the_wrong_type_is_named_by_its_key_never_by_its_value(string binderMessage, string expected)
    {
        // Called directly with a made-up exception, so the wording can be tested without a file
        // that provokes it.
        var problem = SettingsFile.BindingProblem(new InvalidOperationException(binderMessage));

        Assert.Equal(expected, problem);
        Assert.DoesNotContain(Write, problem);
    }
}
