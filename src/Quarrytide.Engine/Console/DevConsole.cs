using System.Globalization;

namespace Quarrytide.Engine;

/// <summary>A console command failed; the message is printed as one line and the script goes on.</summary>
public sealed class ConsoleError(string message) : Exception(message);

/// <summary>One registered command.</summary>
public sealed record ConsoleCommand(string Name, string Usage, string Help, Action<string[]> Run);

/// <summary>
/// The developer console: a table of named commands, a history of printed lines for the on-screen
/// overlay, and scripts (from <c>--exec</c>) that run a line at a time from the first frame, pausing at
/// <c>wait</c> and <c>wait_s</c>, or until something has happened (<c>wait_for</c>: a scene is up, a control is
/// shown, a connection is made), however many frames or seconds that takes on this machine. Output goes to the host's
/// output, one line per print.
/// </summary>
public sealed class DevConsole
{
    private readonly GameHost _host;
    private readonly Dictionary<string, ConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (string Usage, Func<string[], Func<bool>> Make)> _conditions =
        new(StringComparer.OrdinalIgnoreCase);
    private readonly Queue<string> _script = new();
    private readonly List<string> _history = new();
    private int _waitFrames;
    private double _waitUntil = double.NegativeInfinity;
    private Func<bool>? _waitFor;
    private string _waitingFor = "";
    private double _waitForUntil;

    public DevConsole(GameHost host)
    {
        _host = host;
        host.FrameStarted += RunScript;
        Register("help", "help [COMMAND]", "lists the commands, or explains one", Help);
        Register("echo", "echo TEXT", "prints TEXT on its own line", a => Print(string.Join(' ', a)));
        // A pause longer than an hour of play is a typing slip that would leave the script stuck; it is refused.
        Register("wait", "wait FRAMES", "pauses the script for a number of frames",
            a => _waitFrames = InRange(ArgInt(a, 0, "FRAMES"), 0, MaxWaitFrames, "FRAMES"));
        Register("wait_s", "wait_s SECONDS", "pauses the script for a number of seconds",
            a => _waitUntil = _host.Time.UnscaledTime + InRange(ArgFloat(a, 0, "SECONDS"), 0, MaxWaitSeconds, "SECONDS"));
        Register("wait_for", "wait_for CONDITION [ARGS]",
            $"pauses the script until the condition holds, at most {MaxWaitForSeconds:0} s (an error line then); " +
            "'wait_for' alone lists the conditions", WaitFor);
        RegisterCondition("scene", "scene NAME", a =>
        {
            if (a.Length == 0) throw new ConsoleError("a scene name is needed");
            string name = string.Join(' ', a);
            return () => !_host.Scenes.IsLoading && _host.Scenes.ActiveSceneName == name;
        });
        Register("scene", "scene NAME", "loads a scene by name or build position", LoadScene);
        Register("screenshot", "screenshot FILE", "saves the next drawn frame as a PNG", Screenshot);
        Register("quit", "quit [CODE]", "ends the program with an exit code (default 0)",
            a => _host.Quit(a.Length > 0 ? ArgInt(a, 0, "CODE") : 0));
    }

    /// <summary>Whether the overlay is open (toggled with the backquote key by the window).</summary>
    public bool IsOpen { get; set; }

    /// <summary>Printed lines, newest last, for the overlay.</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Set by the window: takes a screenshot of the next frame into the given file.</summary>
    public Action<string>? ScreenshotHandler { get; set; }

