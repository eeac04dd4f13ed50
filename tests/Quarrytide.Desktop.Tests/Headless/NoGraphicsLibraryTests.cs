/*
 * Runs a scripted headless game inside the test process itself and then searches that process's
 * loaded modules for raylib.
 */
using System.Diagnostics;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class NoGraphicsLibraryTests
{
    [Fact]
    public void Headless_run_in_this_process_never_loads_the_native_graphics_library()
    {
        var dir = Support.GameProcess.TempDir();
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["echo headless-ok", "wait 5", "quit 0"]);
        var output = new StringWriter();
        int code = DesktopCommandLine.Run(["--headless", "--scene", "Gallery", "--exec", script, "--data-dir", dir], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Contains("headless-ok", output.ToString());
        // The list covers the whole process, so raylib loaded by another test that ran earlier in
        // it would fail this check too.
        var natives = Process.GetCurrentProcess().Modules.Cast<ProcessModule>()
            .Select(m => m.ModuleName).Where(n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Empty(natives);
    }
}
