/*
 * Sends player actions to the scene through the host and reads the resulting settings. Each Ask
 * presses an action and steps the frame that handles it.
 */
using Brinzo.Engine;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>The full screen and sound actions (F11 and M on the desktop) change the player's settings in every scene.</summary>
public class PlayerKeysTests
{
    /// <summary>
    /// The typing flag marks the key press as also being text input, which matters only while a
    /// text field is taking it.
    /// </summary>
    private static void Ask(SceneGame g, InputAction action, bool typing = false)
    {
        g.Host.PressAction(action, typing);
        g.Host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_screen_and_mute_switch_the_settings_on_and_off_in_the_splash_and_the_main_scene(bool splash)
    {
        var g = new SceneGame(startAtSplash: splash);
        Assert.Equal(splash ? GameScenes.Splash : GameScenes.Main, g.Engine.Scenes.ActiveSceneName);

        Ask(g, InputAction.FullScreen);
        // Typing is set here too, yet it mutes, because no name is being entered in either scene.
        Ask(g, InputAction.Mute, typing: true);
        Assert.True(g.PlayerSettings.FullScreen);
        Assert.True(g.PlayerSettings.Muted);

        Ask(g, InputAction.FullScreen);
        Ask(g, InputAction.Mute, typing: true);
        Assert.False(g.PlayerSettings.FullScreen);
        Assert.False(g.PlayerSettings.Muted);
    }

    [Fact]
    public void M_typed_into_the_name_is_a_letter_and_mutes_nothing_while_full_screen_still_answers()
    {
        var g = new SceneGame(playerName: null);
        Assert.True(g.Shown(SceneNames.PanelEnterName));

        // The same call as in the test above; only the open name panel makes the difference.
        Ask(g, InputAction.Mute, typing: true);
        Ask(g, InputAction.FullScreen);

        Assert.False(g.PlayerSettings.Muted);
        Assert.True(g.PlayerSettings.FullScreen);
    }
}
