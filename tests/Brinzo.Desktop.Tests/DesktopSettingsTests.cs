/*
 * Loads and saves DesktopSettings in a temporary folder and checks the values, the file's text and
 * the error lines captured from the log. Most tests go through the file: they write it by hand or
 * with Save, then load again. A missing file or missing names give the defaults quietly, while a
 * damaged file gives them with an error line.
 */
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Mute_is_remembered_in_its_own_file_beside_the_store()
    {
        var (log, lines) = Logs.Capture();
        // No file exists yet, so this load has to give the default without logging an error.
        Assert.False(DesktopSettings.Load(_dir.Path, log).Muted);

        var settings = DesktopSettings.Load(_dir.Path, log);
        settings.Muted = true;
        settings.Save();

        Assert.True(DesktopSettings.Load(_dir.Path, log).Muted);
        // The settings file must be alone in the folder, so saving may leave no temporary file
        // behind.
        Assert.Equal([_dir.File(DesktopSettings.FileName)], Directory.GetFiles(_dir.Path));
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// A missing name means display, and names match whatever their case, as the FrameCap row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("{}", "display")]
    [InlineData("{ \"frameCap\": \"display\" }", "display")]
    [InlineData("{ \"FrameCap\": \"none\" }", "none")]
    [InlineData("{ \"frameCap\": 144 }", "144")]
    public void The_frame_cap_is_display_none_or_a_number(string content, string expected)
    {
        File.WriteAllText(_dir.File(DesktopSettings.FileName), content);
        var (log, lines) = Logs.Capture();

        var settings = DesktopSettings.Load(_dir.Path, log);

        Assert.Equal(expected, settings.FrameCap.ToString());
        Assert.Empty(lines.Errors);
        // Saves and loads once more, since a cap may be a word or a number and both must survive
        // being written.
        settings.Save();
        Assert.Equal(expected, DesktopSettings.Load(_dir.Path, log).FrameCap.ToString());
    }

    /// <summary>
    /// In the rows with a bad frameCap, muted is a valid true, yet it must load as false: one bad
    /// value discards the whole file and not just itself. The volume rows lie just outside 0 to 1,
    /// and the last whole-file cases are text that is not JSON and JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"muted\": \"yes\" }")]
    [InlineData("{ \"muted\": true, \"frameCap\": \"fast\" }")]
    [InlineData("{ \"muted\": true, \"frameCap\": 0 }")]
    [InlineData("{ \"muted\": true, \"frameCap\": 59.5 }")]
    [InlineData("muted")]
    [InlineData("[]")]
    [InlineData("{ \"effectsVolume\": 1.5 }")]
    [InlineData("{ \"effectsVolume\": -0.1 }")]
    [InlineData("{ \"pauseOnFocusLoss\": \"no\" }")]
    public void A_damaged_file_gives_the_defaults_and_an_error_line(string content)
    {
        File.WriteAllText(_dir.File(DesktopSettings.FileName), content);
        var (log, lines) = Logs.Capture();

        Assert.False(DesktopSettings.Load(_dir.Path, log).Muted);
        Assert.Contains(DesktopSettings.FileName, Assert.Single(lines.Errors));
    }

    [Fact]
    public void The_sound_and_screen_settings_have_their_defaults_and_are_kept_in_the_same_file()
    {
        var (log, lines) = Logs.Capture();
        var fresh = DesktopSettings.Load(_dir.Path, log);
        Assert.Equal((1f, false, true), (fresh.EffectsVolume, fresh.FullScreen, fresh.PauseOnFocusLoss));

        fresh.EffectsVolume = 0.4f;
        fresh.FullScreen = true;
        fresh.PauseOnFocusLoss = false;
        fresh.Save();

        var text = File.ReadAllText(_dir.File(DesktopSettings.FileName));
        // The float must be written in its short form, not as the longer digits 0.4f has when
        // widened to a double.
        Assert.Contains("\"effectsVolume\": 0.4", text);
        Assert.Contains("\"fullScreen\": true", text);
        Assert.Contains("\"pauseOnFocusLoss\": false", text);
        var read = DesktopSettings.Load(_dir.Path, log);
        Assert.Equal((0.4f, true, false), (read.EffectsVolume, read.FullScreen, read.PauseOnFocusLoss));
        Assert.Empty(lines.Errors);
    }
}
