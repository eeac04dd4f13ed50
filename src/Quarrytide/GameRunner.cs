using System.Diagnostics;
using System.Globalization;
using Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Sets up the game host for the desktop program and runs its loop, with a window or headless.
/// Nothing here touches the graphics library: the window lives in <see cref="WindowLoop"/>.
/// </summary>
public static class GameRunner
{
    /// <summary>The map a plain start plays single-player when no scene is asked for and no boot scene exists.</summary>
    public const string FirstMap = "f_GreenMap";

    /// <summary>The showcase scene used when the content has no maps.</summary>
    public const string FirstScene = "Playground";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (!DataFolderWritable(options.DataDir, out string? problem))
        {
            error.WriteLine($"error: the data folder '{options.DataDir}' cannot be written ({problem}); choose another with --data-dir");
            return 2;
        }
        LoadGameAssembly();
        using var host = new GameHost(new HostOptions
        {
            Name = "desktop",
            DataDir = options.DataDir,
            Clock = options.Headless ? new FixedClock() : new RealClock(),
            RethrowExceptions = false,
            Output = output,
        });
        using (host.Enter())
        {
            // The desktop process runs this one host, so physics may use Jitter2's worker threads.
            host.Physics.Multithreaded = Environment.ProcessorCount > 2;
            RenderCommands.Register(host);
            Quarrytide.Game.Core.GameSetup.Install(host);
            if (!Networking.Configure(host, options, output, error)) return 2;
            if (!StartScene(host, options, error)) return 2;
            if (options.Exec != null && !host.Console.QueueScriptFile(options.Exec)) return 2;
        }
        using var signals = ShutdownSignals.Install(host);
        int code = options.Headless ? RunHeadless(host, options, output, error) : WindowLoop.Run(host, options, output, error);
        return code;
    }

    /// <summary>Whether files can be made in the data folder (made when missing), tried with a file of its own.</summary>
    private static bool DataFolderWritable(string dir, out string? problem)
    {
        string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e switch
            {
                UnauthorizedAccessException => "permission denied",
                DirectoryNotFoundException => "a part of the path is missing",
                _ when File.Exists(dir) => "it is a file, not a folder",
                _ => e.Message.TrimEnd('.'),
            };
            return false;
        }
    }

    private static bool StartScene(GameHost host, DesktopOptions options, TextWriter error)
    {
        var content = host.Content;
        if (options.Scene == null && content.FindScene(0) == null && content.FindScene(FirstMap) != null)
        {
            // A newcomer's first run lands on a map with a character to walk, as a single-player game.
            Quarrytide.Game.Core.GameSetup.StartMap(host, [FirstMap]);
            Quarrytide.Game.Core.MenuScene.RememberStart(host, FirstMap);
            return true;
        }
        var spec = options.Scene != null
            ? content.FindScene(options.Scene) ?? (int.TryParse(options.Scene, out int i) ? content.FindScene(i) : null)
            : content.FindScene(0) ?? content.FindScene(FirstScene);
        if (spec == null)
        {
            if (options.Scene != null)
            {
                error.WriteLine($"error: no scene named '{options.Scene}' (scenes: {string.Join(", ", content.Scenes.Select(s => s.Name))})");
                return false;
            }
            return true; // an empty world still runs the console
        }
        try
        {
            host.Scenes.LoadSceneNow(spec);
            Quarrytide.Game.Core.MenuScene.RememberStart(host, spec.Name);
        }
        catch (ContentException e)
        {
            error.WriteLine($"error: scene '{spec.Name}' cannot be built: {e.Message}");
            return false;
        }
        return true;
    }

    private static int RunHeadless(GameHost host, DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (options.Screenshot != null) error.WriteLine("warning: --screenshot needs a window; ignored with --headless");
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (host.QuitCode == null && (options.Frames == null || frames < options.Frames))
        {
            host.Step();
            frames++;
            // Without a frame budget the headless game keeps real time, like a window would.
            if (options.Frames == null)
            {
                double ahead = frames / (double)Math.Max(1, host.Time.TargetFrameRate) - watch.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        if (options.Frames != null) PrintFps(output, frames, watch.Elapsed.TotalSeconds);
        return host.QuitCode ?? 0;
    }

    internal static void PrintFps(TextWriter output, long frames, double seconds)
    {
        double fps = seconds > 0 ? frames / seconds : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps = {fps:0.0}"));
        output.Flush();
    }

    private static void LoadGameAssembly()
    {
        // The game's components are found by name in data files, so its assembly must be loaded first.
        try
        {
            ComponentTypes.Register(System.Reflection.Assembly.Load("Quarrytide.Game"));
        }
        catch (Exception e) when (e is FileNotFoundException or BadImageFormatException)
        {
        }
    }
}
