/*
 * Paints the widgets of a host's canvases each frame with raylib shapes, icons and laid-out text.
 * Draw walks the event system's ordered list, sets the scroll clip and rotation for a widget, and
 * hands it to DrawWidget, which picks the drawing by widget type; expanded dropdown lists are held
 * back and painted last. Text goes through LayoutOf, which keeps one parsed and measured layout
 * per widget and rebuilds it only when an input changes. Stage images must have been rendered
 * earlier in the same frame, while asking for a missing template picture queues it for a later
 * one.
 */
using System.Numerics;
using Raylib_cs;
using Quarrytide.Engine.UI;
using E = Quarrytide.Engine;
using Image = Quarrytide.Engine.UI.Image;

namespace Quarrytide.Desktop;

/// <summary>Draws the UI widgets of the host's canvases, in their order, with the theme and the font.</summary>
internal sealed class UiRenderer
{
    private readonly Fonts _fonts;
    /// <summary>
    /// When null, an image that names a template falls back to its sprite or plain fill.
    /// </summary>
    private readonly TemplatePictures? _pictures;
    /// <summary>
    /// When null, model views show their placeholder icon instead of a stage.
    /// </summary>
    private readonly StageViews? _stages;

    public UiRenderer(Fonts fonts, TemplatePictures? pictures = null, StageViews? stages = null)
    {
        _fonts = fonts;
        _pictures = pictures;
        _stages = stages;
    }

    /// <summary>
    /// Scratch lists kept between frames so that a pass allocates no new ones. They make Draw
    /// non-reentrant: a second pass started inside the first would overwrite them.
    /// </summary>
    private readonly List<(Dropdown, float)> _openLists = new();
    private readonly List<(Vector2 Pivot, float Degrees)> _turns = new();

