namespace Quarrytide.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(long Frame, LogLevel Level, string Text);

/// <summary>
/// The engine log of one host. The game's fixed log lines go here; tests read <see cref="Lines"/>.
/// Writing is thread-safe; <see cref="LineWritten"/> fires on the writing thread.
/// </summary>
public sealed class EngineLog
{
    private const int MaxKept = 20000;
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();
    private readonly Func<long> _frame;

    internal EngineLog(Func<long> frame) => _frame = frame;

    /// <summary>Raised for every line, after it is stored.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>A copy of the lines kept so far (the newest <c>20000</c>).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The texts of the kept lines, oldest first.</summary>
    public IReadOnlyList<string> Texts
    {
        get { lock (_gate) return _lines.Select(l => l.Text).ToArray(); }
    }

    /// <summary>Whether a kept line is exactly <paramref name="text"/> (the game's fixed log lines).</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _lines.Any(l => l.Text == text);
    }

    /// <summary>Whether a kept line contains <paramref name="fragment"/> anywhere.</summary>
    public bool Mentions(string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string text)
    {
        lock (_gate) return _lines.Count(l => l.Text == text);
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(_frame(), level, text);
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > MaxKept) _lines.RemoveRange(0, _lines.Count - MaxKept);
        }
        LineWritten?.Invoke(line);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}

/// <summary>Static access to the current host's log, as game code writes it.</summary>
public static class Log
{
    public static void Info(string text) => Target?.Info(text);
    public static void Warning(string text) => Target?.Warning(text);
    public static void Error(string text) => Target?.Error(text);

    private static EngineLog? Target => GameHost.Current?.Log;
}
