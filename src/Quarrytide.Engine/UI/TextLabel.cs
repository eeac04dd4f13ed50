namespace Quarrytide.Engine.UI;

/// <summary>A text label widget: the text it shows and its colour. Screens find labels by object name.</summary>
public class TextLabel : Component
{
    /// <summary>The shown text; may carry colour tags of the form &lt;color=#RRGGBB&gt;…&lt;/color&gt;.</summary>
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; } = 24;
}