    /// <summary>
    /// Paints in list order, so a later widget covers an earlier one. Three things are settled
    /// before a widget is drawn: whether it is visible, which scroll view clips it, and which
    /// rotations apply. Without an event system there is no ordered list, and nothing is drawn.
    /// </summary>
    public void Draw(E.GameHost host, int width, int height)
    {
        var events = host.GetService<UIEventSystem>();
        if (events == null) return;
        // Drawing changes no widget, so each rectangle is worked out once for the whole pass.
        using var keep = events.KeepRects();
        // The event system's own ordered list, read through before anything else asks for it.
        var widgets = events.OrderedWidgets();
        var openLists = _openLists;
        openLists.Clear();
        ScrollView? clip = null;
        foreach (var w in widgets)
        {
            float alpha = w.EffectiveAlpha;
            if (alpha <= 0.003f) continue;
            var view = ClipOf(w);
            // The scissor changes only when the enclosing scroll view changes, so a run of
            // neighbours in the same view shares one. The old scissor is ended before the next
            // begins, and the one left open by the last widget is closed after the loop.
            if (view != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = view;
                if (clip != null)
                {
                    var r = clip.Rect;
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }
            // A widget scrolled wholly out of its view would be clipped away anyway.
            if (clip != null && w.Rotation == 0 && !Overlaps(w.Rect, clip.Rect)) continue;
            var turns = _turns;
            // Nothing here empties the shared list between widgets, so this relies on Turns to
            // replace what the previous widget left in it.
            w.Turns(turns);
            if (turns.Count > 0)
            {
                // Shapes batched so far are sent out before the matrix changes, and the turned
                // widget's own before it is restored, so the turned shapes go out in a batch of
                // their own.
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                foreach (var (pivot, degrees) in turns)
                {
                    // Each turn moves its pivot to the origin, rotates and moves it back. Matrix
                    // calls act on points in reverse order, so the last turn in the list is
                    // applied to the widget first. With Y pointing down, the minus sign makes
                    // positive degrees turn counter-clockwise on screen.
                    Rlgl.Translatef(pivot.X, pivot.Y, 0);
                    Rlgl.Rotatef(-degrees, 0, 0, 1);
                    Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
                }
            }
            DrawWidget(w, alpha, events);
            if (turns.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
            // Held back until the loop is over and the scissor is closed, so that an open list
            // covers the widgets after it and is not cut off by a scroll view. A dropdown scrolled
            // out of its view was skipped above and adds no list.
            if (w is Dropdown { IsExpanded: true } d) openLists.Add((d, alpha));
        }
        if (clip != null) Raylib.EndScissorMode();
        foreach (var (d, alpha) in openLists) DrawOptions(d, alpha);
    }

    /// <summary>
    /// Rectangles that only touch do not overlap: an item ending at Y 100 above a view starting at
    /// Y 100 fails the strict comparison and is skipped.
    /// </summary>
    private static bool Overlaps(UIRect a, UIRect b) =>
        a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    /// <summary>
    /// The search starts at the parent, so a scroll view's own background is not clipped to itself,
    /// and it stops at the nearest view found. Null means the widget is drawn unclipped.
    /// </summary>
    private static ScrollView? ClipOf(Widget w)
    {
        for (var o = w.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } v) return v;
        return null;
    }

    private static Rectangle R(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color C(E.Color c, float alpha) => Colors.ToRl(c, alpha);

    /// <summary>Rounding fraction of the shorter side for a corner radius in pixels.</summary>
    private static float Round(UIRect r, float radiusPx) => Math.Clamp(2f * radiusPx / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Roundness is a fraction, not pixels: 1 makes the corner radius half the shorter side. Round
    /// converts from pixels; a radius of 10 on a 200 by 40 rectangle gives 2 * 10 / 40 = 0.5, which
    /// comes back as 0.5 * 40 / 2 = 10 pixels. Empty or practically invisible rectangles are
    /// dropped here, so callers may pass a zero-width slider fill.
    /// </summary>
    private static void Rounded(UIRect r, float roundness, E.Color color, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A * alpha <= 0.003f) return;
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(R(r), C(color, alpha));
        else
        {
            // Small corners look the same with fewer segments, and a software renderer draws them faster.
            float radius = roundness * MathF.Min(r.Width, r.Height) * 0.5f;
            int segments = radius < 10 ? 4 : 8;
            Raylib.DrawRectangleRounded(R(r), Math.Clamp(roundness, 0f, 1f), segments, C(color, alpha));
        }
    }

    /// <summary>
    /// Sizes given in widget units are multiplied by the scale s, while the rectangle is used as it
    /// comes. Within a case, parts are painted back to front. A widget of a type not listed draws
    /// nothing itself, though its children still appear through their own entries in the list.
    /// </summary>
    private void DrawWidget(Widget w, float alpha, UIEventSystem events)
    {
        var r = w.Rect;
        float s = w.Scale;
        bool hovered = events.Hovered == w;
        // Fades the parts that show a widget cannot be used; a case applies it by multiplying it
        // into the alpha.
        float dim = w.IsInteractable ? 1f : 0.45f;
        switch (w)
        {
            case Panel p:
                Rounded(r, Round(r, p.CornerRadius * s), p.Color, alpha);
                if (p.BorderWidth > 0 && p.BorderColor.A > 0)
                    Raylib.DrawRectangleRoundedLinesEx(R(r), Round(r, p.CornerRadius * s), 8, p.BorderWidth * s, C(p.BorderColor, alpha));
                break;
            case Image img:
                DrawImage(img, r, alpha);
                break;
            case ModelView mv:
                DrawModelView(mv, r, s, alpha);
                break;
            case Button b:
            {
                // Pressed is tested before hovered because the pointer is normally over a button
                // while pressing it.
                var color = b.IsPressed ? b.PressedColor : hovered ? b.HoverColor : b.Color;
                var shadow = new UIRect(r.X, r.Y + 3 * s, r.Width, r.Height);
                float round = Round(r, b.CornerRadius * s);
                if (b.Shadow) Rounded(shadow, round, new E.Color(0, 0, 0, 0.25f), alpha);
                Rounded(r, round, color, alpha * dim);
                float size = b.FontSize * s;
                bool hasText = !string.IsNullOrEmpty(b.Text);
                // A button shows one line. Taking the first is valid because a layout has at least
                // one line, even for text that parses to nothing. Wrapping is off, so the width of
                // 0 is ignored.
                var text = hasText ? LayoutOf(b, b.Text, true, b.TextColor, size, false, 0).Lines[0] : null;
                var m = new Vector2(text?.Width ?? 0, size);
                // An icon beside text follows the letter height; alone, it takes 60% of the
                // button's shorter side. With letters 20 high and text 100 wide, the icon is 21
                // and the gap 8, so the row is 129 wide and starts 64.5 left of the centre.
                float iconSize = b.Icon == SpriteIcon.None ? 0 : hasText ? size * 1.05f : MathF.Min(r.Width, r.Height) * 0.6f;
                float gap = iconSize > 0 && hasText ? size * 0.4f : 0;
                // Icon and text are centred together as one row.
                float x = r.Center.X - (iconSize + gap + m.X) / 2;
                if (iconSize > 0)
                    Icons.Draw(b.Icon, new UIRect(x, r.Center.Y - iconSize / 2, iconSize, iconSize), C(b.TextColor, alpha * dim));
                if (text != null) DrawPieces(text, new Vector2(x + iconSize + gap, r.Center.Y - size / 2), size, alpha * dim);
                break;
            }
            case Toggle t:
            {
                float box = MathF.Min(r.Height, 30 * s);
                var br = new UIRect(r.X, r.Center.Y - box / 2, box, box);
                Rounded(br, 0.3f, t.IsOn ? t.Color : UITheme.Field, alpha * dim);
                if (hovered) Raylib.DrawRectangleRoundedLinesEx(R(br), 0.3f, 8, 2 * s, C(UITheme.AccentHover, alpha));
                if (t.IsOn) Icons.Draw(SpriteIcon.Check, new UIRect(br.X + box * 0.15f, br.Y + box * 0.15f, box * 0.7f, box * 0.7f), C(E.Color.White, alpha));
                float size = t.FontSize * s;
                // Laid out once per text, as labels are; a line break starts a line below.
                var y = r.Center.Y - size / 2;
                foreach (var line in LayoutOf(t, t.Text, true, UITheme.Text, size, false, 0).Lines)
                {
                    DrawPieces(line, new Vector2(br.Max.X + 10 * s, y), size, alpha * dim);
                    y += size * 1.15f;
                }
                break;
            }
            case Slider sl:
            {
                float nv = sl.NormalizedValue;
                if (sl.Vertical)
                {
                    Rounded(r, 1f, sl.BackgroundColor, alpha);
                    // The vertical fill grows upwards, so its top edge moves with the value: at
                    // 0.25 on a 200 high slider it starts 50 above the bottom edge.
                    Rounded(new UIRect(r.X, r.Max.Y - r.Height * nv, r.Width, r.Height * nv), 1f, sl.FillColor, alpha * dim);
                }
                else
                {
                    // The track takes the middle half of the height, leaving room for a handle as
                    // tall as the whole widget. The handle is centred on the end of the fill, so
                    // at either extreme half of it lies outside the rectangle.
                    var track = new UIRect(r.X, r.Center.Y - r.Height * 0.25f, r.Width, r.Height * 0.5f);
                    Rounded(track, 1f, sl.BackgroundColor, alpha);
                    Rounded(new UIRect(track.X, track.Y, track.Width * nv, track.Height), 1f, sl.FillColor, alpha * dim);
                    if (sl.ShowHandle)
                        Raylib.DrawCircleV(new Vector2(r.X + r.Width * nv, r.Center.Y), r.Height * 0.5f, C(sl.HandleColor, alpha * dim));
                }
                break;
            }
            case ScrollBar sb:
            {
                Rounded(r, 1f, sb.Color, alpha);
                // A floor of 5% keeps the handle visible when the content is very long.
                float h = Math.Clamp(sb.HandleSize, 0.05f, 1f);
                // The handle travels only the length it does not cover itself, so it stays inside
                // the bar for values from 0 to 1. A vertical bar has 1 at the top: with height 200
                // and a handle of 0.25, value 1 puts it at the top edge and value 0 puts it 150
                // lower.
                var handle = sb.Vertical
                    ? new UIRect(r.X, r.Y + (1 - sb.Value) * r.Height * (1 - h), r.Width, r.Height * h)
                    : new UIRect(r.X + sb.Value * r.Width * (1 - h), r.Y, r.Width * h, r.Height);
                Rounded(handle, 1f, hovered ? UITheme.Text : sb.HandleColor, alpha);
                break;
            }
            case ScrollView sv:
                Rounded(r, 0.05f, sv.Color, alpha);
                break;
            case Dropdown d:
            {
                Rounded(r, 0.25f, d.Color, alpha * dim);
                if (hovered || d.IsExpanded) Raylib.DrawRectangleRoundedLinesEx(R(r), 0.25f, 8, 2 * s, C(UITheme.Accent, alpha));
                float size = d.FontSize * s;
                _fonts.Draw(d.CaptionText, new Vector2(r.X + 12 * s, r.Center.Y - size / 2), size, C(UITheme.Text, alpha * dim));
                float a = r.Height * 0.2f;
                var c = new Vector2(r.Max.X - r.Height * 0.5f, r.Center.Y);
                // The arrow points up while the list is open and down otherwise. The corners are
                // listed counter-clockwise as seen on screen, which raylib needs; in the other
                // order the triangle would be culled.
                if (d.IsExpanded) Raylib.DrawTriangle(c + new Vector2(-a, a * 0.5f), c + new Vector2(a, a * 0.5f), c + new Vector2(0, -a * 0.6f), C(UITheme.Text, alpha));
                else Raylib.DrawTriangle(c + new Vector2(-a, -a * 0.5f), c + new Vector2(0, a * 0.6f), c + new Vector2(a, -a * 0.5f), C(UITheme.Text, alpha));
                break;
            }
            case TextField f:
                DrawField(f, r, s, alpha, hovered);
                break;
            case TextLabel l:
                DrawLabel(l, r, s, alpha);
                break;
            case Joystick j:
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                Raylib.DrawCircleV(r.Center, radius, C(j.Color, alpha));
                Raylib.DrawRing(r.Center, radius - 3 * s, radius, 0, 360, 48, C(new E.Color(1, 1, 1, 0.5f), alpha));
                // The stick's Y points up and the screen's points down, hence the minus: a value
                // of (0, 1) puts the knob one scaled Radius above the centre.
                var knob = r.Center + new Vector2(j.Value.X, -j.Value.Y) * j.Radius * s;
                Raylib.DrawCircleV(knob, radius * 0.42f, C(j.HandleColor, alpha));
                break;
            }
            case TouchPad tp:
                if (tp.Color.A > 0) Rounded(r, 0.08f, tp.Color, alpha * (tp.IsHeld ? 2f : 1f));
                break;
        }
    }

    /// <summary>One piece of a laid-out line: its text, colour and distance from the line's start, in pixels.</summary>
    private readonly record struct Piece(string Text, E.Color Color, float X);

    /// <summary>
    /// Width covers the whole line and serves to align it; the pieces carry offsets from the line's
    /// start, so a layout can be drawn anywhere without measuring again.
    /// </summary>
    private sealed record TextLine(List<Piece> Pieces, float Width);

    /// <summary>A text laid out for one letter height and width, kept until any of them changes.</summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public bool Rich;
        public E.Color Color;
        /// <summary>
        /// The negative start value keeps a new layout from matching a real letter height, so the
        /// first look-up builds it even when the text is empty.
        /// </summary>
        public float Size = -1, Width = -1;
        public bool Wrapped;
        public readonly List<TextLine> Lines = new();
    }

