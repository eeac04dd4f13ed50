using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quarrytide.TestKit;

/// <summary>
/// A room server as its own process (the real `quarrytide-server`, from this test's output folder), for tests
/// where a server must die as a process dies. Started on a free port of 127.0.0.1; its start lines give its
/// address and, in a directory, its id. Everything it writes is kept in <see cref="Output"/>.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly bool _inDirectory;

    private ServerProcess(Process process, bool inDirectory)
    {
        _process = process;
        _inDirectory = inDirectory;
    }

    /// <summary>"127.0.0.1:PORT" clients connect to.</summary>
    public string Address { get; private set; } = "";

    /// <summary>The server's id in its room directory; empty when it runs alone.</summary>
    public string ServerId { get; private set; } = "";

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Every line the server wrote so far, standard output and error together.</summary>
    public string[] Output
    {
        get
        {
            lock (_output) return _output.ToArray();
        }
    }

    /// <summary>Starts a server with these options (a free port of 127.0.0.1 unless they name one) and waits for its
    /// start lines.</summary>
    public static ServerProcess Start(params string[] options)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "quarrytide-server.dll");
        if (!File.Exists(dll))
            throw new Xunit.Sdk.XunitException($"the room server is not built next to the tests ({dll})");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        if (!options.Contains("--port"))
        {
            info.ArgumentList.Add("--port");
            info.ArgumentList.Add("0");
        }
        foreach (var o in options) info.ArgumentList.Add(o);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var process = Process.Start(info) ?? throw new Xunit.Sdk.XunitException("the room server did not start");
        bool directory = options.Contains("--directory");
        var server = new ServerProcess(process, directory);
        process.OutputDataReceived += (_, e) => server.Line(e.Data);
        process.ErrorDataReceived += (_, e) => server.Line(e.Data);
        process.Exited += (_, _) => server._ready.TrySetResult();
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!server._ready.Task.Wait(TimeSpan.FromSeconds(30)) || server.Address.Length == 0
            || (directory && server.ServerId.Length == 0))
        {
            server.Dispose();
            throw new Xunit.Sdk.XunitException("the room server did not start:\n" + string.Join("\n", server.Output));
        }
        if (!server.TakesConnections(TimeSpan.FromSeconds(30)))
        {
            server.Dispose();
            throw new Xunit.Sdk.XunitException(
                "the room server takes no connections:\n" + string.Join("\n", server.Output));
        }
        return server;
    }

    /// <summary>Connects once and lets go: the first connection to a new process is slow (its code is still being
    /// compiled), and on a busy machine slower than a client's connection attempts last.</summary>
    private bool TakesConnections(TimeSpan deadline)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < deadline && !_process.HasExited)
        {
            var probe = new Probe();
            using var transport = new Quarrytide.Protocol.LiteNetClientTransport();
            transport.Connect(Address);
            while (!probe.Ended && watch.Elapsed < deadline)
            {
                transport.Poll(probe);
                if (probe.Connected)
                {
                    transport.Disconnect();
                    return true;
                }
                Thread.Sleep(5);
            }
        }
        return false;
    }

    private sealed class Probe : Quarrytide.Protocol.IClientTransportHandler
    {
        public bool Connected, Ended;
        public void OnConnected() => Connected = true;
        public void OnData(ReadOnlySpan<byte> data, Quarrytide.Protocol.Delivery delivery) { }
        public void OnDisconnected(Quarrytide.Protocol.DisconnectCause cause, ReadOnlySpan<byte> reason) =>
            Ended = true;
    }

    private void Line(string? line)
    {
        if (line == null) return;
        lock (_output) _output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } listening)
        {
            Address = listening.Groups[1].Value;
            // A server without a directory writes nothing more at start.
            if (!_inDirectory) _ready.TrySetResult();
        }
        if (DirectoryLine().Match(line) is { Success: true } directory)
        {
            ServerId = directory.Groups[1].Value;
            _ready.TrySetResult();
        }
    }

    [GeneratedRegex(@"^Quarrytide room server listening on (\S+) ")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"^In the room directory at .* as ([0-9A-F]{16}),")]
    private static partial Regex DirectoryLine();

    /// <summary>Ends the process at once, as `kill -9` does: no goodbye to its clients or its directory.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: false);
        _process.WaitForExit(10_000);
    }

    /// <summary>Asks the process to stop as an operator's Ctrl+C or `kill` does (it leaves its directory).</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        if (OperatingSystem.IsWindows() || SendSignal(_process.Id, 15) != 0) _process.Kill();
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.WaitForExit(10_000);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        _process.Dispose();
    }
}
