using System.Net;
using System.Net.Sockets;

namespace Brinzo.Testing;

public static class LoopbackPort
{
    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago): to listen on, or to be refused by.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
