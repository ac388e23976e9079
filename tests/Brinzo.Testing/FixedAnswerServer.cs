using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinzo.Testing;

/// <summary>
/// A fixed-answer HTTP/1.1 endpoint on 127.0.0.1, so a test controls exactly what a client sees. Each path may
/// map to a raw status line and a body, or to null: accepted and never answered. Any other path gets the
/// answer last set with <see cref="Answers"/> (404 until then). Every request target is kept as it came.
/// </summary>
public sealed class FixedAnswerServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (string Status, string Body)?> _routes;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private readonly List<string> _targets = new();
    private readonly List<(string Method, string Target, byte[] Body)> _requests = new();
    private volatile Answer _answer = new("HTTP/1.1 404 Not Found", "no such page");

    private sealed record Answer(string Status, string Body);

    public FixedAnswerServer(Dictionary<string, (string Status, string Body)?>? routes = null)
    {
        _routes = routes ?? new();
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The "/lb/" base address of the endpoint.</summary>
    public string LeaderboardUrl => Url("/lb/");

    /// <summary>The request targets received, byte for byte as sent.</summary>
    public IReadOnlyList<string> Targets
    {
        get { lock (_targets) return _targets.ToArray(); }
    }

    /// <summary>Every path without a route of its own answers with this status and body from now on.</summary>
    public void Answers(int status, string body) =>
        _answer = new Answer($"HTTP/1.1 {status} {ReasonPhrase(status)}", body);

    // The standard phrase of a status, as the framework's own HTTP client names it.
    private static string ReasonPhrase(int status)
    {
        using var response = new HttpResponseMessage((HttpStatusCode)status);
        return response.ReasonPhrase ?? "";
    }

    /// <summary>Every request's method, target and body, as they came.</summary>
    public IReadOnlyList<(string Method, string Target, byte[] Body)> Requests
    {
        get { lock (_targets) return _requests.ToArray(); }
    }

    public void ClearTargets()
    {
        lock (_targets)
        {
            _targets.Clear();
            _requests.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // Latin-1 maps each byte to one character, so a target is kept exactly as it came.
            var reader = new StreamReader(stream, Encoding.Latin1, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? "";
            var length = 0;
            for (var header = await reader.ReadLineAsync(); !string.IsNullOrEmpty(header); header = await reader.ReadLineAsync())
            {
                if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && !int.TryParse(header[15..].Trim(), out length)) length = 0;
            }
            // The body is read before the answer, so that closing the connection after it resets nothing.
            var body = new char[Math.Clamp(length, 0, 1 << 20)];
            for (var read = 0; read < body.Length;)
            {
                var n = await reader.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            lock (_targets)
            {
                _targets.Add(path);
                _requests.Add((requestLine.Split(' ')[0], path, Encoding.Latin1.GetBytes(body)));
            }
            var answer = _routes.TryGetValue(path, out var routed) ? routed : (_answer.Status, _answer.Body);
            if (answer is not { } a)
            {
                lock (_held) _held.Add(client); // keep it open and silent
                return;
            }
            var answerBody = Encoding.UTF8.GetBytes(a.Body);
            var head = $"{a.Status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {answerBody.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(answerBody);
            await stream.FlushAsync();
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }
}
