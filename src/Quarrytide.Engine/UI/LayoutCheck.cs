using System.Globalization;

namespace Quarrytide.Engine.UI;

/// <summary>
/// Looks over the widgets a host shows now and names what a player would see as broken: a text wider or taller
/// than its widget, a widget that runs off the screen, two widgets whose texts or controls lie over each other.
/// Texts are measured with <see cref="UIText.Measure"/>, so under a window the real font decides. Main thread.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Pixels a text may run over its widget or two widgets may touch before it counts.</summary>
    public const float Tolerance = 1.5f;

    /// <summary>One line per problem, naming the widgets by their path; empty when the screen is clean.</summary>
    public static List<string> Problems(GameHost host)
    {
        var problems = new List<string>();
        var events = UIEventSystem.For(host);
        var screen = host.Input.ScreenSize;
        var shown = events.WidgetsInOrder().Where(w => w.EffectiveAlpha > 0.003f).ToList();
        // A panel over the whole screen that takes the pointer (a backdrop, a prompt's shade) hides what lies under it.
        int cover = shown.FindLastIndex(w => w is Panel && w.BlocksPointer && Covers(w.Rect, screen));
        if (cover > 0) shown = shown.GetRange(cover, shown.Count - cover);
        var boxes = new List<(Widget Widget, UIRect Box)>();
        foreach (var w in shown)
        {
            var r = w.Rect;
            var view = ViewOf(w);
            if (view != null && !Intersects(view.Rect, r)) continue; // scrolled out of sight
            if (view == null && (r.X < -Tolerance || r.Y < -Tolerance || r.Max.X > screen.X + Tolerance || r.Max.Y > screen.Y + Tolerance)
                && r.Width > 0 && r.Height > 0)
                problems.Add($"off screen: {PathOf(w)} {Describe(r)} on {screen.X:0}x{screen.Y:0}");
            if (Overflow(w, r) is { } overflow) problems.Add($"text cut off: {PathOf(w)} {overflow}");
            if (InkBox(w, r) is { } box) boxes.Add((w, box));
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, ra) = boxes[i];
                var (b, rb) = boxes[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                if (Overlap(ra, rb)) problems.Add($"overlap: {PathOf(a)} and {PathOf(b)}");
            }
        return problems;
    }

    private static bool Covers(UIRect r, System.Numerics.Vector2 screen) =>
        r.X <= Tolerance && r.Y <= Tolerance && r.Max.X >= screen.X - Tolerance && r.Max.Y >= screen.Y - Tolerance;

    private static ScrollView? ViewOf(Widget w)
    {
        for (var o = w.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } v) return v;
        return null;
    }

    private static string Describe(UIRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    /// <summary>The object's path from its root, for messages.</summary>
    public static string PathOf(Widget w)
    {
        var names = new List<string>();
        for (var o = w.SceneObject; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static bool IsAncestor(Widget a, Widget b)
    {
        for (var o = b.SceneObject.Parent; o != null; o = o.Parent)
            if (o == a.SceneObject) return true;
        return a.SceneObject == b.SceneObject;
    }

    private static bool Intersects(UIRect a, UIRect b) =>
        a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    private static bool Overlap(UIRect a, UIRect b)
    {
        float w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Y, b.Y);
        return w > Tolerance && h > Tolerance;
    }

    /// <summary>Why a widget's text does not fit it, or null when it fits.</summary>
    private static string? Overflow(Widget w, UIRect r)
    {
        float s = w.Scale;
        switch (w)
        {
            case TextLabel l when l.PlainText.Length > 0:
            {
                float size = l.FontSize * s;
                if (l.WordWrap)
                {
                    float height = WrappedLines(l.PlainText, size, r.Width) * size * 1.15f - size * 0.15f;
                    return height > r.Height + Tolerance ? $"needs {height:0} px of height, has {r.Height:0}" : null;
                }
                float width = UIText.Measure(l.PlainText, size);
                if (width > r.Width + Tolerance) return $"\"{l.PlainText}\" needs {width:0} px, has {r.Width:0}";
                return size > r.Height + Tolerance ? $"letters of {size:0} px in {r.Height:0} px of height" : null;
            }
            case Button b when b.Text.Length > 0:
            {
                float size = b.FontSize * s;
                float icon = b.Icon == SpriteIcon.None ? 0 : size * 1.45f;
                float width = UIText.Measure(RichText.Parse(b.Text, b.TextColor).Aggregate("", (t, run) => t + run.Text), size) + icon;
                return width > r.Width - 8 * s + Tolerance ? $"\"{b.Text}\" needs {width:0} px, has {r.Width - 8 * s:0}" : null;
            }
            case Toggle t when t.Text.Length > 0:
            {
                float size = t.FontSize * s;
                float width = MathF.Min(r.Height, 30 * s) + 10 * s + UIText.Measure(t.Text, size);
                return width > r.Width + Tolerance ? $"\"{t.Text}\" needs {width:0} px, has {r.Width:0}" : null;
            }
            case Dropdown d:
            {
                float size = d.FontSize * s;
                float room = r.Width - 12 * s - r.Height * 0.8f;
                var longest = d.Options.OrderByDescending(o => UIText.Measure(o, size)).FirstOrDefault();
                if (longest == null) return null;
                float width = UIText.Measure(longest, size);
                return width > room + Tolerance ? $"option \"{longest}\" needs {width:0} px, has {room:0}" : null;
            }
            case TextField f:
            {
                float size = f.FontSize * s;
                float width = UIText.Measure(f.Text.Length > 0 ? f.DisplayText : f.Placeholder, size);
                if (f.Text.Length == 0 && width > r.Width - 16 * s + Tolerance)
                    return $"placeholder \"{f.Placeholder}\" needs {width:0} px, has {r.Width - 16 * s:0}";
                return size > r.Height + Tolerance ? $"letters of {size:0} px in {r.Height:0} px of height" : null;
            }
        }
        return null;
    }

    private static int WrappedLines(string text, float size, float width)
    {
        int lines = 1;
        float used = 0;
        foreach (var word in text.Split(' '))
        {
            float wlen = UIText.Measure(word + " ", size);
            if (used + wlen > width && used > 0)
            {
                lines++;
                used = 0;
            }
            used += wlen;
        }
        return lines;
    }

    /// <summary>Where a widget's text or control is drawn: a label's letters, the whole of any other control.</summary>
    private static UIRect? InkBox(Widget w, UIRect r)
    {
        switch (w)
        {
            case TextLabel l:
            {
                if (l.PlainText.Length == 0) return null;
                float size = l.FontSize * w.Scale;
                if (l.WordWrap) return r;
                float width = MathF.Min(UIText.Measure(l.PlainText, size), r.Width);
                int a = (int)l.Alignment;
                float x = (a % 3) switch { 0 => r.X, 1 => r.Center.X - width / 2, _ => r.Max.X - width };
                float y = (a / 3) switch { 0 => r.Y, 1 => r.Center.Y - size / 2, _ => r.Max.Y - size };
                return new UIRect(x, y, width, size);
            }
            case Button or Toggle or Dropdown or TextField or Slider:
                return r;
            default:
                return null;
        }
    }
}
