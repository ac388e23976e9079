/*
 * Checks which web addresses SettingsFile accepts for three settings and what it does with the
 * others. Each case goes through Load, which writes a brinzo.json holding one setting, reads it
 * with the real loader and returns the settings with the captured log lines. The name in a case is
 * both the JSON key and the property of Settings, so the two must stay equal.
 */
using System.Text.Json;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

/// <summary>The remote settings address and the two store links in brinzo.json, checked when the file is read.</summary>
public sealed class RemoteAndLinkSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("RemoteSettingsUrl", "http://192.0.2.10:5080/rs/")]
    [InlineData("RemoteSettingsUrl", "https://settings.example.org/games/brinzo/rs/")]
    [InlineData("StorePageUrl", "https://store.example/store/apps/details?id=org.example.hoops")]
    [InlineData("DeveloperPageUrl", "https://store.example/store/apps/dev?id=1234567890123456789")]
    public void A_value_in_its_form_is_used(string name, string value)
    {
        var (settings, lines) = Load(name, value);

        // Reflection finds the property by the name of the case; a renamed property gives null
        // here and fails the test.
        Assert.Equal(value, typeof(Settings).GetProperty(name)!.GetValue(settings));
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// The refused forms include a wrong last path segment, a missing final slash, another scheme,
    /// a user name and password in the address, a package id without dots and a developer id that
    /// is too short.
    /// </summary>
    [Theory]
    [InlineData("RemoteSettingsUrl", "http://192.0.2.10:5080/lb/")]
    [InlineData("RemoteSettingsUrl", "http://192.0.2.10:5080/rs")]
    [InlineData("RemoteSettingsUrl", "ftp://192.0.2.10/rs/")]
    [InlineData("RemoteSettingsUrl", "http://user:pw@192.0.2.10/rs/")]
    [InlineData("StorePageUrl", "http://play.google.com/store/apps/details?id=com.brinzo.game")]
    [InlineData("StorePageUrl", "https://play.google.com/store/apps/details?id=not-a-package")]
    [InlineData("DeveloperPageUrl", "https://play.google.com/store/apps/dev?id=12345")]
    [InlineData("DeveloperPageUrl", "market://dev?id=1234567890123456789")]
    public void A_value_out_of_its_form_is_refused_at_start_by_name_and_the_defaults_are_used(string name, string value)
    {
        var (settings, lines) = Load(name, value);

        Assert.Equal(new Settings(), settings);
        var error = Assert.Single(lines.Errors);
        Assert.Contains(name + " must be", error);
        // The message names the setting but not its value, which may hold a password, as in the
        // user:pw case.
        Assert.DoesNotContain(value, error);
    }

    [Fact]
    public void The_defaults_name_no_remote_settings_service_and_the_games_own_store_pages()
    {
        var settings = new Settings();
        Assert.Equal("", settings.RemoteSettingsUrl);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.brinzo.game", settings.StorePageUrl);
        Assert.Matches(@"^https://play\.google\.com/store/apps/dev\?id=[0-9]{19}$", settings.DeveloperPageUrl);
    }

    private (Settings Settings, Brinzo.Engine.MemoryLogSink Lines) Load(string name, string value)
    {
        var path = _dir.File(SettingsFile.FileName);
        // The serializer escapes the value, so the file is valid JSON whatever characters an
        // address holds.
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string> { [name] = value }));
        var (log, lines) = Logs.Capture();
        return (SettingsFile.Load([path], log), lines);
    }
}
