using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.RemoteSettings;

/// <summary>
/// The same fetch as <see cref="RemoteConfig"/>, reading "enemyVolume" into a field that nothing reads and
/// logging where the settings came from. A handler called after this object is gone only logs.
/// </summary>
public sealed class ExampleSampleRC(IRemoteSettings service) : Behaviour
{
    public const string EnemyVolumeKey = "enemyVolume";
    public const string DefaultLine = "No settings loaded this session and no local cache file exists; using default values.";
    public const string CachedLine = RemoteConfig.CachedLine;
    public const string RemoteLine = "New settings loaded this session; update values accordingly.";
    public const string ConfigLabel = "Remote settings fetched: ";

    public int enemyVolume;

    private Log? _log;
    private bool _destroyed;

    /// <summary>The user attributes sent with the fetch: none.</summary>
    public readonly record struct userAttributes;

    /// <summary>The app attributes sent with the fetch: none.</summary>
    public readonly record struct appAttributes;

    protected override void Start()
    {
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
                _log?.Info(DefaultLine);
                break;
            case ConfigOrigin.Cached:
                _log?.Info(CachedLine);
                break;
            case ConfigOrigin.Remote:
                _log?.Info(RemoteLine);
                _log?.Info(ConfigLabel + configResponse.Config);
                break;
        }
        var volume = service.GetInt(EnemyVolumeKey, 0);
        if (!_destroyed) enemyVolume = volume;
    }
}
