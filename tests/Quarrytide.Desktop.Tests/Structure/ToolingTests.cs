/*
 * Runs the repository's shell scripts as child processes and checks their exit codes, output and
 * side effects, and compares the CI script with the README. Script paths and the working directory
 * come from the solution folder, found by climbing from the test output. The PostgreSQL test
 * starts a server, starts it again, stops it and cleans up, in that order, and its attribute skips
 * it where such a server cannot be run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quarrytide.Desktop.Tests.Structure;

/// <summary>The scripts around the tests: the closing totals, the packages the README names, the database CI starts.</summary>
public sealed partial class ToolingTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrytide.sln"))) return dir.FullName;
        throw new InvalidOperationException("the solution folder is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs a script from the solution folder with the given variables added to the inherited
    /// environment. The returned text is all of standard output followed by all of standard error,
    /// not interleaved as written.
    /// </summary>
    private static (int Code, string Output) Bash(string script, string[] args, string? input = null, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            UseShellExecute = false, WorkingDirectory = Root };
        psi.ArgumentList.Add(Path.Combine(Root, script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read below;
        // otherwise a script filling the error pipe would block and neither side would go on.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(input ?? "");
        // Closing the input gives the script its end of file, without which one that reads to the
        // end would wait forever.
        p.StandardInput.Close();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill(true);
        // ExitCode can be read only after the process has ended, so this also waits out a kill.
        p.WaitForExit();
        return (p.ExitCode, output + stderr.Result);
    }

    private const string Project1 = "Passed!  - Failed:     0, Passed:   267, Skipped:     0, Total:   267, Duration: 1 s - A.dll (net10.0)";
    private const string Project2 = "Passed!  - Failed:     0, Passed:   109, Skipped:    52, Total:   161, Duration: 2 s - B.dll (net10.0)";
    private const string Project3 = "Failed!  - Failed:     2, Passed:    80, Skipped:     1, Total:    83, Duration: 2 s - C.dll (net10.0)";

    /// <summary>
    /// The counts are summed over the projects: 267 + 109 + 80 = 456 passed and 0 + 52 + 1 = 53
    /// skipped. A single "Skipped" test line adds nothing to the 52 of its summary. A run with
    /// status 1 but no failure in its summaries must still show 1 failed, so an abort does not look
    /// like success.
    /// </summary>
    [Theory]
    [InlineData(0, "376 passed, 0 failed, 52 skipped", new[] { Project1, "  Skipped Some.Test [1 ms]", Project2 })]
    [InlineData(1, "456 passed, 2 failed, 53 skipped", new[] { Project1, Project2, Project3 })]
    [InlineData(1, "267 passed, 1 failed, 0 skipped", new[] { Project1, "The active test run was aborted." })]
    [InlineData(0, "0 passed, 0 failed, 0 skipped", new string[0])]
    public void The_closing_line_counts_passed_failed_and_skipped_tests(int status, string expected, string[] lines)
    {
        var (code, output) = Bash("scripts/totals.sh", [status.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            string.Join('\n', lines) + "\n");
        // The script reports the totals and exits with 0 even when the status passed to it is 1.
        Assert.Equal(0, code);
        Assert.Equal(expected, output.Trim());
    }

    [Fact]
    public void The_readme_names_every_package_the_ci_installs_for_the_tests()
    {
        string ci = File.ReadAllText(Path.Combine(Root, ".ci", "run"));
        string readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        // Continued lines are joined first because the pattern stops at the end of a line; without
        // that, packages after a backslash would be missed.
        var install = InstallLine().Match(ci.Replace("\\\n", " "));
        Assert.True(install.Success, "the CI script installs its packages with apt-get install");
        // Options and the output redirection are dropped, so "-y xdotool >/dev/null" leaves only
        // xdotool. Any other shell word on that line would be taken for a package.
        var packages = install.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => !p.StartsWith('-') && p != ">/dev/null").ToList();
        // A known package guards against an empty list, for which the check of all packages below
        // would pass.
        Assert.Contains("xdotool", packages);
        Assert.All(packages, p => Assert.Contains(p, readme));
        Assert.Contains("postgresql", readme);
    }

    [GeneratedRegex(@"apt-get install ([^\n]*)")]
    private static partial Regex InstallLine();

    [PostgresFact]
    public void The_ci_stops_the_database_server_it_started_and_leaves_one_that_was_running()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quarrytide-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string data = Path.Combine(dir, "pg"), first = Path.Combine(dir, "first"), second = Path.Combine(dir, "second");
        // Both starts share the port and data folder, so the second meets the first one's server.
        // Each call copies this dictionary and adds its own file for reporting a started server.
        var env = new Dictionary<string, string> { ["QT_PG_PORT"] = "55491", ["QT_PG_DATA"] = data };
        try
        {
            var start = Bash("scripts/start-postgres.sh", [], env: new(env) { ["QT_PG_STARTED_FILE"] = first });
            Assert.True(start.Code == 0, start.Output);
            Assert.Equal(data, File.ReadAllText(first).Trim());

            // A second start finds the server running: it did not start it, so it does not hand it over to stop.
            var again = Bash("scripts/start-postgres.sh", [], env: new(env) { ["QT_PG_STARTED_FILE"] = second });
            Assert.True(again.Code == 0, again.Output);
            // A missing file and an empty one both mean that the script claims no server.
            Assert.False(File.Exists(second) && new FileInfo(second).Length > 0);

            var stop = Bash("scripts/stop-postgres.sh", [File.ReadAllText(first).Trim()]);
            Assert.True(stop.Code == 0, stop.Output);
            Assert.Contains("stopped the server", stop.Output);
            // PostgreSQL keeps this file in its data folder while it runs and removes it on a
            // clean shutdown.
            Assert.False(File.Exists(Path.Combine(data, "postmaster.pid")), "the server still runs");
        }
        finally
        {
            // Runs after a failed assertion too, so no server outlives the test. The result is
            // ignored, since the server is normally stopped by now, and it comes before the folder
            // is deleted from under the server.
            Bash("scripts/stop-postgres.sh", [data]);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A test that starts a private PostgreSQL server: skipped unless its programs are installed and the run is root.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // The programs sit in one subfolder per version, so any version with initdb will do. The
        // first check is needed because listing a missing folder throws.
        bool installed = Directory.Exists("/usr/lib/postgresql")
                         && Directory.EnumerateDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "initdb")));
        if (!installed) Skip = "PostgreSQL is not installed (apt-get install postgresql)";
        else if (Environment.UserName != "root") Skip = "starting a private PostgreSQL server needs root";
    }
}
