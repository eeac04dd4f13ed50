using System.Diagnostics;
using System.Text;

namespace Quarrytide.Desktop.Tests.Support;

/// <summary>The outcome of one run of the desktop program.</summary>
public sealed record RunResult(int ExitCode, string Output, string Error)
{
    public IEnumerable<string> Lines => Output.Split('\n').Select(l => l.TrimEnd('\r'));
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Error}";
}

/// <summary>Runs the real desktop program (the built quarrytide beside the tests) as a child process.</summary>
public static class GameProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "quarrytide.dll");

    /// <summary>Runs with the arguments; a run that outlives <paramref name="limit"/> is ended and fails the test.</summary>
    public static RunResult Run(IEnumerable<string> args, string? display = null, TimeSpan? limit = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var output = new StringBuilder();
        var error = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quarrytide {string.Join(' ', args)} did not finish\n{output}\n{error}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>Starts the program and leaves it running; its output lines can be waited for while it runs.</summary>
    public static RunningGame Start(IEnumerable<string> args) => new(args);

    /// <summary>A fresh folder for one test's data and files.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrytide-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A running desktop program whose standard output and error lines are collected as they come.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    internal RunningGame(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        _process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines)
        {
            _lines.Add(line.TrimEnd('\r'));
            Monitor.PulseAll(_lines);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <summary>The first line that matches, waiting for it until the deadline; fails the test with all output
    /// otherwise.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (true)
            {
                var found = _lines.FirstOrDefault(match);
                if (found != null) return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited && !_lines.Any(match))
                {
                    if (_process.HasExited) Monitor.Wait(_lines, 200); // the last lines may still be on their way
                    found = _lines.FirstOrDefault(match);
                    if (found != null) return found;
                    throw new Xunit.Sdk.XunitException($"no line {what}; output:\n{string.Join('\n', _lines)}");
                }
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits for the program to end by itself; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new Xunit.Sdk.XunitException($"the program did not end; output:\n{string.Join('\n', Lines)}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