    // Parsing colour tags, wrapping and measuring are done when a text changes, not every frame.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, TextLayout> _layouts = new();

    /// <summary>
    /// Returns the owner's single layout, rebuilt in place if an input differs. An owner asking for
    /// two different texts in turn would rebuild on each call. The table holds its keys weakly and
    /// compares them by reference, so a cached layout does not keep a discarded widget alive. The
    /// width counts only when wrapping, so resizing an unwrapped label costs nothing.
    /// </summary>
    private TextLayout LayoutOf(object owner, string text, bool rich, E.Color color, float size, bool wrap, float width)
    {
        var lay = _layouts.GetOrCreateValue(owner);
        if (lay.Text == text && lay.Rich == rich && lay.Color == color && lay.Size == size && lay.Wrapped == wrap
            && (!wrap || lay.Width == width))
            return lay;
        Build(lay, text, rich, color, size, wrap, width);
        return lay;
    }

    // Kept apart from the look-up above: the lambda below captures the parameters, and a method holding such a lambda
    // makes its closure on entry, on the calls that find the layout unchanged as well.
    private void Build(TextLayout lay, string text, bool rich, E.Color color, float size, bool wrap, float width)
    {
        lay.Text = text;
        lay.Rich = rich;
        lay.Color = color;
        lay.Size = size;
        lay.Wrapped = wrap;
        lay.Width = width;
        lay.Lines.Clear();
        var runs = rich ? RichText.Parse(text, color) : text.Length == 0 ? [] : [new TextRun(text, color)];
        // Line breaks are split first and each paragraph is then wrapped by itself, so the used
        // width starts from zero again after a break.
        foreach (var line in Paragraphs(runs).SelectMany(p => wrap ? Wrap(p, size, width) : [p]))
        {
            var pieces = new List<Piece>(line.Count);
            float x = 0;
            foreach (var run in line)
            {
                pieces.Add(new Piece(run.Text, run.Color, x));
                // The next piece starts one letter spacing after this one ends: a run 40 wide with
                // a spacing of 2 puts it at 42.
                x += _fonts.Measure(run.Text, size).X + _fonts.Spacing(size);
            }
            lay.Lines.Add(new TextLine(pieces, _fonts.Measure(line, size).X));
        }
    }

