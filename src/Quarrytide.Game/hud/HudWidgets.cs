/*
 * Builds the HUD's widgets by layering helpers on one generic core. Add creates a scene object
 * under a parent, attaches a widget component and places it; the other helpers reach it directly
 * or through one another, then set text, colours and handlers on the result. The class keeps no
 * widgets, only shared colours, so a caller that needs a widget later must hold on to the returned
 * reference. Page returns its object inactive, and Layer does so on request, so the caller has to
 * activate them.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Hud;

/// <summary>Short forms for building the HUD's widgets in canvas units of the 1280x720 layout.</summary>
internal static class HudWidgets
{
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 0.62f);
    /// <summary>
    /// White at 16% opacity; TouchPressed doubles the alpha to 0.32, so a press shows as a denser
    /// fill of the same hue.
    /// </summary>
    public static readonly Color Touch = new(1, 1, 1, 0.16f);
    public static readonly Color TouchPressed = new(1, 1, 1, 0.32f);

    /// <summary>A plain holder that stretches over its parent and lets the pointer through.</summary>
    public static SceneObject Layer(SceneObject parent, string name, bool active = true)
    {
        var w = Add<Widget>(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        w.RaycastTarget = false;
        if (!active) w.SceneObject.SetActive(false);
        return w.SceneObject;
    }

    /// <summary>
    /// The host comes from the parent, so parent must not be null. The object joins its parent with
    /// keepWorld off before Place runs, which keeps the placement relative to that parent.
    /// </summary>
    public static T Add<T>(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size)
        where T : Widget, new()
    {
        var obj = new SceneObject(parent.Host, name);
        obj.SetParent(parent, keepWorld: false);
        var w = obj.AddComponent<T>();
        UIFactory.Place(w, anchor, offset, size);
        return w;
    }

    public static Panel Panel(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size,
        Color? color = null)
    {
        var p = Add<Panel>(parent, name, anchor, offset, size);
        p.Color = color ?? UITheme.Panel;
        return p;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset,
        Vector2 size,
        int fontSize = UITheme.SmallFontSize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var l = Add<TextLabel>(parent, name, anchor, offset, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        // Without a colour the label keeps the one its component starts with, unlike Panel, which
        // falls back to a theme colour.
        if (color is { } c) l.Color = c;
        return l;
    }

    public static Button Button(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset,
        Vector2 size,
        Action? click = null, SpriteIcon icon = SpriteIcon.None, int fontSize = UITheme.SmallFontSize)
    {
        var b = Add<Button>(parent, name, anchor, offset, size);
        b.Text = text;
        b.Icon = icon;
        b.FontSize = fontSize;
        // With no click given, nothing is subscribed; the caller can still attach handlers to the
        // returned button, as HoldButton does.
        if (click != null) b.Clicked += click;
        return b;
    }

    /// <summary>A round, see-through button of the touch controls.</summary>
    public static Button TouchButton(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset,
        float size,
        SpriteIcon icon = SpriteIcon.None)
    {
        var b = Button(parent, name, text, anchor, offset, new Vector2(size, size), null, icon, 16);
        b.Color = Touch;
        // Hover matches the resting colour, so only a press changes the look.
        b.HoverColor = Touch;
        b.PressedColor = TouchPressed;
        // Half the side turns the square into a circle: size 80 gives a radius of 40.
        b.CornerRadius = size / 2;
        return b;
    }

    /// <summary>A button that calls <paramref name="down"/> when pressed and <paramref name="up"/> when let
    /// go.</summary>
    public static Button HoldButton(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset,
        float size,
        Action down, Action up, SpriteIcon icon = SpriteIcon.None)
    {
        var b = TouchButton(parent, name, text, anchor, offset, size, icon);
        b.Pressed += down;
        b.Released += up;
        return b;
    }

    public static Image Icon(SceneObject parent, string name, SpriteIcon sprite, Anchor anchor, Vector2 offset,
        Vector2 size,
        Color? color = null)
    {
        var i = Add<Image>(parent, name, anchor, offset, size);
        i.Sprite = sprite;
        if (color is { } c) i.Color = c;
        return i;
    }

    /// <summary>A page of the pause menu: a centred panel with a title.</summary>
    public static SceneObject Page(SceneObject parent, string name, string title, Vector2 size)
    {
        var p = Panel(parent, name, Anchor.Center, Vector2.Zero, size);
        p.BorderColor = new Color(1, 1, 1, 0.12f);
        p.BorderWidth = 1.5f;
        // The title is 40 units narrower than the page, so a 600-wide page gets a 560-wide title;
        // size.X must stay above 40.
        Label(p.SceneObject, "Title", title, Anchor.Top, new Vector2(0, 18), new Vector2(size.X - 40, 44),
            UITheme.TitleFontSize - 8, TextAnchor.MiddleCenter);
        p.SceneObject.SetActive(false);
        return p.SceneObject;
    }

    /// <summary>A vertical list that holds added children, inside a clipped scroll view.</summary>
    public static (ScrollView View, SceneObject Content) List(SceneObject parent, string name, Anchor anchor,
        Vector2 offset,
        Vector2 size, int columns = 1, float spacing = 4)
    {
        var view = Add<ScrollView>(parent, name, anchor, offset, size);
        view.Color = new Color(0, 0, 0, 0.18f);
        // The content stretches over the view; the view makes it as tall as its list.
        var content = Add<Widget>(view.SceneObject, "Content", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        content.RaycastTarget = false;
        // The layout group sits on the content object, so entries must be parented to Content, not
        // to the view.
        var layout = content.SceneObject.AddComponent<LayoutGroup>();
        layout.Columns = columns;
        layout.Spacing = spacing;
        // Padding counts against the width: the catalogue's six 150-wide entries with spacing 8
        // need 900 + 40 + 12 = 952 of its 970 units.
        layout.PaddingLeft = layout.PaddingRight = layout.PaddingTop = layout.PaddingBottom = 6;
        return (view, content.SceneObject);
    }
}
