namespace Quarrytide.Engine.UI;

/// <summary>One piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Reads the colour tags of label text: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA), nested.
/// A tag that is not well formed is shown as plain text, so a player's chat line can never break a label.
/// Text between <c>&lt;noparse&gt;</c> and <c>&lt;/noparse&gt;</c> is shown exactly as written; <see cref="Escape"/>
/// uses it so that text typed by a player shows its tags as characters inside a coloured line.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";
    private const string NoParse = "<noparse>";
    private const string NoParseEnd = "</noparse>";

    /// <summary>Splits text into runs of one colour; <paramref name="baseColor"/> is the colour outside tags.</summary>
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        Color Top() => stack.Count > 0 ? stack.Peek() : baseColor;
        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), Top()));
            current.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, NoParse, 0, NoParse.Length) == 0)
                {
                    int start = i + NoParse.Length;
                    int end = text.IndexOf(NoParseEnd, start, StringComparison.Ordinal);
                    if (end < 0) end = text.Length;
                    current.Append(text, start, end - start);
                    i = Math.Min(text.Length, end + NoParseEnd.Length);
                    continue;
                }
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    int end = text.IndexOf('>', i + Open.Length);
                    if (end > 0)
                    {
                        var value = text.Substring(i + Open.Length, end - i - Open.Length).Trim('"', '\'', ' ');
                        if (Color.TryParseHex(value, out var c))
                        {
                            Flush();
                            stack.Push(c);
                            i = end + 1;
                            continue;
                        }
                    }
                }
                else if (stack.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    Flush();
                    stack.Pop();
                    i += Close.Length;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Text that reads as exactly <paramref name="text"/> wherever it is put inside rich text: every '&lt;' is
    /// wrapped so that no tag of the text is read (a player's name or chat line cannot colour itself or others).
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", NoParse + "<" + NoParseEnd, StringComparison.Ordinal) : text;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));
}
