using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Quarrytide.Desktop.Tests.Support;

/// <summary>The real desktop program running as a child process, for tests that send it signals while it runs.</summary>
public sealed partial class SignalledGame : IDisposable
{
    public const int SIGINT = 2, SIGTERM = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();
    private readonly object _gate = new();

    public SignalledGame(IEnumerable<string> args, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        _process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) { _output.AppendLine(e.Data); Monitor.PulseAll(_gate); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _error.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_gate) return _output.ToString(); } }
    public string Error { get { lock (_gate) return _error.ToString(); } }

    /// <summary>Waits until standard output has a line equal to <paramref name="line"/>; false at the deadline or exit.</summary>
    public bool WaitForLine(string line, TimeSpan deadline)
    {
        var until = DateTime.UtcNow + deadline;
        lock (_gate)
            while (!_output.ToString().Split('\n').Any(l => l.TrimEnd('\r') == line))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        return true;
    }

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent");
    }

    /// <summary>The exit code, or null when the program still runs at the deadline.</summary>
    public int? WaitForExit(TimeSpan deadline)
    {
        if (!_process.WaitForExit(deadline)) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public override string ToString() => $"--- stdout ---\n{Output}\n--- stderr ---\n{Error}";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    /// <summary>
    /// Whether signal <paramref name="signal"/> is ignored by this test process: a child would inherit that and never
    /// see it (a test run started in the background of a script ignores Ctrl+C).
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}

/// <summary>A test that sends the program a signal this test process does not ignore.</summary>
public sealed class SignalFactAttribute : FactAttribute
{
    public SignalFactAttribute(int signal)
    {
        if (SignalledGame.IgnoredHere(signal)) Skip = $"signal {signal} is ignored by the test run, so the program would not see it";
    }
}
