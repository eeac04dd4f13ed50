using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>
/// Places the child widgets of its object one after another, vertically or horizontally, with padding
/// and spacing (canvas units). Children keep their own size along the axis; across it they stretch when
/// <see cref="StretchAcross"/> is set. With <see cref="Columns"/> above 1 (vertical only) the children fill
/// rows of that many equal cells, each row as tall as its tallest child. Lists (chat lines, room lists) and
/// grids (shop items) use it.
/// </summary>
public sealed class LayoutGroup : Component
{
    public bool Vertical = true;

    /// <summary>Cells per row in a vertical group; 1 is a plain list.</summary>
    public int Columns = 1;
    public float Spacing = 8f;
    public float PaddingLeft = 8f, PaddingTop = 8f, PaddingRight = 8f, PaddingBottom = 8f;
    public bool StretchAcross = true;

    private IEnumerable<Widget> Items() =>
        SceneObject.Children.Where(c => c.ActiveInHierarchy).Select(c => c.GetComponent<Widget>()).Where(w => w != null)!;

    private readonly List<Widget> _laidOut = new();

    /// <summary>Rectangle of one child inside the group's rectangle.</summary>
    public UIRect RectOf(Widget child, UIRect parent, float scale)
    {
        // In a pass that keeps rectangles the whole group is laid out at once, the asked child among them.
        var events = Host.GetService<UIEventSystem>();
        if (events != null && events.KeepingRects) return LayOut(child, parent, scale, events);
        return RectOfOne(child, parent, scale);
    }

    /// <summary>Every child's rectangle in one pass, kept by the event system; the asked child's is returned.</summary>
    private UIRect LayOut(Widget asked, UIRect parent, float scale, UIEventSystem events)
    {
        var items = _laidOut;
        items.Clear();
        foreach (var c in SceneObject.ChildList)
            if (c.ActiveInHierarchy && c.GetComponent<Widget>() is { } widget) items.Add(widget);
        UIRect result = asked.Anchored(parent, scale);
        void Keep(Widget w, UIRect r)
        {
            events.KeepRect(w, r);
            if (w == asked) result = r;
        }
        if (Vertical && Columns > 1)
        {
            float inner = parent.Width - (PaddingLeft + PaddingRight) * scale;
            float cell = MathF.Max(0, (inner - Spacing * scale * (Columns - 1)) / Columns);
            float y = parent.Y + PaddingTop * scale;
            for (int row = 0; row * Columns < items.Count; row++)
            {
                float rowHeight = 0;
                for (int col = 0; col < Columns && row * Columns + col < items.Count; col++)
                    rowHeight = MathF.Max(rowHeight, items[row * Columns + col].Size.Y);
                for (int col = 0; col < Columns && row * Columns + col < items.Count; col++)
                {
                    var w = items[row * Columns + col];
                    float x = parent.X + PaddingLeft * scale + col * (cell + Spacing * scale);
                    float h = StretchAcross ? rowHeight * scale : w.Size.Y * scale;
                    Keep(w, new UIRect(x, y, StretchAcross ? cell : MathF.Min(cell, w.Size.X * scale), h));
                }
                y += rowHeight * scale + Spacing * scale;
            }
        }
        else
        {
            float along = (Vertical ? PaddingTop : PaddingLeft) * scale;
            foreach (var w in items)
            {
                var size = w.Size * scale;
                if (Vertical)
                {
                    float width = StretchAcross ? parent.Width - (PaddingLeft + PaddingRight) * scale : size.X;
                    Keep(w, new UIRect(parent.X + PaddingLeft * scale, parent.Y + along, MathF.Max(0, width), size.Y));
                }
                else
                {
                    float height = StretchAcross ? parent.Height - (PaddingTop + PaddingBottom) * scale : size.Y;
                    Keep(w, new UIRect(parent.X + along, parent.Y + PaddingTop * scale, size.X, MathF.Max(0, height)));
                }
                along += (Vertical ? size.Y : size.X) + Spacing * scale;
            }
        }
        items.Clear();
        return result;
    }

