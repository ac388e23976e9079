using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Every connection passes here before the web server reads from it, so that one address cannot hold the service's
/// connections for itself: it may keep at most <c>Connections:PerAddress</c> open at once, the last quarter of the
/// web server's connections is kept for addresses with only a few open, and a connection that has not sent a whole
/// request within <c>Connections:FirstRequestSeconds</c> of opening is closed (a socket that sends nothing would
/// otherwise stay until the keep-alive timeout). The reverse proxies the service is told of are not counted: every
/// player behind them comes from their address.
/// </summary>
internal sealed class ConnectionGate
{
    /// <summary>An address with this many connections open or more is one of the many, kept out of the reserve.</summary>
    public const int Few = 4;

    private readonly int _perAddress;
    private readonly TimeSpan _firstRequest;
    private readonly long? _heavyUpTo;
    private readonly HashSet<IPAddress> _proxies;
    private readonly TimeProvider _clock;
    private readonly RefusalLog _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _open = [];
    private long _total;

    public ConnectionGate(LeaderboardOptions options, long? maxConnections, TimeProvider clock, RefusalLog log)
    {
        _perAddress = options.Connections.PerAddress;
        _firstRequest = TimeSpan.FromSeconds(options.Connections.FirstRequestSeconds);
        _heavyUpTo = maxConnections is { } max ? max - max / 4 : null;
        _proxies = [.. options.ForwardedHeaders.KnownProxies.Select(p => IPAddress.TryParse(p, out var a) ? a : IPAddress.None)];
        _clock = clock;
        _log = log;
    }

    /// <summary>The connection middleware: refuses, or counts the connection while it lasts and watches for its first request.</summary>
    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is not null && address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var counted = address is not null && !_proxies.Contains(address);
        if (counted && !TryEnter(address!))
        {
            connection.Abort(new ConnectionAbortedException("too many connections from one address"));
            return;
        }
        var watch = new FirstRequestWatch(connection, _log);
        connection.Items[typeof(FirstRequestWatch)] = watch;
        using var timer = _firstRequest > TimeSpan.Zero
            ? _clock.CreateTimer(static state => ((FirstRequestWatch)state!).Expire(), watch, _firstRequest, Timeout.InfiniteTimeSpan)
            : null;
        try
        {
            await next(connection);
        }
        finally
        {
            if (counted) Leave(address!);
        }
    }

    /// <summary>Called for every request: the connection has sent one, and may stay.</summary>
    public static void RequestArrived(HttpContext context)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(FirstRequestWatch), out var watch) == true)
            ((FirstRequestWatch)watch!).Arrived();
    }

    private bool TryEnter(IPAddress address)
    {
        lock (_gate)
        {
            var open = _open.GetValueOrDefault(address);
            if (_perAddress > 0 && open >= _perAddress)
            {
                LeaderboardLog.OverConnectionsPerAddress(_log);
                return false;
            }
            if (_heavyUpTo is { } heavyUpTo && open >= Few && _total >= heavyUpTo)
            {
                LeaderboardLog.OverConnectionsReserve(_log);
                return false;
            }
            _open[address] = open + 1;
            _total++;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_gate)
        {
            _total--;
            if (_open[address] <= 1) _open.Remove(address);
            else _open[address]--;
        }
    }

    private sealed class FirstRequestWatch(ConnectionContext connection, RefusalLog log)
    {
        private int _state; // 0 waiting, 1 a request came, 2 closed

        public void Arrived() => Interlocked.CompareExchange(ref _state, 1, 0);

        public void Expire()
        {
            if (Interlocked.CompareExchange(ref _state, 2, 0) != 0) return;
            LeaderboardLog.NoFirstRequest(log);
            connection.Abort(new ConnectionAbortedException("no request in time"));
        }
    }
}

/// <summary>The connection limits, from the <c>Connections</c> section.</summary>
internal sealed class ConnectionOptions
{
    /// <summary>Connections one client address may have open at once; 0 for no limit.</summary>
    public int PerAddress { get; set; } = 64;

    /// <summary>Seconds a new connection has to send its first whole request (its headers) before it is closed; 0 for no limit.</summary>
    public double FirstRequestSeconds { get; set; } = 5;
}
