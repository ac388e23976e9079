using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brinzo.Desktop.Net;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>
/// The remote settings client over HTTP: requests run on the thread pool and finish on the main thread through
/// <c>post</c> (the engine's <c>Post</c>), where the fetch-completed handlers are called. The sign-in is kept in
/// <see cref="SignInFile"/> for the service it came from; the last fetched settings in <see cref="SettingsCache"/>.
/// A fetch that cannot get settings from the service answers Cached when a copy is kept and Default when not.
/// The token goes in the Authorization header only and never reaches the log.
/// </summary>
public sealed class RemoteSettingsClient : IRemoteSettings, IDisposable
{
    /// <summary>The key of a sign-in made with the game's own service, whose port changes from launch to launch.</summary>
    public const string LocalServiceKey = "local";

    public static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const int MaxAnswerBytes = 64 * 1024;

    private readonly Uri? _service;
    private readonly string _serviceKey;
    private readonly SignInFile _signInFile;
    private readonly SettingsCache _cache;
    private readonly Action<Action> _post;
    private readonly Log _log;
    private readonly HttpClient _http;
    private readonly List<Action<ConfigResponse>> _handlers = new();
    private readonly Lazy<Task<SignIn?>> _kept;
    private IReadOnlyDictionary<string, int> _config = new Dictionary<string, int>();
    private SignIn? _signIn;
    private RemoteOperation? _signingIn;
    private int _toldUnwritable;

