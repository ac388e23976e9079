using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Brinzo.Testing;

/// <summary>
/// A GET with the request target exactly as given. HttpClient would tidy a target such as "a%zz" or
/// "%c3" before sending it, and those are the very ones the service must refuse.
/// </summary>
public static class RawHttp
{
    /// <param name="headers">Further header lines, each ending in CRLF.</param>
    /// <param name="from">The loopback address to send from (127.x.y.z), as another machine would; null for any.</param>
    public static async Task<(int Status, string Body)> GetAsync(Uri server, string target, string headers = "", System.Net.IPAddress? from = null)
    {
        using var tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n{headers}\r\n";
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));

        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer);
        var bytes = answer.ToArray();
        var headerEnd = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (headerEnd < 0) throw new InvalidDataException("no end of headers in the answer");
        var head = Encoding.Latin1.GetString(bytes, 0, headerEnd).Split("\r\n");
        var status = int.Parse(head[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var body = bytes.AsSpan(headerEnd + 4);
        var chunked = head.Any(h => h.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && h.Contains("chunked"));
        return (status, Encoding.UTF8.GetString(chunked ? Unchunk(body) : body.ToArray()));
    }

    private static byte[] Unchunk(ReadOnlySpan<byte> body)
    {
        var result = new List<byte>();
        while (true)
        {
            var lineEnd = body.IndexOf("\r\n"u8);
            var size = Convert.ToInt32(Encoding.ASCII.GetString(body[..lineEnd]).Split(';')[0], 16);
            if (size == 0) return result.ToArray();
            result.AddRange(body.Slice(lineEnd + 2, size));
            body = body[(lineEnd + 2 + size + 2)..];
        }
    }
}
