using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>
/// One address cannot take the connections of everyone else: it may hold only so many, a share is kept for addresses
/// with few, and a connection that sends no request is closed soon. Clients come from 127.0.0.1 and 127.0.0.2.
/// </summary>
public abstract class ConnectionTest : ServiceTest<SqliteStoreUnderTest>
{
    protected static readonly IPAddress Many = IPAddress.Parse("127.0.0.1");
    protected static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    private readonly List<TcpClient> _clients = [];

    protected string List => $"/lb/{A.PublicCode}/pipe/0/25";

    /// <summary>A connection from <paramref name="from"/> that has had one answer and is kept open, or null when it was turned away.</summary>
    protected async Task<TcpClient?> KeptAsync(IPAddress from)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        _clients.Add(client);
        try
        {
            await client.ConnectAsync(Service.Server.BaseAddress.Host, Service.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
            return await AnswerAsync(client) == 200 ? client : null;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Closed by the service, before or after the connection was made.
            return null;
        }
    }

    /// <summary>
    /// A kept connection from <paramref name="from"/> once the service takes one: the service counts a connection it has
    /// closed until it has let go of it, a moment after the client sees it closed.
    /// </summary>
    protected async Task<TcpClient?> EventuallyKeptAsync(IPAddress from)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            if (await KeptAsync(from) is { } kept) return kept;
            if (DateTime.UtcNow > deadline) return null;
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>One request on the open connection; its status.</summary>
    protected async Task<int> AnswerAsync(TcpClient client)
    {
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {List} HTTP/1.1\r\nHost: {Service.Server.BaseAddress.Authority}\r\n\r\n"),
            TestContext.Current.CancellationToken);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        while (!answer.ToString().Contains("\r\n\r\n"))
        {
            var read = await stream.ReadAsync(buffer, TestContext.Current.CancellationToken);
            if (read == 0) throw new IOException("closed by the service");
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return int.Parse(answer.ToString().Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>Waits until the service closes the connection (it reads the end of the stream, or a reset).</summary>
    protected static async Task ClosedByTheServiceAsync(TcpClient client)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            Assert.Equal(0, await client.GetStream().ReadAsync(new byte[16], limit.Token));
        }
        catch (IOException)
        {
            // reset: closed all the same
        }
    }

    public override async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await base.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

public sealed class ConnectionsPerAddressTests : ConnectionTest
{
    protected override Dictionary<string, string?> Settings => new() { ["Connections:PerAddress"] = "3" };

    [Fact]
    public async Task One_address_may_hold_only_so_many_connections_and_another_is_served_meanwhile()
    {
        var kept = new List<TcpClient?>();
        for (var i = 0; i < 3; i++) kept.Add(await KeptAsync(Many));
        Assert.All(kept, Assert.NotNull);

        Assert.Null(await KeptAsync(Many));
        Assert.NotNull(await EventuallyKeptAsync(Other));
        Assert.Contains("Refused connection: too many from one address", Service.Log.Text);

        // One let go, the address may open one again.
        kept[0]!.Dispose();
        Assert.NotNull(await EventuallyKeptAsync(Many));
    }
}

public sealed class ConnectionReserveTests : ConnectionTest
{
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Connections:PerAddress"] = "0",
        ["Kestrel:Limits:MaxConcurrentConnections"] = "8",
    };

    [Fact]
    public async Task The_last_quarter_of_the_connections_is_kept_for_addresses_with_few()
    {
        var many = 0;
        while (await KeptAsync(Many) is not null) many++;

        Assert.Equal(6, many);
        Assert.NotNull(await EventuallyKeptAsync(Other));
        Assert.NotNull(await EventuallyKeptAsync(Other));
        Assert.Contains("Refused connection: the rest are kept for addresses with few", Service.Log.Text);
    }
}

public sealed class FirstRequestTests : ConnectionTest
{
    protected override Dictionary<string, string?> Settings => new() { ["Connections:FirstRequestSeconds"] = "2" };

    [Fact]
    public async Task A_connection_that_sends_no_whole_request_in_time_is_closed_and_one_that_did_stays()
    {
        var kept = await KeptAsync(Many);
        var silent = new TcpClient(new IPEndPoint(Many, 0));
        var halfway = new TcpClient(new IPEndPoint(Many, 0));
        await silent.ConnectAsync(Service.Server.BaseAddress.Host, Service.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
        await halfway.ConnectAsync(Service.Server.BaseAddress.Host, Service.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
        await halfway.GetStream().WriteAsync("GET /lb/"u8.ToArray(), TestContext.Current.CancellationToken);

        await ClosedByTheServiceAsync(silent);
        await ClosedByTheServiceAsync(halfway);

        Assert.Equal(200, await AnswerAsync(kept!));
        Assert.Contains("Closed connection: no whole request within the time allowed", Service.Log.Text);
        silent.Dispose();
        halfway.Dispose();
    }
}
