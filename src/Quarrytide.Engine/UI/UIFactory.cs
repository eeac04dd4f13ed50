using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>Common anchor presets: where in its parent a widget sits.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>
/// Builds screens from code: a canvas, then widgets under it placed by an anchor preset, an offset and a size
/// in canvas units. The widgets are ordinary components on named objects, so screens built here and screens
/// from data files are found and driven the same way. Main thread of the current host.
/// </summary>
public static class UIFactory
{
    /// <summary>A new canvas root scaled for a 1280x720 layout.</summary>
    public static UICanvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<UICanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Adds a widget of type <typeparamref name="T"/> on a new child object of <paramref name="parent"/>.</summary>
    public static T Add<T>(Component parent, string name, Anchor anchor, Vector2 offset, Vector2 size) where T : Widget, new()
    {
        var obj = new SceneObject(parent.Host, name);
        obj.SetParent(parent.SceneObject, keepWorld: false);
        var w = obj.AddComponent<T>();
        Place(w, anchor, offset, size);
        return w;
    }

    /// <summary>Sets a widget's anchors and pivot from a preset, then its offset and size.</summary>
    public static void Place(Widget w, Anchor anchor, Vector2 offset, Vector2 size)
    {
        if (anchor == Anchor.Stretch)
        {
            w.Stretch();
            w.Position = offset;
            w.Size = size;
            return;
        }
        int i = (int)anchor;
        var a = new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
        w.AnchorMin = w.AnchorMax = w.Pivot = a;
        w.Position = offset;
        w.Size = size;
    }

    public static TextLabel Label(Component parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size,
        int fontSize = UITheme.FontSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var l = Add<TextLabel>(parent, name, anchor, offset, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        return l;
    }

    public static Button Button(Component parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, Action? onClick = null)
    {
        var b = Add<Button>(parent, name, anchor, offset, size);
        b.Text = text;
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    public static Panel Panel(Component parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var p = Add<Panel>(parent, name, anchor, offset, size);
        if (color is { } c) p.Color = c;
        return p;
    }
}