    private void DrawPieces(TextLine line, Vector2 at, float size, float alpha, E.Color? tint = null)
    {
        foreach (var p in line.Pieces)
        {
            // A tint replaces the colour but keeps the piece's transparency, so a shadow of 0.55
            // under half-transparent text is drawn at 0.275 and fades along with it.
            var color = tint is { } t ? t with { A = t.A * p.Color.A } : p.Color;
            _fonts.Draw(p.Text, new Vector2(at.X + p.X, at.Y), size, C(color, alpha));
        }
    }

    private void DrawLabel(TextLabel l, UIRect r, float s, float alpha)
    {
        float size = l.FontSize * s;
        var lay = LayoutOf(l, l.Text, l.RichText, l.Color, size, l.WordWrap, r.Width);
        float lineH = size * 1.15f;
        // The extra leading below the last line is taken off, so that centred and bottom-aligned
        // text sits true. Three lines of size 20 advance by 23 each: 69 - 3 = 66.
        float total = lay.Lines.Count * lineH - (lineH - size);
        // The alignment value is read as a cell of a three by three grid, numbered row by row from
        // the top left. Value 5 gives row 1 and column 2, which is middle right. Reordering the
        // enum would break this.
        int a = (int)l.Alignment;
        float y = (a / 3) switch { 0 => r.Y, 1 => r.Center.Y - total / 2, _ => r.Max.Y - total };
        float offset = MathF.Max(1, size / 18);
        foreach (var line in lay.Lines)
        {
            float x = (a % 3) switch { 0 => r.X, 1 => r.Center.X - line.Width / 2, _ => r.Max.X - line.Width };
            if (l.Shadow) DrawPieces(line, new Vector2(x + offset, y + offset), size, alpha, new E.Color(0, 0, 0, 0.55f));
            DrawPieces(line, new Vector2(x, y), size, alpha);
            y += lineH;
        }
    }

