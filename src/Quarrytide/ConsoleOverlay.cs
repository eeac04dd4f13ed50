/*
 * Edits one line of console input from the keyboard and paints it under the console's history.
 * HandleKeys changes the typed line and, on Enter, echoes it to the host's console and executes it
 * there; Draw reads the history back from that console, so the overlay stores no output itself.
 * Draw returns at once while the console is closed, but HandleKeys makes no such test, so its
 * caller decides when keys reach it.
 */
using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>The developer console drawn over the game: its printed lines and the line being typed.</summary>
internal sealed class ConsoleOverlay
{
    private readonly Fonts _fonts;
    private string _line = "";
    private readonly List<string> _entered = new();
    private int _recall = -1;

    public ConsoleOverlay(Fonts fonts) => _fonts = fonts;

    public void HandleKeys(E.GameHost host, IReadOnlySet<KeyboardKey> pressed)
    {
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32 && ch != '`') _line += char.ConvertFromUtf32(ch);
        bool Pressed(KeyboardKey k) => pressed.Contains(k) || Raylib.IsKeyPressed(k);
        if ((Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _line.Length > 0)
            _line = _line[..^1];
        if (Pressed(KeyboardKey.Escape)) host.Console.IsOpen = false;
        if (Pressed(KeyboardKey.Up) && _entered.Count > 0)
        {
            // A recall of -1 means no entry is being recalled, so the first Up takes the newest.
            // With three entries, repeated presses give 2, 1, 0 and then stay at 0.
            _recall = _recall < 0 ? _entered.Count - 1 : Math.Max(0, _recall - 1);
            _line = _entered[_recall];
        }
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
        {
            var line = _line.Trim();
            _line = "";
            _recall = -1;
            if (line.Length == 0) return;
            _entered.Add(line);
            host.Console.Print("> " + line);
            host.Console.Execute(line);
        }
    }

    public void Draw(E.GameHost host, int width, int height)
    {
        if (!host.Console.IsOpen) return;
        float size = Math.Clamp(height / 40f, 14f, 22f);
        float panelH = height * 0.45f;
        Raylib.DrawRectangle(0, 0, width, (int)panelH, new Color(12, 16, 24, 215));
        Raylib.DrawRectangle(0, (int)panelH, width, 2, new Color(90, 170, 255, 255));
        var history = host.Console.History;
        // Rows are drawn upwards from the newest, and this count stops them at the panel's top. At
        // height 720 the size is 18 and the panel 324 high, so (324 - 39.6) / 20.7 gives 13 rows.
        int rows = (int)((panelH - size * 2.2f) / (size * 1.15f));
        float y = panelH - size * 2.4f;
        for (int i = history.Count - 1; i >= 0 && rows-- > 0; i--)
        {
            var text = history[i];
            var color = text.StartsWith("error:", StringComparison.Ordinal) ? new Color(255, 120, 110, 255)
                : text.StartsWith("> ", StringComparison.Ordinal) ? new Color(140, 200, 255, 255) : new Color(225, 230, 235, 255);
            // Lines laid out in columns with runs of spaces (help) keep their columns in the proportional font.
            int gap = text.IndexOf("  ", StringComparison.Ordinal);
            // The first run of two spaces splits the line, unless it starts the line or is its
            // last two characters; echoed commands stay as typed.
            if (gap > 0 && gap < text.Length - 2 && !text.StartsWith("> ", StringComparison.Ordinal))
            {
                _fonts.Draw(text.AsSpan(0, gap), new Vector2(12, y), size, color);
                _fonts.Draw(text.AsSpan(gap).TrimStart(), new Vector2(12 + size * 17, y), size, color);
            }
            else _fonts.Draw(text, new Vector2(12, y), size, color);
            y -= size * 1.15f;
        }
        // Shown for the first half of each second: 1.3 gives 2, even, and 1.7 gives 3, odd.
        bool caret = (int)(Raylib.GetTime() * 2) % 2 == 0;
        _fonts.Draw(Prompt(caret), new Vector2(12, panelH - size * 1.2f), size, Color.White);
    }

    private string _prompt = "> ", _promptLine = "";
    private bool _promptCaret;

    /// <summary>The line being typed after its prompt, with the blinking caret: made again only when either changes.</summary>
    private string Prompt(bool caret)
    {
        // Comparing references is enough because strings are immutable: an edit puts a new string
        // in _line.
        if (!ReferenceEquals(_promptLine, _line) || _promptCaret != caret)
        {
            _promptLine = _line;
            _promptCaret = caret;
            _prompt = "> " + _line + (caret ? "_" : "");
        }
        return _prompt;
    }
}
