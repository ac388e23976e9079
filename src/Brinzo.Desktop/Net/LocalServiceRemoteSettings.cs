using System.Collections;
using Brinzo.Host;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The remote settings of the game's own service. The game asks for them in its first frame, before the service
/// (started after that frame, off the main thread) is up: until then the service counts as reachable, and each
/// request waits for the start, a frame at a time, before it goes. Once the service runs, calls go straight through.
/// </summary>
public sealed class LocalServiceRemoteSettings(IRemoteSettings inner, LocalLeaderboard service, Func<IEnumerator, object> startTask)
    : IRemoteSettings
{
    private bool Running => service.WhenStarted is { IsCompleted: true };

    public bool CheckForInternetConnection() => !Running || (service.WhenStarted!.Result && inner.CheckForInternetConnection());

    public RemoteOperation InitializeAsync() => AfterStart(inner.InitializeAsync);

    public bool IsSignedIn => inner.IsSignedIn;

    public RemoteOperation SignInAnonymouslyAsync() => AfterStart(inner.SignInAnonymouslyAsync);

    public void SubscribeFetchCompleted(Action<ConfigResponse> handler) => inner.SubscribeFetchCompleted(handler);

    public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) =>
        AfterStart(() => inner.FetchConfigsAsync(userAttributes, appAttributes));

    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);

    private RemoteOperation AfterStart(Func<RemoteOperation> call)
    {
        if (Running) return call();
        var outer = new RemoteOperation();
        startTask(Forward(call, outer));
        return outer;
    }

    private IEnumerator Forward(Func<RemoteOperation> call, RemoteOperation outer)
    {
        var started = service.Start();
        while (!started.IsCompleted) yield return null;
        var operation = call();
        yield return operation;
        if (operation.Failure is { } failure) outer.Fail(failure);
        else outer.Complete();
    }
}