    // A line break in a text starts a new line, wrapped or not; the font would otherwise draw the rest of the run
    // from the start of the next line over whatever follows it.
    internal static List<List<TextRun>> Paragraphs(List<TextRun> runs)
    {
        var paragraphs = new List<List<TextRun>>();
        var current = new List<TextRun>();
        foreach (var run in runs)
        {
            if (!run.Text.Contains('\n'))
            {
                current.Add(run);
                continue;
            }
            var parts = run.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                // Each break closes the current paragraph. "a\n\nb" gives three, the middle one
                // without runs, and that empty paragraph is what keeps the blank line's height
                // when drawn.
                if (i > 0)
                {
                    paragraphs.Add(current);
                    current = new List<TextRun>();
                }
                // The carriage return of a Windows line ending is dropped, and each part keeps its
                // run's colour.
                if (parts[i].Length > 0) current.Add(new TextRun(parts[i].TrimEnd('\r'), run.Color));
            }
        }
        // Added even when empty, so the result has at least one paragraph. Buttons depend on this
        // when they take the first line of their layout.
        paragraphs.Add(current);
        return paragraphs;
    }

    /// <summary>
    /// Fills lines greedily, word by word, with the used width carried across runs so that a change
    /// of colour does not start a new line. At width 100, words measuring 40, 60 and 40 give two
    /// lines: 40 + 60 is not over 100, but 140 is.
    /// </summary>
    private List<List<TextRun>> Wrap(List<TextRun> runs, float size, float width)
    {
        var lines = new List<List<TextRun>>();
        var current = new List<TextRun>();
        float used = 0;
        float space = _fonts.Measure(" ", size).X;
        foreach (var run in runs)
        {
            var words = run.Text.Split(' ');
            for (int i = 0; i < words.Length; i++)
            {
                // A word keeps the space after it, so joined pieces read as the original text;
                // that space counts towards the width too.
                var word = words[i] + (i < words.Length - 1 ? " " : "");
                float wlen = _fonts.Measure(word, size).X;
                // The second condition keeps a word wider than the box from leaving an empty line
                // before it. Such a word is not split and runs past the width.
                if (used + wlen > width && used > 0)
                {
                    lines.Add(current);
                    current = new List<TextRun>();
                    used = 0;
                }
                current.Add(new TextRun(word, run.Color));
                used += wlen + (word.EndsWith(' ') ? 0 : space * 0);
            }
        }
        // The last line is added even without words, so an empty paragraph still takes up one
        // line.
        lines.Add(current);
        return lines;
    }

    private void DrawField(TextField f, UIRect r, float s, float alpha, bool hovered)
    {
        Rounded(r, 0.2f, f.Color, alpha);
        var border = f.IsFocused ? UITheme.Accent : hovered ? UITheme.TextDim : new E.Color(1, 1, 1, 0.12f);
        Raylib.DrawRectangleRoundedLinesEx(R(r), 0.2f, 8, (f.IsFocused ? 2 : 1) * s, C(border, alpha));
        float size = f.FontSize * s;
        float pad = 8 * s;
        var shown = f.DisplayText;
        // The caret and selection positions are capped at the shown text's length, because slicing
        // past its end would throw.
        float caretX = _fonts.Measure(shown.AsSpan(0, Math.Min(f.CaretPosition, shown.Length)), size).X;
        // Slide the text left when the caret would leave the box.
        float inner = r.Width - pad * 2;
        // With 200 of inner width, the caret at 250 and a scale of 1, the shift is 52. The caret
        // then stands at 198, which leaves room for its own 2 pixels. While the caret fits, the
        // shift is 0.
        float shift = MathF.Max(0, caretX - inner + 2 * s);
        var origin = new Vector2(r.X + pad - shift, r.Center.Y - size / 2);
        // Cuts off the slid text at the edges of the box.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        // Painted before the text so that the letters stay readable on top. Both ends are measured
        // from the same shifted origin as the text, so the highlight slides with it.
        if (f.HasSelection && f.IsFocused)
        {
            float x0 = _fonts.Measure(shown.AsSpan(0, Math.Min(f.SelectionStart, shown.Length)), size).X;
            float x1 = _fonts.Measure(shown.AsSpan(0, Math.Min(f.SelectionEnd, shown.Length)), size).X;
            Raylib.DrawRectangleRec(new Rectangle(origin.X + x0, origin.Y, x1 - x0, size), C(UITheme.Selection, alpha));
        }
        if (shown.Length == 0 && !f.IsFocused) _fonts.Draw(f.Placeholder, origin, size, C(UITheme.TextDim, alpha));
        else _fonts.Draw(shown, origin, size, C(f.TextColor, alpha));
        // The blink comes from the clock and needs no state: the product is cut to a whole number
        // and the caret shows while that is even, about 0.45 seconds on and as long off.
        if (f.IsFocused && (int)(Raylib.GetTime() * 2.2) % 2 == 0)
            Raylib.DrawRectangleRec(new Rectangle(origin.X + caretX, origin.Y, MathF.Max(1.5f, 2 * s), size), C(UITheme.Text, alpha));
        Raylib.EndScissorMode();
    }

    private void DrawOptions(Dropdown d, float alpha)
    {
        // The first and last option rectangles are needed below, so an empty list has to leave
        // here.
        if (d.Options.Count == 0) return;
        var first = d.OptionRect(0);
        var last = d.OptionRect(d.Options.Count - 1);
        // Spans from the first option to the last, which takes the options to be stacked downwards
        // with equal widths.
        var all = new UIRect(first.X, first.Y, first.Width, last.Max.Y - first.Y);
        Rounded(new UIRect(all.X + 3, all.Y + 4, all.Width, all.Height), 0.08f, new E.Color(0, 0, 0, 0.35f), alpha);
        Rounded(all, 0.08f, UITheme.PanelLight, alpha);
        float size = d.FontSize * d.Scale;
        for (int i = 0; i < d.Options.Count; i++)
        {
            var r = d.OptionRect(i);
            // The hover highlight takes precedence, so the chosen option loses its own mark while
            // the pointer is on it.
            if (i == d.HoveredOption) Raylib.DrawRectangleRec(R(r), C(UITheme.Accent, alpha * 0.8f));
            else if (i == d.Value) Raylib.DrawRectangleRec(R(r), C(UITheme.Selection, alpha * 0.5f));
            _fonts.Draw(d.Options[i], new Vector2(r.X + 12 * d.Scale, r.Center.Y - size / 2), size, C(UITheme.Text, alpha));
        }
    }

    private void DrawModelView(ModelView view, UIRect r, float s, float alpha)
    {
        float round = Round(r, view.CornerRadius * s);
        Rounded(r, round, view.Background, alpha);
        // An image counts only if it was drawn in the current frame; otherwise the placeholder is
        // used, if one is set.
        if (_stages?.ImageOf(view) is { } image)
        {
            // The stage was drawn into an off-screen image, whose rows run bottom to top.
            Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, -image.Height), R(r), Vector2.Zero, 0f,
                C(E.Color.White, alpha));
            return;
        }
        if (view.Placeholder == SpriteIcon.None) return;
        float side = MathF.Min(r.Width, r.Height) * 0.5f;
        Icons.Draw(view.Placeholder, new UIRect(r.Center.X - side / 2, r.Center.Y - side / 2, side, side), C(view.PlaceholderColor, alpha));
    }

    /// <summary>
    /// Tries three sources in order: the template's picture, a plain coloured shape when there is
    /// no sprite, then the sprite.
    /// </summary>
    private void DrawImage(Image img, UIRect r, float alpha)
    {
        // A see-through image (the damage overlay at full health) would still cost a full-screen blend.
        if (img.Color.A * alpha <= 0.003f) return;
        var color = C(img.Color, alpha);
        float fill = E.MathUtil.Clamp01(img.FillAmount);
        // Asking also queues a picture that does not exist yet, so the image falls through to its
        // sprite until then. A picture is drawn in a centred square at full size, without the
        // image's tint or fill amount.
        if (img.TemplatePicture is { Length: > 0 } template && _pictures?.Get(template) is { } picture)
        {
            float side = MathF.Min(r.Width, r.Height);
            var square = new Rectangle(r.Center.X - side / 2, r.Center.Y - side / 2, side, side);
            // The picture was drawn into an off-screen image, whose rows run bottom to top.
            var source = new Rectangle(0, 0, picture.Width, -picture.Height);
            Raylib.DrawTexturePro(picture, source, square, Vector2.Zero, 0f, C(E.Color.White, alpha));
            return;
        }
        if (img.Sprite == SpriteIcon.None)
        {
            switch (img.Fill)
            {
                case FillMethod.Horizontal: Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), color); break;
                case FillMethod.Vertical: Raylib.DrawRectangleRec(new Rectangle(r.X, r.Max.Y - r.Height * fill, r.Width, r.Height * fill), color); break;
                // Angles start at the right and grow clockwise on screen, so -90 is the top. A
                // fill of 0.25 sweeps from -90 to 0, the upper right quarter.
                default: Raylib.DrawCircleSector(r.Center, MathF.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 48, color); break;
            }
            return;
        }
        var box = r;
        // The vignette is left out so that it stretches over the whole rectangle instead of a
        // centred square.
        if (img.PreserveAspect && img.Sprite != SpriteIcon.Vignette)
        {
            float side = MathF.Min(r.Width, r.Height);
            box = new UIRect(r.Center.X - side / 2, r.Center.Y - side / 2, side, side);
        }
        if (fill < 1f)
        {
            // A partly filled sprite is drawn at full size and cut, not squashed. It fills from
            // the bottom: with a box 100 high and a fill of 0.3, only the lowest 30 pixels show.
            Raylib.BeginScissorMode((int)box.X, (int)(box.Max.Y - box.Height * fill), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height * fill));
            Icons.Draw(img.Sprite, box, color);
            Raylib.EndScissorMode();
        }
        else Icons.Draw(img.Sprite, box, color);
    }
}
