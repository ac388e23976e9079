using System.Collections;
using Brinzo.Host;

namespace Brinzo.RemoteSettings;

/// <summary>
/// The start task both remote settings behaviours run: test whether the service can be reached (the frames go on
/// meanwhile), prepare the services when it can, subscribe the handler whatever the test said, then fetch. A
/// failure ends the task at that step, silently and with no retry; the stored values stay as they were.
/// </summary>
internal static class RemoteSettingsStart
{
    public static IEnumerator Run(IRemoteSettings service, Action<ConfigResponse> handler, object userAttributes, object appAttributes)
    {
        if (!Try(service.CheckForInternetConnectionAsync, out var test)) yield break;
        yield return test;
        if (test.Failed) yield break;
        if (test.Result)
        {
            var preparation = InitializeRemoteConfigAsync(service);
            yield return preparation;
            if (!preparation.Succeeded) yield break;
        }
        if (!Try(() => { service.SubscribeFetchCompleted(handler); return true; }, out _)) yield break;
        if (!Try(() => service.FetchConfigsAsync(userAttributes, appAttributes), out var fetch)) yield break;
        yield return fetch;
    }

    /// <summary>Initialises the services, then signs in anonymously unless a player is signed in already.</summary>
    public static Preparation InitializeRemoteConfigAsync(IRemoteSettings service) => new(service);

    /// <summary>The preparation as a nested task that the start task runs to its end and then asks how it went.</summary>
    internal sealed class Preparation(IRemoteSettings service) : IEnumerator
    {
        private IEnumerator? _steps;

        public bool Succeeded { get; private set; }

        public object? Current => _steps?.Current;

        public bool MoveNext() => (_steps ??= Steps()).MoveNext();

        public void Reset() => throw new NotSupportedException();

        private IEnumerator Steps()
        {
            if (!Try(service.InitializeAsync, out var initialising)) yield break;
            yield return initialising;
            if (initialising.Failed) yield break;
            if (!Try(() => service.IsSignedIn, out var signedIn)) yield break;
            if (!signedIn)
            {
                if (!Try(service.SignInAnonymouslyAsync, out var signingIn)) yield break;
                yield return signingIn;
                if (signingIn.Failed) yield break;
            }
            Succeeded = true;
        }
    }

    // A throwing client ends the task as a failed operation does: quietly, since nothing is shown or retried.
    private static bool Try<T>(Func<T> step, out T result)
    {
        try
        {
            result = step();
            return true;
        }
        catch (Exception)
        {
            result = default!;
            return false;
        }
    }
}