    /// <param name="service">The service's address, ending in "/rs/"; null when there is none (every fetch then answers from the cache).</param>
    /// <param name="serviceKey">Names the service the kept sign-in belongs to (its address, or one name for the game's own).</param>
    /// <param name="handler">What carries the requests: the network unless told otherwise (the game's own service answers in the game).</param>
    public RemoteSettingsClient(Uri? service, string serviceKey, SignInFile signInFile, SettingsCache cache, Action<Action> post, Log log,
        TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _service = service;
        _serviceKey = serviceKey;
        _signInFile = signInFile;
        _cache = cache;
        _post = post;
        _log = log;
        // Read once for the launch, however many fetchers prepare and fetch: a damaged file is moved aside and named
        // in one line, where a read for each asker met it again, or missed it, and said so in a second line.
        _kept = new(() => Task.Run(() => _signInFile.Read(_serviceKey)));
        // Redirects are not followed: the service never sends one, and following it would carry the request and its
        // token to another host (whose answer would be kept as the service's) or round a loop of fifty requests.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout ?? RequestTimeout, AllowAutoRedirect = false })
        {
            Timeout = timeout ?? RequestTimeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public bool IsSignedIn => _signIn is not null;

    /// <summary>The connectivity test, on the thread pool: the frames go on while the service takes its time.</summary>
    public RemoteOperation<bool> CheckForInternetConnectionAsync()
    {
        var operation = new RemoteOperation<bool>();
        _ = Task.Run(async () =>
        {
            var reachable = await IsReachableAsync().ConfigureAwait(false);
            _post(() => operation.Complete(reachable));
        });
        return operation;
    }

    /// <summary>A GET of v1/health with a short timeout: true for 200 OK.</summary>
    public async Task<bool> IsReachableAsync()
    {
        if (_service is null) return false;
        try
        {
            using var timeout = new CancellationTokenSource(HealthTimeout);
            using var answer = await _http.GetAsync(new Uri(_service, "v1/health"), timeout.Token).ConfigureAwait(false);
            return answer.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _log.Info($"remote settings service at {_service} cannot be reached ({HttpGet.FailureText(e)})");
            return false;
        }
    }

    /// <summary>Reads back the sign-in kept from an earlier launch.</summary>
    public RemoteOperation InitializeAsync()
    {
        var operation = new RemoteOperation();
        _ = Task.Run(async () =>
        {
            var kept = await _kept.Value.ConfigureAwait(false);
            _post(() =>
            {
                _signIn ??= kept;
                operation.Complete();
            });
        });
        return operation;
    }

    /// <summary>Signs in anonymously; asked again while a sign-in is under way, it answers with that one.</summary>
    public RemoteOperation SignInAnonymouslyAsync()
    {
        if (_signingIn is { IsDone: false } underWay) return underWay;
        var operation = _signingIn = new RemoteOperation();
        if (_service is null)
        {
            _post(() => operation.Fail("no remote settings service"));
            return operation;
        }
        var service = _service;
        _ = Task.Run(async () =>
        {
            SignIn? made = null;
            string? failure;
            try
            {
                using var answer = await _http.PostAsync(new Uri(service, "v1/auth/anonymous"), null).ConfigureAwait(false);
                failure = answer.IsSuccessStatusCode ? null : HttpGet.StatusLine(answer);
                if (failure is null)
                {
                    using var json = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
                    var root = json.RootElement;
                    var playerId = root.GetProperty("playerId").GetString() ?? "";
                    var token = root.GetProperty("token").GetString() ?? "";
                    if (!IsIdOrToken(playerId) || !IsIdOrToken(token)) throw new InvalidDataException("the sign-in answer holds no usable player id or token");
                    made = new SignIn(_serviceKey, playerId, token);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                                          or JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
            {
                failure = e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException ? "Invalid answer" : HttpGet.FailureText(e);
            }
            if (failure is not null) _log.Error($"remote settings: the anonymous sign-in at {_service} failed ({failure})");
            else
            {
                _log.Info($"remote settings: signed in anonymously as player {made!.PlayerId}");
                Keep(made);
            }
            _post(() =>
            {
                if (made is not null) _signIn = made;
                if (failure is null) operation.Complete();
                else operation.Fail(failure);
            });
        });
        return operation;
    }

    // A config folder that cannot be written costs the next launch a sign-in, not this one its settings: the sign-in
    // is held in memory for the launch, and the folder is named once.
    private void Keep(SignIn made)
    {
        try
        {
            _signInFile.Write(made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _toldUnwritable, 1) == 1) return;
            _log.Error($"remote settings: the config folder {Path.GetDirectoryName(_signInFile.Path)} is not writable ({e.Message}); "
                + "the sign-in holds for this launch only, and the next launch signs in anew");
        }
    }

    public void SubscribeFetchCompleted(Action<ConfigResponse> handler) => _handlers.Add(handler);

    public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes)
    {
        var operation = new RemoteOperation();
        byte[] body;
        try
        {
            body = Encoding.UTF8.GetBytes(
                $"{{\"userAttributes\": {AttributeJson.Write(userAttributes)}, \"appAttributes\": {AttributeJson.Write(appAttributes)}}}");
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException or ArgumentException)
        {
            // The game ends its fetch quietly on a failure: this line is the only trace of it.
            _log.Error($"remote settings: the attributes cannot be sent ({e.GetType().Name}: {e.Message})");
            _post(() => operation.Fail("the attributes cannot be written as JSON"));
            return operation;
        }
        var signIn = _signIn;
        _ = Task.Run(async () =>
        {
            var (origin, settings) = await FetchAsync(signIn ?? await _kept.Value.ConfigureAwait(false), body).ConfigureAwait(false);
            _post(() =>
            {
                _config = settings;
                var response = new ConfigResponse(origin, JsonSerializer.Serialize(new Dictionary<string, int>(settings), RemoteJson.Default.Settings));
                foreach (var handler in _handlers.ToArray())
                {
                    try { handler(response); }
                    catch (Exception e) { _log.Error($"a remote settings handler failed: {e.GetType().Name}: {e.Message}"); }
                }
                operation.Complete();
            });
        });
        return operation;
    }

    public int GetInt(string key, int defaultValue) => _config.TryGetValue(key, out var value) ? value : defaultValue;

    public void Dispose() => _http.Dispose();

    /// <summary>A player id or token as the service hands them out: 1 to 128 of A-Z, a-z, 0-9, '-' and '_'.</summary>
    public static bool IsIdOrToken(string text) =>
        text.Length is > 0 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private async Task<(ConfigOrigin, IReadOnlyDictionary<string, int>)> FetchAsync(SignIn? signIn, byte[] body)
    {
        if (signIn is not null && _service is not null)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_service, "v1/config")) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn.Token);
                using var answer = await _http.SendAsync(request).ConfigureAwait(false);
                if (answer.StatusCode == HttpStatusCode.Unauthorized)
                {
                    // The service no longer knows this player (its database was reset): the next launch signs in anew.
                    _signInFile.Delete();
                    _log.Error($"remote settings: the service at {_service} refused the kept sign-in; it is forgotten");
                }
                else if (!answer.IsSuccessStatusCode)
                {
                    _log.Error($"remote settings: the fetch from {_service} failed ({HttpGet.StatusLine(answer)})");
                }
                else
                {
                    using var json = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
                    if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("settings", out var fetched)
                        && ReadIntegers(fetched) is { } settings)
                    {
                        _cache.Write(settings);
                        return (ConfigOrigin.Remote, settings);
                    }
                    _log.Error($"remote settings: the answer from {_service} is not a settings object of integers");
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or JsonException)
            {
                _log.Error($"remote settings: the fetch from {_service} failed ({(e is JsonException ? "Invalid answer" : HttpGet.FailureText(e))})");
            }
        }
        return _cache.Read() is { } kept ? (ConfigOrigin.Cached, kept) : (ConfigOrigin.Default, new Dictionary<string, int>());
    }

    private static Dictionary<string, int>? ReadIntegers(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value)) return null;
            values[property.Name] = value;
        }
        return values;
    }
}
