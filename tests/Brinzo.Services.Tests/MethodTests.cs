/*
 * Sends the same target as GET and as HEAD over a plain socket and compares the two answers.
 * SendAsync splits an answer into its status, its header lines and the number of bytes after them,
 * and Header picks one value out of those lines. The service and its board codes come from the
 * base class.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>HEAD on the board's reads is answered as GET without a body; it never uploads.</summary>
public sealed class MethodTests : ServiceTest<SqliteStoreUnderTest>
{
    [Theory]
    [InlineData("{read}/pipe/0/25")]
    [InlineData("{read}/pipe-get/Ann")]
    [InlineData("{read}/pipe-get/Nobody")]
    [InlineData("{read}/pipe/x/25")]
    [InlineData("{read}/")]
    [InlineData("{read}")]
    [InlineData("{read}/board.js")]
    [InlineData("{write}/pipe/0/25")]
    public async Task HEAD_answers_what_GET_does_without_its_body(string path)
    {
        await Service.UploadOkAsync("Ann", 5);
        // The codes are not constants, so the attributes hold placeholders that are filled in
        // here.
        path = "/lb/" + path.Replace("{read}", A.PublicCode).Replace("{write}", A.PrivateCode);

        var got = await SendAsync("GET", path);
        var head = await SendAsync("HEAD", path);

        Assert.Equal(0, head.BodyBytes);
        // Compared with GET's answer, not with fixed values, because the paths do not all succeed.
        // A header missing from both answers is null twice and so equal.
        Assert.Equal(got.Status, head.Status);
        Assert.Equal(Header(got.Head, "Content-Type"), Header(head.Head, "Content-Type"));
        Assert.Equal(Header(got.Head, "Content-Length"), Header(head.Head, "Content-Length"));
        Assert.Equal(Header(got.Head, "Location"), Header(head.Head, "Location"));
    }

    [Fact]
    public async Task HEAD_on_an_upload_is_refused_and_stores_nothing()
    {
        var head = await SendAsync("HEAD", $"/lb/{A.PrivateCode}/add/Ann/5");

        Assert.Equal(405, head.Status);
        Assert.Equal("GET", Header(head.Head, "Allow"));
        Assert.Equal("", await Service.ListAsync());
    }

    /// <summary>
    /// Null when the header is absent. The colon is part of the match, so a longer name with the
    /// same start is not taken.
    /// </summary>
    private static string? Header(string[] head, string name) =>
        head.FirstOrDefault(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();

    // The whole answer as sent, so that a body after a HEAD's headers would show.
    private async Task<(int Status, string[] Head, int BodyBytes)> SendAsync(string method, string target)
    {
        var server = Service.Server.BaseAddress;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port, TestContext.Current.CancellationToken);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it the copy
        // below would wait on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"),
            TestContext.Current.CancellationToken);
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer, TestContext.Current.CancellationToken);
        var bytes = answer.ToArray();
        // The first blank line ends the headers and is itself 4 bytes: with 200 bytes in all and
        // the blank line at 180, the body has 16.
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.Latin1.GetString(bytes, 0, end).Split("\r\n");
        return (int.Parse(head[0].Split(' ')[1], CultureInfo.InvariantCulture), head, bytes.Length - end - 4);
    }
}