    private UIRect RectOfOne(Widget child, UIRect parent, float scale)
    {
        if (Vertical && Columns > 1) return GridRectOf(child, parent, scale);
        float along = (Vertical ? PaddingTop : PaddingLeft) * scale;
        foreach (var w in Items())
        {
            var size = w.Size * scale;
            if (w == child)
            {
                if (Vertical)
                {
                    float width = StretchAcross ? parent.Width - (PaddingLeft + PaddingRight) * scale : size.X;
                    return new UIRect(parent.X + PaddingLeft * scale, parent.Y + along, MathF.Max(0, width), size.Y);
                }
                float height = StretchAcross ? parent.Height - (PaddingTop + PaddingBottom) * scale : size.Y;
                return new UIRect(parent.X + along, parent.Y + PaddingTop * scale, size.X, MathF.Max(0, height));
            }
            along += (Vertical ? size.Y : size.X) + Spacing * scale;
        }
        return child.Anchored(parent, scale);
    }

    private UIRect GridRectOf(Widget child, UIRect parent, float scale)
    {
        var items = Items().ToList();
        int index = items.IndexOf(child);
        if (index < 0) return child.Anchored(parent, scale);
        float inner = parent.Width - (PaddingLeft + PaddingRight) * scale;
        float cell = MathF.Max(0, (inner - Spacing * scale * (Columns - 1)) / Columns);
        float y = parent.Y + PaddingTop * scale;
        int row = index / Columns;
        for (int r = 0; r < row; r++) y += RowHeight(items, r) * scale + Spacing * scale;
        float x = parent.X + PaddingLeft * scale + index % Columns * (cell + Spacing * scale);
        float h = StretchAcross ? RowHeight(items, row) * scale : child.Size.Y * scale;
        return new UIRect(x, y, StretchAcross ? cell : MathF.Min(cell, child.Size.X * scale), h);
    }

    private float RowHeight(List<Widget> items, int row) =>
        items.Skip(row * Columns).Take(Columns).Select(w => w.Size.Y).DefaultIfEmpty(0).Max();

    /// <summary>Total length of the children along the axis, with padding, in canvas units.</summary>
    public float ContentLength
    {
        get
        {
            // Worked out in one walk over the children, allocating nothing: scroll views ask every frame.
            int count = 0;
            float sum = 0, rowsSum = 0, rowHeight = 0;
            foreach (var c in SceneObject.ChildList)
            {
                if (!c.ActiveInHierarchy || c.GetComponent<Widget>() is not { } w) continue;
                if (Vertical && Columns > 1)
                {
                    rowHeight = MathF.Max(rowHeight, w.Size.Y);
                    if ((count + 1) % Columns == 0)
                    {
                        rowsSum += rowHeight;
                        rowHeight = 0;
                    }
                }
                else sum += Vertical ? w.Size.Y : w.Size.X;
                count++;
            }
            if (Vertical && Columns > 1)
            {
                if (count % Columns != 0) rowsSum += rowHeight;
                int rows = (count + Columns - 1) / Columns;
                return rowsSum + Spacing * Math.Max(0, rows - 1) + PaddingTop + PaddingBottom;
            }
            sum += Spacing * Math.Max(0, count - 1);
            return sum + (Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight);
        }
    }
}

/// <summary>Colours, corner rounding, spacing and font sizes shared by every screen, so they look like one game.</summary>
public static class UITheme
{
    public static readonly Color Panel = new(0.09f, 0.11f, 0.15f, 0.86f);
    public static readonly Color PanelLight = new(0.16f, 0.19f, 0.25f, 0.92f);
    public static readonly Color Accent = new(0.16f, 0.56f, 0.95f);
    public static readonly Color AccentHover = new(0.3f, 0.66f, 1f);
    public static readonly Color AccentPressed = new(0.1f, 0.4f, 0.75f);
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f);
    public static readonly Color TextDim = new(0.62f, 0.66f, 0.72f);
    public static readonly Color Field = new(0.05f, 0.06f, 0.08f, 0.9f);
    public static readonly Color Selection = new(0.16f, 0.56f, 0.95f, 0.45f);
    public static readonly Color Good = new(0.3f, 0.8f, 0.4f);
    public static readonly Color Warning = new(1f, 0.75f, 0.2f);
    public static readonly Color Danger = new(0.9f, 0.28f, 0.25f);

    /// <summary>Corner rounding radius in canvas units.</summary>
    public const float CornerRadius = 10f;
    public const float Spacing = 8f;
    public const int FontSize = 24;
    public const int SmallFontSize = 18;
    public const int TitleFontSize = 40;

    /// <summary>The font every widget uses; it has Latin and Cyrillic letters.</summary>
    public const string FontName = "DejaVu Sans";
}
