using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinzo.Bench;

/// <summary>
/// A plain HTTP/1.1 load on loopback: a number of keep-alive connections, each sending one GET after
/// another for a bounded time and count. Small enough that the load costs the same for every server
/// it is pointed at, so rates of two servers in one run compare fairly.
/// </summary>
internal static class LeaderboardLoad
{
    /// <summary>What a connection sends next; null ends that connection's run.</summary>
    public delegate byte[]? NextRequest(int connection, long sequence);

    /// <summary>Told of every answer; returns false for an answer that counts as an error.</summary>
    public delegate bool Answered(int connection, long sequence, int status, ReadOnlySpan<byte> body);

    public static byte[] Request(IPEndPoint server, string target) =>
        Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server}\r\n\r\n");

    /// <param name="kindOf">Sorts requests into kinds (0, 1, ...) whose latencies are also kept apart, in <see cref="LoadResult.Kinds"/>.</param>
    public static Task<LoadResult> RunAsync(IPEndPoint server, int connections, TimeSpan duration, long maxRequests,
        NextRequest next, Answered? answered = null, Func<long, int>? kindOf = null, CancellationToken stop = default) =>
        RunAsync([server], connections, duration, maxRequests, next, answered, kindOf, stop: stop);

    /// <summary>The same load spread over several servers, as a round-robin balancer would: connection c goes to servers[c % count].</summary>
    /// <param name="connect">Makes each connection; HTTP by default (another protocol's client answers in the same terms).</param>
    /// <param name="threadPerConnection">
    /// Each connection on a thread of its own, sending and waiting in blocking calls: one wake of the generator per
    /// answer instead of the socket engine's two (its poll thread, then a pool thread), so that a small generator keeps
    /// more servers busy. A cancelled run ends once each connection's request in flight is answered.
    /// </param>
    public static async Task<LoadResult> RunAsync(IReadOnlyList<IPEndPoint> servers, int connections, TimeSpan duration, long maxRequests,
        NextRequest next, Answered? answered = null, Func<long, int>? kindOf = null, Func<ILoadConnection>? connect = null,
        bool threadPerConnection = false, CancellationToken stop = default)
    {
        if (threadPerConnection && connect is not null) throw new ArgumentException("a thread per connection runs HTTP connections only", nameof(connect));
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long issued = 0;
        var latencies = new List<long>[connections];
        var kinds = new List<int>[connections];
        var errors = new long[connections];
        var broken = new long[connections];
        var started = Stopwatch.GetTimestamp();

        async Task Run(int c)
        {
            var mine = latencies[c] = new List<long>(1 << 16);
            var myKinds = kinds[c] = new List<int>(kindOf is null ? 0 : 1 << 16);
            using var connection = connect?.Invoke() ?? new HttpConnection(blocking: threadPerConnection);
            try
            {
                await connection.OpenAsync(servers[c % servers.Count], stop);
                for (long i = 0; !stop.IsCancellationRequested && Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref issued) <= maxRequests; i++)
                {
                    var request = next(c, i);
                    if (request is null) break;
                    var t0 = Stopwatch.GetTimestamp();
                    var status = await connection.GetAsync(request, stop);
                    mine.Add(Stopwatch.GetTimestamp() - t0);
                    if (kindOf is not null) myKinds.Add(kindOf(i));
                    var good = answered?.Invoke(c, i, status, connection.Body.Span) ?? status == 200;
                    if (!good) errors[c]++;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidDataException)
            {
                // The server went away (the fault run kills it); the answers so far still count.
                broken[c]++;
            }
        }

        // A blocking connection's awaits all complete at once, so each run stays on the thread it starts on.
        var runs = Enumerable.Range(0, connections).Select(c => threadPerConnection
            ? Task.Factory.StartNew(() => Run(c), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()
            : Task.Run(() => Run(c))).ToArray();
        await Task.WhenAll(runs);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var result = new LoadResult(latencies.SelectMany(l => l).ToArray(), elapsed, errors.Sum(), broken.Sum());
        if (kindOf is null) return result;
        var kindOfEach = kinds.SelectMany(k => k).ToArray();
        var byKind = result.Latencies.Select((latency, i) => (latency, kind: kindOfEach[i])).ToLookup(p => p.kind, p => p.latency);
        return result with
        {
            Kinds = Enumerable.Range(0, kindOfEach.Length == 0 ? 0 : kindOfEach.Max() + 1)
                .Select(k => new LoadResult(byKind[k].ToArray(), elapsed, 0, 0)).ToArray(),
        };
    }

    /// <summary>One GET, read whole, on a fresh connection.</summary>
    public static async Task<(int Status, byte[] Body)> GetOnceAsync(IPEndPoint server, string target, CancellationToken ct = default)
    {
        using var connection = new HttpConnection();
        await connection.OpenAsync(server, ct);
        var status = await connection.GetAsync(Request(server, target), ct);
        return (status, connection.Body.ToArray());
    }

    /// <summary>Every name on the board with its score, listed a page at a time (the service's longest page by default).</summary>
    public static async Task<Dictionary<string, int>> BoardAsync(IPEndPoint server, string publicCode, int pageSize = 1000)
    {
        var board = new Dictionary<string, int>();
        for (var start = 0; ; start += pageSize)
        {
            var (status, body) = await GetOnceAsync(server, $"/lb/{publicCode}/pipe/{start}/{pageSize}");
            if (status != 200) throw new InvalidOperationException($"listing the board answered {status}");
            var lines = Encoding.UTF8.GetString(body).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in lines)
            {
                var fields = line.Split('|');
                board[fields[0]] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            if (lines.Length < pageSize) return board;
        }
    }

    /// <summary>One connection of a load: a request sent, its whole answer read, one at a time.</summary>
    internal interface ILoadConnection : IDisposable
    {
        /// <summary>The body of the last answer, valid until the next request.</summary>
        ReadOnlyMemory<byte> Body { get; }

        Task OpenAsync(IPEndPoint server, CancellationToken ct);

        /// <summary>Sends the request and reads its answer; returns its status (200 for a good one).</summary>
        ValueTask<int> GetAsync(byte[] request, CancellationToken ct);
    }

    /// <summary>A keep-alive connection that reads answers with a Content-Length or chunked bodies.</summary>
    /// <param name="blocking">
    /// Connects, sends and receives in blocking calls on the caller's thread (each returns a finished task), and gives up
    /// on an answer after <see cref="BlockingTimeout"/>; the token is not heard meanwhile.
    /// </param>
    internal sealed class HttpConnection(bool blocking = false) : ILoadConnection
    {
        public static readonly TimeSpan BlockingTimeout = TimeSpan.FromSeconds(30);

        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveTimeout = blocking ? (int)BlockingTimeout.TotalMilliseconds : 0,
        };
        private byte[] _buffer = new byte[64 * 1024];
        private byte[] _unchunked = [];

        public ReadOnlyMemory<byte> Body { get; private set; }

        public async Task OpenAsync(IPEndPoint server, CancellationToken ct)
        {
            if (blocking) _socket.Connect(server);
            else await _socket.ConnectAsync(server, ct);
        }

        public ValueTask<int> GetAsync(byte[] request, CancellationToken ct) => blocking ? new(Get(request)) : GetOnPollAsync(request, ct);

        private int Get(byte[] request)
        {
            _socket.Send(request, SocketFlags.None);
            var filled = 0;
            while (true)
            {
                if (filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                var read = _socket.Receive(_buffer.AsSpan(filled), SocketFlags.None);
                if (read == 0) throw new IOException("connection closed by the server");
                filled += read;
                var status = TryParse(filled);
                if (status > 0) return status;
            }
        }

        private async ValueTask<int> GetOnPollAsync(byte[] request, CancellationToken ct)
        {
            await _socket.SendAsync(request, SocketFlags.None, ct);
            var filled = 0;
            while (true)
            {
                if (filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                var read = await _socket.ReceiveAsync(_buffer.AsMemory(filled), SocketFlags.None, ct);
                if (read == 0) throw new IOException("connection closed by the server");
                filled += read;
                var status = TryParse(filled);
                if (status > 0) return status;
            }
        }

        // The status once the whole answer is in the buffer, else 0.
        private int TryParse(int filled)
        {
            var data = _buffer.AsSpan(0, filled);
            var headerEnd = data.IndexOf("\r\n\r\n"u8);
            if (headerEnd < 0) return 0;
            var headers = data[..headerEnd];
            if (!Utf8Parser.TryParse(headers[9..12], out int status, out _)) throw new InvalidDataException("no status");
            var bodyStart = headerEnd + 4;

            var length = Header(headers, "content-length: "u8);
            if (!length.IsEmpty)
            {
                if (!Utf8Parser.TryParse(length, out int size, out _)) throw new InvalidDataException("no body length");
                if (filled < bodyStart + size) return 0;
                Body = _buffer.AsMemory(bodyStart, size);
                return status;
            }
            if (Header(headers, "transfer-encoding: "u8).IsEmpty)
            {
                Body = ReadOnlyMemory<byte>.Empty;
                return status;
            }

            // Chunked: size line, data, CRLF; a zero size ends it.
            var body = data[bodyStart..];
            var total = 0;
            if (_unchunked.Length < body.Length) _unchunked = new byte[Math.Max(body.Length, 4096)];
            while (true)
            {
                var lineEnd = body.IndexOf("\r\n"u8);
                if (lineEnd < 0) return 0;
                if (!Utf8Parser.TryParse(body[..lineEnd], out int size, out _, 'x')) throw new InvalidDataException("bad chunk");
                if (size == 0)
                {
                    if (body.Length < lineEnd + 4) return 0;
                    Body = _unchunked.AsMemory(0, total);
                    return status;
                }
                if (body.Length < lineEnd + 2 + size + 2) return 0;
                body.Slice(lineEnd + 2, size).CopyTo(_unchunked.AsSpan(total));
                total += size;
                body = body[(lineEnd + 2 + size + 2)..];
            }
        }

        private static ReadOnlySpan<byte> Header(ReadOnlySpan<byte> headers, ReadOnlySpan<byte> name)
        {
            while (true)
            {
                var lineEnd = headers.IndexOf("\r\n"u8);
                if (lineEnd < 0) return default;
                headers = headers[(lineEnd + 2)..];
                var end = headers.IndexOf("\r\n"u8);
                var line = end < 0 ? headers : headers[..end];
                if (line.Length > name.Length && Ascii.EqualsIgnoreCase(line[..name.Length], name)) return line[name.Length..];
            }
        }

        public void Dispose() => _socket.Dispose();
    }
}

/// <summary>Latencies (in Stopwatch ticks) of the answered requests of one load.</summary>
internal sealed record LoadResult(long[] Latencies, TimeSpan Elapsed, long Errors, long BrokenConnections)
{
    /// <summary>The latencies of each kind of request, when the load sorted them.</summary>
    public LoadResult[] Kinds { get; init; } = [];

    public long Answered => Latencies.Length;

    public static LoadResult Combine(IReadOnlyCollection<LoadResult> parts) => new(
        parts.SelectMany(p => p.Latencies).ToArray(),
        TimeSpan.FromTicks(parts.Sum(p => p.Elapsed.Ticks)),
        parts.Sum(p => p.Errors),
        parts.Sum(p => p.BrokenConnections));

    public double PerSecond => Answered / Elapsed.TotalSeconds;

    public double PercentileMs(double percentile)
    {
        if (Latencies.Length == 0) return double.NaN;
        var sorted = Latencies.Order().ToArray();
        return sorted[(int)Math.Round(percentile / 100 * (sorted.Length - 1))] * 1000.0 / Stopwatch.Frequency;
    }

    public override string ToString() =>
        $"{PerSecond,10:N0} req/s  p50 {PercentileMs(50):F2} ms  p99 {PercentileMs(99):F2} ms  ({Answered:N0} answers, {Errors} errors)";
}
