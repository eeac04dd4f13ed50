using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>
/// Places the child widgets of its object one after another, vertically or horizontally, with padding
/// and spacing (canvas units). Children keep their own size along the axis; across it they stretch when
/// <see cref="StretchAcross"/> is set. Lists (chat lines, room lists, shop items) use it.
/// </summary>
public sealed class LayoutGroup : Component
{
    public bool Vertical = true;
    public float Spacing = 8f;
    public float PaddingLeft = 8f, PaddingTop = 8f, PaddingRight = 8f, PaddingBottom = 8f;
    public bool StretchAcross = true;

    private IEnumerable<Widget> Items() =>
        SceneObject.Children.Where(c => c.ActiveInHierarchy).Select(c => c.GetComponent<Widget>()).Where(w => w != null)!;

    /// <summary>Rectangle of one child inside the group's rectangle.</summary>
    public UIRect RectOf(Widget child, UIRect parent, float scale)
    {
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

    /// <summary>Total length of the children along the axis, with padding, in canvas units.</summary>
    public float ContentLength
    {
        get
        {
            var items = Items().ToList();
            float sum = items.Sum(w => Vertical ? w.Size.Y : w.Size.X) + Spacing * Math.Max(0, items.Count - 1);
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
