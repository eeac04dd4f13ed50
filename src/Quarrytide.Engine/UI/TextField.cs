using System.Numerics;
using System.Text;

namespace Quarrytide.Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>The system clipboard, as text fields see it. The window sets one on the host; tests use <see cref="MemoryClipboard"/>.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard held in memory (headless hosts, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// A one-line text entry. Clicking focuses it; typed text goes in at the caret, replacing any selection;
/// arrows, Home and End move the caret (with Shift they select); Backspace and Delete remove; Ctrl+A selects
/// all; Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste; Enter submits and Escape ends editing.
/// </summary>
public sealed class TextField : Widget
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    public string Placeholder = "";
    public int FontSize = UITheme.FontSize;

    /// <summary>Longest text allowed; 0 for no limit.</summary>
    public int CharacterLimit;

    public ContentType ContentType = ContentType.Standard;
    public Color Color = UITheme.Field;
    public Color TextColor = UITheme.Text;

    public UIAction? OnValueChanged;
    public UIAction? OnEndEdit;
    public UIAction? OnSubmit;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public event Action<string>? Submitted;

    public bool IsFocused { get; private set; }

    public override bool HandlesPointer => true;

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, v.Length);
            _anchor = Math.Min(_anchor, v.Length);
            ValueChanged?.Invoke(v);
            OnValueChanged?.Invoke(v);
        }
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    private string _dots = "";

    /// <summary>What is drawn: the text, or dots for a password (made again only when the length changes, as the text
    /// is drawn every frame).</summary>
    public string DisplayText => ContentType != ContentType.Password ? _text
        : _dots.Length == _text.Length ? _dots : _dots = new string('•', _text.Length);

    public void SetTextWithoutNotify(string value)
    {
        _text = Filter(value ?? "");
        if (CharacterLimit > 0 && _text.Length > CharacterLimit) _text = _text[..CharacterLimit];
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
    }

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/> (the caret goes to the end).</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Gives the field the keyboard, with the caret at the end of its text.</summary>
    public void Focus()
    {
        if (!IsInteractable) return;
        UIEventSystem.For(Host).SetFocus(this);
    }

    internal void BeginEdit()
    {
        if (IsFocused) return;
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    /// <summary>Takes the keyboard away and reports the edited text.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        UIEventSystem.For(Host).SetFocus(null);
    }

    protected internal override void OnFocusLost()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        EndEdit?.Invoke(_text);
        OnEndEdit?.Invoke(_text);
    }

    /// <summary>Puts text in at the caret, replacing the selection, within the limit and the content type.</summary>
    public void Insert(string text)
    {
        var add = Filter(text.Replace("\r", "").Replace("\n", " "), SelectionStart);
        int keep = _text.Length - (SelectionEnd - SelectionStart);
        if (CharacterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, CharacterLimit - keep))];
        if (add.Length == 0 && !HasSelection) return;
        int start = SelectionStart;
        var next = _text[..start] + add + _text[SelectionEnd..];
        _caret = _anchor = start + add.Length;
        SetChanged(next);
    }

    private void DeleteSelection()
    {
        int start = SelectionStart;
        var next = _text[..start] + _text[SelectionEnd..];
        _caret = _anchor = start;
        SetChanged(next);
    }

    private void SetChanged(string next)
    {
        if (next == _text) return;
        _text = next;
        ValueChanged?.Invoke(next);
        OnValueChanged?.Invoke(next);
    }

    private string Filter(string s, int at = 0)
    {
        if (ContentType is ContentType.Standard or ContentType.Password) return s;
        var sb = new StringBuilder();
        bool hasPoint = _text.Contains('.') && ContentType == ContentType.DecimalNumber;
        foreach (char c in s)
        {
            bool ok = ContentType switch
            {
                ContentType.Alphanumeric => char.IsLetterOrDigit(c),
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at + sb.Length == 0),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at + sb.Length == 0) || (c == '.' && !hasPoint),
                _ => true,
            };
            if (!ok) continue;
            if (c == '.') hasPoint = true;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Applies this frame's keys and typed text (the event system calls it while focused).</summary>
    internal void HandleKeys(InputState input, IClipboard clipboard)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && HasSelection && ContentType != ContentType.Password)
        {
            clipboard.SetText(SelectedText);
            if (input.GetKeyDown(Key.X)) DeleteSelection();
        }
        if (ctrl && input.GetKeyDown(Key.V)) Insert(clipboard.GetText());
        if (!ctrl && input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret > 0)
            {
                _anchor = _caret - 1;
                DeleteSelection();
            }
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret < _text.Length)
            {
                _anchor = _caret + 1;
                DeleteSelection();
            }
        }
        if (input.GetKeyDown(Key.Left)) MoveCaret(HasSelection && !shift ? SelectionStart : _caret - 1, shift);
        if (input.GetKeyDown(Key.Right)) MoveCaret(HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(Key.Enter))
        {
            var text = _text;
            Submitted?.Invoke(text);
            OnSubmit?.Invoke(text);
            Unfocus();
        }
        else if (input.GetKeyDown(Key.Escape)) Unfocus();
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>The caret index nearest a window x position (using the theme's text measure).</summary>
    public int IndexAt(float x)
    {
        var r = Rect;
        float padding = 8 * Scale;
        float local = x - r.X - padding;
        var shown = DisplayText;
        float size = FontSize * Scale;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(UIText.Measure(shown[..i], size) - local);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    protected internal override void OnPointerDown(Vector2 point)
    {
        if (!IsInteractable) return;
        CaretPosition = IndexAt(point.X);
    }

    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta) => _caret = IndexAt(point.X);

    protected internal override void OnDisable()
    {
        if (IsFocused) Unfocus();
    }
}

/// <summary>
/// Text widths for layout and caret placement. Each host has its own measure: the window sets its real font's,
/// and a host without one (headless, tests) uses an average glyph width.
/// </summary>
public static class UIText
{
    /// <summary>The measure of a host without a font: an average glyph width of 0.55 letter heights.</summary>
    public static float AverageGlyphWidth(string text, float size) => text.Length * size * 0.55f;

    private sealed class HostMeasurer(Func<string, float, float> measure)
    {
        public readonly Func<string, float, float> Measure = measure;
    }

    /// <summary>Sets the measure of <paramref name="host"/>: width in pixels of text at a letter height in pixels;
    /// null goes back to <see cref="AverageGlyphWidth"/>.</summary>
    public static void SetMeasurer(GameHost host, Func<string, float, float>? measure) =>
        host.SetService(measure == null ? null : new HostMeasurer(measure));

    /// <summary>The measure of the host on the calling thread (the average glyph width outside a host).</summary>
    public static Func<string, float, float> Measurer =>
        GameHost.Current?.GetService<HostMeasurer>()?.Measure ?? AverageGlyphWidth;

    /// <summary>Width in pixels of <paramref name="text"/> at a letter height in pixels, for the calling thread's host.</summary>
    public static float Measure(string text, float size) => string.IsNullOrEmpty(text) ? 0 : Measurer(text, size);
}
