using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinzo.Bench;

/// <summary>
/// A redis-server of our own for one run: on a free loopback port, in a folder of its own, keeping nothing on
/// disk, optionally on given processors. Disposing it stops it and removes the folder.
/// </summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private static readonly string[] Programs = ["/usr/bin/redis-server", "/usr/sbin/redis-server"];

    private readonly Process _process;
    private readonly DirectoryInfo _folder;
    private readonly StringBuilder _output = new();

    private RedisServer(Process process, DirectoryInfo folder, IPEndPoint endPoint)
    {
        _process = process;
        _folder = folder;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The processor time the server has used so far.</summary>
    public TimeSpan ProcessorTime => _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;

    /// <param name="cores">The processors it may run on, in taskset's list form, or null for any.</param>
    public static async Task<RedisServer> StartAsync(string? cores)
    {
        var program = Programs.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no redis-server (Debian: apt-get install redis-server)");
        var folder = Directory.CreateTempSubdirectory("brinzo-redis-");
        var endPoint = new IPEndPoint(IPAddress.Loopback, LoopbackPort.Free());
        var command = new List<string>();
        if (cores is not null) command.AddRange(["taskset", "-c", cores]);
        command.AddRange([program, "--port", endPoint.Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", folder.FullName, "--save", "", "--appendonly", "no", "--daemonize", "no", "--logfile", "",
            "--databases", "1"]);
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.FullName };
        foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
        var server = new RedisServer(Process.Start(start)!, folder, endPoint);
        server._process.OutputDataReceived += (_, e) => { lock (server._output) server._output.AppendLine(e.Data); };
        server._process.ErrorDataReceived += (_, e) => { lock (server._output) server._output.AppendLine(e.Data); };
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (true)
            {
                try
                {
                    using var connection = new RespConnection();
                    await connection.OpenAsync(endPoint, CancellationToken.None);
                    if (await connection.GetAsync(RespConnection.Command("PING"), CancellationToken.None) == 200) return server;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline && !server._process.HasExited)
                {
                }
                if (DateTime.UtcNow >= deadline || server._process.HasExited)
                {
                    string said;
                    lock (server._output) said = server._output.ToString();
                    throw new InvalidOperationException($"redis-server did not answer:\n{said}");
                }
                await Task.Delay(20);
            }
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>One field of INFO (used_memory, say) as a number.</summary>
    public async Task<long> InfoAsync(string section, string field)
    {
        using var connection = new RespConnection();
        await connection.OpenAsync(EndPoint, CancellationToken.None);
        if (await connection.GetAsync(RespConnection.Command("INFO", section), CancellationToken.None) != 200)
            throw new InvalidOperationException("INFO failed");
        foreach (var line in Encoding.ASCII.GetString(connection.Body.Span).Split("\r\n"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(field.Length + 1), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"INFO {section} has no {field}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        _folder.Delete(recursive: true);
    }
}

/// <summary>
/// Redis's own protocol (RESP2), one command and its whole reply at a time. An error reply counts as status 500,
/// anything else as 200; <see cref="Body"/> is the reply as sent.
/// </summary>
internal sealed class RespConnection : LeaderboardLoad.ILoadConnection
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private byte[] _buffer = new byte[64 * 1024];
    private int _filled;

    public ReadOnlyMemory<byte> Body { get; private set; }

    /// <summary>A command as Redis reads it: an array of bulk strings.</summary>
    public static byte[] Command(params string[] parts)
    {
        var text = new StringBuilder().Append('*').Append(parts.Length).Append("\r\n");
        foreach (var part in parts) text.Append('$').Append(Encoding.UTF8.GetByteCount(part)).Append("\r\n").Append(part).Append("\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public async Task OpenAsync(IPEndPoint server, CancellationToken ct) => await _socket.ConnectAsync(server, ct);

    public async ValueTask<int> GetAsync(byte[] request, CancellationToken ct)
    {
        await _socket.SendAsync(request, SocketFlags.None, ct);
        return await ReadReplyAsync(ct);
    }

    /// <summary>Sends commands already joined together and reads their <paramref name="replies"/> replies; the count of error replies.</summary>
    public async Task<int> SendManyAsync(byte[] commands, int replies, CancellationToken ct)
    {
        await _socket.SendAsync(commands, SocketFlags.None, ct);
        var errors = 0;
        for (var i = 0; i < replies; i++)
            if (await ReadReplyAsync(ct) != 200) errors++;
        return errors;
    }

    // Replies are read whole; bytes past the end of one (only when several were sent) are kept for the next.
    private async ValueTask<int> ReadReplyAsync(CancellationToken ct)
    {
        if (Body.Length > 0)
        {
            var used = Body.Length;
            Buffer.BlockCopy(_buffer, used, _buffer, 0, _filled - used);
            _filled -= used;
            Body = ReadOnlyMemory<byte>.Empty;
        }
        while (true)
        {
            var length = _filled == 0 ? 0 : ReplyLength(_buffer.AsSpan(0, _filled));
            if (length > 0)
            {
                Body = _buffer.AsMemory(0, length);
                return _buffer[0] == (byte)'-' ? 500 : 200;
            }
            if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            var read = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None, ct);
            if (read == 0) throw new IOException("connection closed by redis");
            _filled += read;
        }
    }

    // The length of the whole reply at the start of data, or 0 while it is not all there.
    internal static int ReplyLength(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return 0;
        var lineEnd = data.IndexOf("\r\n"u8);
        if (lineEnd < 0) return 0;
        var afterLine = lineEnd + 2;
        switch (data[0])
        {
            case (byte)'+' or (byte)'-' or (byte)':':
                return afterLine;
            case (byte)'$':
                if (!Utf8Parser.TryParse(data[1..lineEnd], out int size, out _)) throw new InvalidDataException("bad bulk length");
                if (size < 0) return afterLine;
                return data.Length >= afterLine + size + 2 ? afterLine + size + 2 : 0;
            case (byte)'*':
                if (!Utf8Parser.TryParse(data[1..lineEnd], out int count, out _)) throw new InvalidDataException("bad array length");
                var at = afterLine;
                for (var i = 0; i < count; i++)
                {
                    var element = ReplyLength(data[at..]);
                    if (element == 0) return 0;
                    at += element;
                }
                return at;
            default:
                throw new InvalidDataException($"not a RESP reply: '{(char)data[0]}'");
        }
    }

    public void Dispose() => _socket.Dispose();
}
