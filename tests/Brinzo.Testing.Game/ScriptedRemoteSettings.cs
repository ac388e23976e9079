using System.Text.Json;
using Brinzo.Host;

namespace Brinzo.Testing.Game;

/// <summary>
/// A remote settings client the test drives: it records the calls, finishes the initialisation and sign-in at
/// once (or fails or throws where told, or holds them until <see cref="Release"/>), and answers a fetch only when
/// the test calls <see cref="Answer"/>.
/// </summary>
public sealed class ScriptedRemoteSettings : IRemoteSettings
{
    private readonly List<Action<ConfigResponse>> _handlers = new();
    private readonly List<RemoteOperation> _fetches = new();
    private readonly List<(string Call, Action Finish)> _held = new();
    private Dictionary<string, int> _config = new();

    public bool Online { get; set; } = true;
    public bool SignedIn { get; set; }

    /// <summary>Calls that throw instead of answering.</summary>
    public HashSet<string> Throws { get; } = new();

    /// <summary>Calls whose operation ends failed.</summary>
    public HashSet<string> Fails { get; } = new();

    /// <summary>Calls whose operation stays under way until the test calls <see cref="Release"/>.</summary>
    public HashSet<string> Held { get; } = new();

    public List<string> Calls { get; } = new();

    public List<object> SentAttributes { get; } = new();

    public int Handlers => _handlers.Count;

    public RemoteOperation<bool> CheckForInternetConnectionAsync() => Record(nameof(CheckForInternetConnectionAsync), () =>
    {
        var test = new RemoteOperation<bool>();
        Finish(nameof(CheckForInternetConnectionAsync), () => test.Complete(Online), test.Fail);
        return test;
    });

    public RemoteOperation InitializeAsync() => Record(nameof(InitializeAsync), () => Finished(nameof(InitializeAsync)));

    public bool IsSignedIn => Record(nameof(IsSignedIn), () => SignedIn);

    public RemoteOperation SignInAnonymouslyAsync() =>
        Record(nameof(SignInAnonymouslyAsync), () => Finished(nameof(SignInAnonymouslyAsync), () => SignedIn = true));

    public void SubscribeFetchCompleted(Action<ConfigResponse> handler) =>
        Record(nameof(SubscribeFetchCompleted), () => { _handlers.Add(handler); return 0; });

    public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) => Record(nameof(FetchConfigsAsync), () =>
    {
        SentAttributes.Add(userAttributes);
        SentAttributes.Add(appAttributes);
        var fetch = new RemoteOperation();
        _fetches.Add(fetch);
        return fetch;
    });

    public int GetInt(string key, int defaultValue) => _config.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Ends every pending fetch with this origin and configuration, calling each handler once per fetch.</summary>
    public void Answer(ConfigOrigin origin, Dictionary<string, int>? config = null)
    {
        if (config is not null || origin == ConfigOrigin.Remote) _config = config ?? new();
        var json = JsonSerializer.Serialize(_config);
        var pending = _fetches.Where(f => !f.IsDone).ToList();
        foreach (var fetch in pending)
        {
            foreach (var handler in _handlers.ToList()) handler(new ConfigResponse(origin, json));
            fetch.Complete();
        }
    }

    /// <summary>Ends every held operation of <paramref name="call"/> as it would have ended unheld.</summary>
    public void Release(string call)
    {
        var released = _held.Where(h => h.Call == call).ToList();
        if (released.Count == 0) throw new InvalidOperationException($"no {call} is held");
        _held.RemoveAll(h => h.Call == call);
        foreach (var (_, finish) in released) finish();
    }

    private RemoteOperation Finished(string call, Action? succeeded = null)
    {
        var operation = new RemoteOperation();
        Finish(call, () =>
        {
            succeeded?.Invoke();
            operation.Complete();
        }, operation.Fail);
        return operation;
    }

    private void Finish(string call, Action complete, Action<string> fail)
    {
        void Now()
        {
            if (Fails.Contains(call)) fail("refused");
            else complete();
        }
        if (Held.Contains(call)) _held.Add((call, Now));
        else Now();
    }

    private T Record<T>(string call, Func<T> answer)
    {
        Calls.Add(call);
        if (Throws.Contains(call)) throw new InvalidOperationException(call + " failed");
        return answer();
    }
}
