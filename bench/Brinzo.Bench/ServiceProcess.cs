using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Bench;

/// <summary>The service started as its own program, the way a group runs it for a shared board.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output;
    private bool _disposed;

    private ServiceProcess(Process process, IPEndPoint endPoint, StringBuilder output)
    {
        _process = process;
        _output = output;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The processor time the program has used so far.</summary>
    public TimeSpan ProcessorTime => _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;

    /// <summary>The program's resident memory now, from /proc (Linux only; the shell and taskset exec into it, so the id is the program's).</summary>
    public long ResidentBytes => ProcStatus.ResidentBytes(_process.Id);

    /// <summary>What the program has written so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <param name="settings">The service's settings besides the board's codes, as configuration keys (in the environment).</param>
    /// <param name="openFiles">The open-file limit to start it with (through the shell's ulimit), or null for ours.</param>
    /// <param name="cores">The processors it may run on, in taskset's list form ("0-1"), or null for any.</param>
    /// <param name="serveWithin">How long it may take to serve (a large board takes its time to load); 30 s by default.</param>
    public static async Task<ServiceProcess> StartAsync(BoardCodes codes, IReadOnlyDictionary<string, string> settings,
        int? openFiles = null, string? cores = null, TimeSpan? serveWithin = null)
    {
        var endPoint = new IPEndPoint(IPAddress.Loopback, LoopbackPort.Free());
        var command = new List<string>();
        if (openFiles is { } files) command.AddRange(["/bin/sh", "-c", $"ulimit -n {files} && exec \"$0\" \"$@\""]);
        if (cores is not null) command.AddRange(["taskset", "-c", cores]);
        command.AddRange([Dotnet.Host(), "exec", Path.Combine(AppContext.BaseDirectory, "Brinzo.Services.dll"), "--urls", $"http://{endPoint}"]);

        var process = Process.Start(StartInfo(codes, settings, command))!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var child = new ServiceProcess(process, endPoint, output);
        try
        {
            await child.WaitUntilServingAsync(codes, serveWithin ?? TimeSpan.FromSeconds(30));
            return child;
        }
        catch
        {
            child.Dispose();
            throw;
        }
    }

    /// <summary>Runs the program once with these arguments (a board command, say) and waits for it to end.</summary>
    public static async Task<(int Exit, string Output)> RunOnceAsync(BoardCodes codes, IReadOnlyDictionary<string, string> settings,
        params string[] arguments)
    {
        using var process = Process.Start(StartInfo(codes, settings,
            [Dotnet.Host(), "exec", Path.Combine(AppContext.BaseDirectory, "Brinzo.Services.dll"), .. arguments]))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await errors);
    }

    private static ProcessStartInfo StartInfo(BoardCodes codes, IReadOnlyDictionary<string, string> settings, List<string> command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
        start.Environment["Boards__0__PublicCode"] = codes.PublicCode;
        start.Environment["Boards__0__PrivateCode"] = codes.PrivateCode;
        start.Environment["RateLimit__WritesPerMinute"] = "0";
        start.Environment["RateLimit__ReadsPerMinute"] = "0";
        start.Environment["Connections__PerAddress"] = "0";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        foreach (var (key, value) in settings) start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        return start;
    }

    /// <summary>Waits until a list answers 200 (a store that is loading or reconnecting answers 503 meanwhile).</summary>
    public async Task WaitUntilServingAsync(BoardCodes codes, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var last = "no answer";
        while (true)
        {
            try
            {
                var (status, _) = await LeaderboardLoad.GetOnceAsync(EndPoint, $"/lb/{codes.PublicCode}/pipe/0/1");
                if (status == 200) return;
                last = $"answered {status}";
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                last = e.Message;
            }
            if (DateTime.UtcNow >= deadline || _process.HasExited)
                throw new InvalidOperationException($"the service did not serve ({last}):\n{Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Kill();
        _process.Dispose();
    }
}
