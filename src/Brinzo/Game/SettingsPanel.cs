using System.Globalization;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Game;

/// <summary>
/// The sound and screen settings panel: the effects volume in steps, mute, full screen and the pause on a loss of
/// focus. Its buttons change the host's settings at once (the host keeps them); its labels follow them, also when
/// a key changed one.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>One step of the volume buttons.</summary>
    internal const float VolumeStep = 0.1f;

    public IPlayerSettings? settings;
    public Label? volumeText;
    public Slider? volumeBar;
    public Label? muteText;
    public Label? fullScreenText;
    public Label? focusPauseText;

    protected override void Update() => Show();

    public void VolumeDown() => Change(s => s.EffectsVolume = Step(s.EffectsVolume, -1));

    public void VolumeUp() => Change(s => s.EffectsVolume = Step(s.EffectsVolume, +1));

    public void ToggleMute() => Change(s => s.Muted = !s.Muted);

    public void ToggleFullScreen() => Change(s => s.FullScreen = !s.FullScreen);

    public void ToggleFocusPause() => Change(s => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);

    /// <summary>Writes the settings as they are into the labels.</summary>
    public void Show()
    {
        if (settings is null) return;
        var percent = (int)MathF.Round(settings.EffectsVolume * 100);
        if (volumeText is not null) volumeText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (volumeBar is not null) volumeBar.Value = settings.EffectsVolume;
        if (muteText is not null) muteText.Text = settings.Muted ? "SOUND: OFF" : "SOUND: ON";
        if (fullScreenText is not null) fullScreenText.Text = settings.FullScreen ? "FULL SCREEN: ON" : "FULL SCREEN: OFF";
        if (focusPauseText is not null) focusPauseText.Text = settings.PauseOnFocusLoss ? "PAUSE WHEN THE WINDOW LOSES FOCUS: ON" : "PAUSE WHEN THE WINDOW LOSES FOCUS: OFF";
    }

    private void Change(Action<IPlayerSettings> change)
    {
        if (settings is null) return;
        try { change(settings); }
        catch (Exception ex) { Log.Error("settings could not be changed: " + ex.GetType().Name); }
        Show();
    }

    // Whole steps, so ten presses go from silent to full and back.
    private static float Step(float volume, int by) => Math.Clamp(MathF.Round(volume / VolumeStep + by) * VolumeStep, 0, 1);
}
