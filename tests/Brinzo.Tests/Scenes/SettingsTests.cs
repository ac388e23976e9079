/*
 * Exercises the player's settings from both sides: pressing the panel's buttons must change
 * PlayerSettings, and changing PlayerSettings directly must show in the panel and on the speaker
 * icon. The scene picks up such direct changes in a frame, so the tests step the host before they
 * look. The speaker tests measure its timing and its contrast, using the small colour and
 * rectangle helpers below them. The last tests raise a loss of focus and check whether the exit
 * menu opens.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>The sound and screen settings panel, the speaker that shows a change of the sound, and the pause on a loss of focus.</summary>
public class SettingsTests
{
    /// <summary>
    /// A button's caption is a separate label, named after the button with "Text" added.
    /// </summary>
    private static string Caption(SceneGame g, string button) => g.Text(button + "Text");

    [Fact]
    public void The_gear_opens_the_settings_over_a_paused_game_and_close_plays_on()
    {
        var g = new SceneGame();
        g.Press(SceneNames.SettingsButton);
        Assert.True(g.Shown(SceneNames.PanelSettings));
        Assert.Equal(0, g.Engine.Time.TimeScale);
        Assert.Equal("100%", g.Text(SceneNames.VolumeText));
        Assert.Equal("SOUND: ON", Caption(g, SceneNames.MuteButton));
        Assert.Equal("FULL SCREEN: OFF", Caption(g, SceneNames.FullScreenButton));
        Assert.Equal("PAUSE WHEN THE WINDOW LOSES FOCUS: ON", Caption(g, SceneNames.FocusPauseButton));

        g.Press(SceneNames.CloseSettingsButton);
        Assert.False(g.Shown(SceneNames.PanelSettings));
        Assert.Equal(1, g.Engine.Time.TimeScale);
        Assert.True(g.Game.IsFirst); // the press closed the panel and threw nothing
    }

    [Fact]
    public void Its_buttons_change_the_hosts_settings_and_the_captions_follow()
    {
        var g = new SceneGame();
        g.Press(SceneNames.SettingsButton);
        g.Press(SceneNames.VolumeDownButton);
        g.Press(SceneNames.VolumeDownButton);
        g.Press(SceneNames.VolumeDownButton);
        // Each press takes off a tenth, so three bring 100% down to 70%. The tolerance allows for
        // float rounding.
        Assert.Equal(0.7f, g.PlayerSettings.EffectsVolume, 3);
        Assert.Equal("70%", g.Text(SceneNames.VolumeText));
        Assert.Equal(0.7f, g.Find(SceneNames.VolumeBar).GetComponent<Slider>()!.Value, 3);
        // Five steps up from 0.7 would come to 1.2, so this runs into the upper limit.
        for (var i = 0; i < 5; i++) g.Press(SceneNames.VolumeUpButton);
        Assert.Equal(1f, g.PlayerSettings.EffectsVolume); // no louder than full

        g.Press(SceneNames.MuteButton);
        g.Press(SceneNames.FullScreenButton);
        g.Press(SceneNames.FocusPauseButton);
        Assert.True(g.PlayerSettings.Muted);
        Assert.True(g.PlayerSettings.FullScreen);
        Assert.False(g.PlayerSettings.PauseOnFocusLoss);
        Assert.Equal("SOUND: OFF", Caption(g, SceneNames.MuteButton));
        Assert.Equal("FULL SCREEN: ON", Caption(g, SceneNames.FullScreenButton));
        Assert.Equal("PAUSE WHEN THE WINDOW LOSES FOCUS: OFF", Caption(g, SceneNames.FocusPauseButton));

        // A key that changes a setting (M, F11) shows in the panel too.
        g.PlayerSettings.Muted = false;
        // The captions are refreshed by a frame, not by the assignment itself.
        g.Host.Step();
        Assert.Equal("SOUND: ON", Caption(g, SceneNames.MuteButton));
    }

    [Fact]
    public void Opened_from_the_exit_menu_the_settings_close_back_to_it_and_Escape_closes_them()
    {
        var g = new SceneGame();
        g.Host.PressAction(InputAction.Back);
        g.Host.Step();
        g.Press(SceneNames.ExitMenuSettingsButton);
        Assert.True(g.Shown(SceneNames.PanelSettings));

        g.Host.PressAction(InputAction.Back);
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.PanelSettings));
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        // Game time stays stopped, because the exit menu underneath is still open.
        Assert.Equal(0, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_change_of_the_sound_shows_the_speaker_for_a_second()
    {
        var g = new SceneGame();
        var icon = g.Find(SceneNames.MuteIcon).GetComponent<Image>()!;
        // Shows that the settings in force at the start do not make the speaker appear; only a
        // change does.
        g.Host.Step();
        Assert.Equal(0f, icon.Color.A);

        g.PlayerSettings.Muted = true; // as M does
        g.Host.Step();
        Assert.Equal("speaker-off", icon.Sprite);
        Assert.True(icon.Color.A > 0.9f);
        g.Host.StepSeconds(0.5f);
        Assert.True(icon.Color.A > 0.9f);
        // This makes 1.2 s since the change, past the second the icon stays and its fade, while
        // the check at 0.5 s found it still solid.
        g.Host.StepSeconds(0.7f);
        Assert.Equal(0f, icon.Color.A);

        g.PlayerSettings.Muted = false;
        g.Host.Step();
        Assert.Equal("speaker", icon.Sprite);
        Assert.True(icon.Color.A > 0.9f);
    }

    [Fact]
    public void The_speaker_stands_on_a_dark_disc_that_keeps_it_readable_on_the_brightest_court_and_fades_with_it()
    {
        var g = new SceneGame();
        var icon = g.Find(SceneNames.MuteIcon).GetComponent<Image>()!;
        g.PlayerSettings.Muted = true;
        g.Host.Step();

        // What is drawn under the icon: the plain shapes before it whose rectangles hold it, over pure white (the
        // brightest a court can be behind it).
        var ui = g.Engine.UI;
        var at = ui.ScreenRect(icon);
        // Only elements listed before the icon count as lying under it. Of those, images without a
        // sprite are kept, since their colour alone tells what they draw.
        var under = ui.ActiveElements().TakeWhile(e => e != icon).OfType<Image>()
            .Where(e => e.Sprite is null && Holds(ui.ScreenRect(e), at)).ToList();
        // Shapes are blended in list order, lowest first. If none is found the backdrop stays
        // white, and a pale icon then fails the contrast check.
        var behind = under.Aggregate(Color.White, (back, shape) => Over(shape.Color, back));
        var contrast = Contrast(icon.Color, behind);
        Assert.True(contrast >= 4.5, $"the speaker stands out {contrast:F1}:1 from what is under it");

        g.Host.StepSeconds(1.2f);
        Assert.Equal(0f, icon.Color.A);
        Assert.All(under, shape => Assert.Equal(0f, shape.Color.A));
    }

    /// <summary>
    /// Shared edges count as held, so a shape of exactly the icon's size qualifies.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// Ordinary alpha blending, channel by channel: black at alpha 0.6 over white leaves 0.4.
    /// </summary>
    private static Color Over(Color top, Color back) =>
        new(top.R * top.A + back.R * (1 - top.A), top.G * top.A + back.G * (1 - top.A), top.B * top.A + back.B * (1 - top.A));

    // The contrast ratio of two colours, as the web's accessibility guidelines count it.
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since luminance has to be summed from linear light.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (l1, l2) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter. White
        // against black gives 1.05 / 0.05 = 21, and equal colours give 1. Alpha plays no part.
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_lost_focus_opens_the_exit_menu_as_the_back_key_does_when_the_player_wants_it(bool wanted, bool opens)
    {
        var g = new SceneGame();
        g.PlayerSettings.PauseOnFocusLoss = wanted;
        // Launches a ball first, so focus is lost in the middle of play.
        g.TapCourt();

        g.WindowFocus.RaiseFocusLost();
        g.Host.Step();

        Assert.Equal(opens, g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(opens ? 0 : 1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_lost_focus_leaves_an_open_dialog_as_it_is()
    {
        // Without a stored name the game starts with the name dialog open, and the exit menu must
        // not open over it.
        var g = new SceneGame(playerName: null);
        Assert.True(g.Shown(SceneNames.PanelEnterName));

        g.WindowFocus.RaiseFocusLost();
        g.Host.Step();

        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
    }
}
