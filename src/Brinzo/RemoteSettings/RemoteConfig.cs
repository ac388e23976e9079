using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.RemoteSettings;

/// <summary>
/// Fetches the interstitial pacing count once per start and writes it to the preference store, where the
/// pacing check reads it. The sign-in and the fetch may end after this object is gone (the splash moves on in
/// three seconds): the start task runs on without it, and the handler then still writes the count and its log
/// line, through the store and log taken at start, and leaves this behaviour's own field alone.
/// </summary>
public sealed class RemoteConfig(IRemoteSettings service) : Behaviour
{
    public const string CachedLine = "No settings loaded this session; using cached values from a previous session.";
    public const string RemoteValueLine = "Remote Config: RemoteConfigVal: ";

    private int intersLevelCount;
    private IPreferenceStore? _prefs;
    private Log? _log;
    private bool _destroyed;

    /// <summary>The count last fetched by this object; nothing in the game reads it.</summary>
    internal int IntersLevelCount => intersLevelCount;

    /// <summary>The user attributes sent with the fetch: none.</summary>
    public readonly record struct userAttributes;

    /// <summary>The app attributes sent with the fetch: none.</summary>
    public readonly record struct appAttributes;

    protected override void Start()
    {
        _prefs = Prefs;
        _log = Log;
        // The engine's own task, not this behaviour's: a sign-in slower than the splash must still lead to the
        // fetch once the splash, and this object with it, is gone. The task touches only the service.
        Engine.StartDetachedTask(RemoteSettingsStart.Run(service, ApplyRemoteConfig, new userAttributes(), new appAttributes()));
    }

    protected override void OnDestroy() => _destroyed = true;

    private void ApplyRemoteConfig(ConfigResponse configResponse)
    {
        switch (configResponse.RequestOrigin)
        {
            case ConfigOrigin.Default:
                SetDefaultSettings();
                break;
            case ConfigOrigin.Cached:
                _log?.Info(CachedLine);
                break;
            case ConfigOrigin.Remote:
                SetRemoteSettings();
                break;
        }
    }

    private void SetDefaultSettings() => _prefs?.SetInt(PrefKeys.InterstitialLevelCount, 0);

    private void SetRemoteSettings()
    {
        var count = service.GetInt(PrefKeys.InterstitialLevelCount, 0);
        if (!_destroyed) intersLevelCount = count;
        _prefs?.SetInt(PrefKeys.InterstitialLevelCount, count);
        _log?.Info(RemoteValueLine + count.ToString(CultureInfo.InvariantCulture));
    }
}
