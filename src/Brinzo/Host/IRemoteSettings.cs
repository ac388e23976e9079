namespace Brinzo.Host;

/// <summary>
/// The remote settings service's client with its anonymous sign-in. Operations that finish later return an
/// operation a task waits for; it is completed, and the fetch-completed handlers are called, on the main thread.
/// </summary>
public interface IRemoteSettings
{
    /// <summary>
    /// Answers true when the service can be reached now. The test is made off the main thread, with a short timeout:
    /// a service that does not answer holds no frame.
    /// </summary>
    RemoteOperation<bool> CheckForInternetConnectionAsync();

    /// <summary>Prepares the platform services (for a player signed in earlier, that sign-in is read back).</summary>
    RemoteOperation InitializeAsync();

    bool IsSignedIn { get; }

    RemoteOperation SignInAnonymouslyAsync();

    /// <summary>Adds a handler called with the response of every later fetch. Handlers are never removed.</summary>
    void SubscribeFetchCompleted(Action<ConfigResponse> handler);

    /// <summary>Fetches the app configuration; both records are sent as JSON objects.</summary>
    RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes);

    /// <summary>An integer of the configuration last fetched (or taken from the cache), or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue);
}
