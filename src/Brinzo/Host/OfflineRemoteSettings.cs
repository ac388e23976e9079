namespace Brinzo.Host;

/// <summary>Remote settings for a host with no outside world: the service is never reachable, so nothing is fetched.</summary>
public sealed class OfflineRemoteSettings : IRemoteSettings
{
    public bool IsSignedIn => false;

    public RemoteOperation<bool> CheckForInternetConnectionAsync()
    {
        var test = new RemoteOperation<bool>();
        test.Complete(false);
        return test;
    }

    public RemoteOperation InitializeAsync() => RemoteOperation.Done();

    public RemoteOperation SignInAnonymouslyAsync() => RemoteOperation.Done();

    public void SubscribeFetchCompleted(Action<ConfigResponse> handler) { }

    public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) => new();

    public int GetInt(string key, int defaultValue) => defaultValue;
}