    public IEnumerable<ConsoleCommand> Commands => _commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal);

    /// <summary>Whether a script still has lines to run.</summary>
    public bool ScriptRunning => _script.Count > 0;

    public void Register(string name, string usage, string help, Action<string[]> run) =>
        _commands[name] = new ConsoleCommand(name, usage, help, run);

    /// <summary>Adds a condition a script can wait for with <c>wait_for NAME ARGS</c>: <paramref name="make"/>
    /// checks the arguments (throwing <see cref="ConsoleError"/> when they are wrong) and returns the test, which
    /// is asked once a frame, with the host current, until it holds.</summary>
    public void RegisterCondition(string name, string usage, Func<string[], Func<bool>> make) =>
        _conditions[name] = (usage, make);

    /// <summary>Prints a line to the host's output and the overlay history.</summary>
    public void Print(string line)
    {
        _host.Output.WriteLine(line);
        _host.Output.Flush();
        _history.Add(line);
        if (_history.Count > 200) _history.RemoveRange(0, _history.Count - 200);
    }

    /// <summary>Runs one command line now. Returns false (and prints why) when it failed.</summary>
    public bool Execute(string line)
    {
        var words = Tokenize(line);
        if (words.Count == 0) return true;
        if (!_commands.TryGetValue(words[0], out var command))
        {
            Print($"error: unknown command '{words[0]}' (type 'help' for the list)");
            return false;
        }
        try
        {
            using (_host.Enter()) command.Run(words.Skip(1).ToArray());
            return true;
        }
        catch (ConsoleError e)
        {
            Print($"error: {command.Name}: {e.Message} (usage: {command.Usage})");
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Print($"error: {command.Name}: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Queues a script's lines; blank lines and everything after '#' are skipped.</summary>
    public void QueueScript(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length > 0) _script.Enqueue(line);
        }
    }

    /// <summary>Queues the lines of a script file; a missing file is an error line, not a crash.</summary>
    public bool QueueScriptFile(string path)
    {
        try
        {
            QueueScript(File.ReadAllLines(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e switch
            {
                _ when Directory.Exists(path) => "it is a folder, not a file",
                FileNotFoundException or DirectoryNotFoundException => "there is no such file",
                UnauthorizedAccessException => "permission denied",
                _ => e.Message.TrimEnd('.'),
            };
            Print($"error: cannot read script '{path}': {why}");
            return false;
        }
    }

    private void RunScript()
    {
        while (_script.Count > 0 && _host.QuitCode == null)
        {
            if (_waitFrames > 0)
            {
                _waitFrames--;
                return;
            }
            if (_host.Time.UnscaledTime < _waitUntil) return;
            if (_waitFor != null && !WaitedFor()) return;
            Execute(_script.Dequeue());
        }
    }

    private void WaitFor(string[] args)
    {
        if (args.Length == 0)
        {
            foreach (var (_, c) in _conditions.OrderBy(c => c.Key, StringComparer.Ordinal)) Print("wait_for " + c.Usage);
            return;
        }
        if (!_conditions.TryGetValue(args[0], out var condition))
            throw new ConsoleError($"no condition '{args[0]}' (conditions: " +
                                   $"{string.Join(", ", _conditions.Keys.OrderBy(k => k, StringComparer.Ordinal))})");
        _waitFor = condition.Make(args[1..]);
        _waitingFor = string.Join(' ', args);
        _waitForUntil = _host.Time.UnscaledTime + MaxWaitForSeconds;
    }

    /// <summary>Whether the script goes on now: the awaited condition held at the start of the frame before, so what
    /// made it hold has had a whole frame (a menu that just came up has started, updated and been drawn once before
    /// its buttons are clicked); or its time is up, which prints an error line and lets the script go on, as a failed
    /// command does.</summary>
    private bool WaitedFor()
    {
        bool holds;
        try
        {
            using (_host.Enter()) holds = _waitFor!();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Print($"error: wait_for {_waitingFor}: {e.GetType().Name}: {e.Message}");
            holds = true;
        }
        if (!holds && _host.Time.UnscaledTime < _waitForUntil) return false;
        _waitFor = null;
        if (holds) return false;
        Print($"error: wait_for {_waitingFor}: it did not happen within {MaxWaitForSeconds:0} s");
        return true;
    }

    private void Help(string[] args)
    {
        if (args.Length > 0)
        {
            if (!_commands.TryGetValue(args[0], out var c)) throw new ConsoleError($"no command '{args[0]}'");
            Print($"{c.Usage} - {c.Help}");
            return;
        }
        foreach (var c in Commands) Print($"{c.Usage,-28} {c.Help}");
    }

    private void LoadScene(string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("a scene name is needed");
        string name = string.Join(' ', args);
        bool byIndex = int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index);
        if (byIndex ? _host.Content.FindScene(index) == null : _host.Content.FindScene(name) == null)
        {
            var known = _host.Content.Scenes.Select(s => s.BuildIndex >= 0 ? $"{s.BuildIndex} {s.Name}" : s.Name);
            throw new ConsoleError((byIndex ? $"no scene at build position {index}" : $"no scene named '{name}'")
                                   + $" (scenes: {string.Join(", ", known)})");
        }
        try
        {
            if (byIndex)
                _host.Scenes.LoadScene(index);
            else
                _host.Scenes.LoadScene(name);
        }
        catch (ContentException e)
        {
            throw new ConsoleError(e.Message);
        }
    }

    private void Screenshot(string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("a file name is needed");
        if (ScreenshotHandler == null) throw new ConsoleError("no window to take a screenshot of (running headless)");
        ScreenshotHandler(string.Join(' ', args));
    }

    /// <summary>The longest pauses a script may ask for: an hour, in frames at 60 a second and in seconds.</summary>
    public const int MaxWaitFrames = 216_000;
    public const float MaxWaitSeconds = 3600f;

    /// <summary>How long <c>wait_for</c> waits at most: long enough for a start on a machine busy with other work.</summary>
    public const double MaxWaitForSeconds = 180;

    private static T InRange<T>(T value, T min, T max, string name) where T : System.Numerics.INumber<T> =>
        value < min || value > max ? throw new ConsoleError($"{name} must be between {min} and {max}, not {value}") : value;

    public static int ArgInt(string[] args, int index, string name)
    {
        if (index >= args.Length) throw new ConsoleError($"{name} is missing");
        if (!int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new ConsoleError($"{name} must be a whole number, not '{args[index]}'");
        return v;
    }

    public static float ArgFloat(string[] args, int index, string name)
    {
        if (index >= args.Length) throw new ConsoleError($"{name} is missing");
        if (!float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ConsoleError($"{name} must be a number, not '{args[index]}'");
        return v;
    }

    /// <summary>Splits a line into words; double quotes keep spaces inside one word.</summary>
    public static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        foreach (char ch in line)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any) words.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            current.Append(ch);
            any = true;
        }
        if (any) words.Add(current.ToString());
        return words;
    }
}
