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

    /// <summary>A fresh folder for one test's data and files.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrytide-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
