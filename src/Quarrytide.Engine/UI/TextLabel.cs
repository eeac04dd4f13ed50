namespace Quarrytide.Engine.UI;

/// <summary>A text label widget: the text it shows and its colour. Screens find labels by object name.</summary>
public class TextLabel : Widget
{
    public TextLabel() => RaycastTarget = false;

    /// <summary>The shown text; may carry colour tags of the form &lt;color=#RRGGBB&gt;…&lt;/color&gt;.</summary>
    public string Text { get; set; } = "";

    /// <summary>Reads colour tags in <see cref="Text"/>; when off, the text is shown exactly as written (players' names).</summary>
    public bool RichText { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in canvas units.</summary>
    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Draws a soft dark outline behind the letters, for text over the 3D view.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>The text split into runs of one colour.</summary>
    public List<TextRun> Runs => RichText ? UI.RichText.Parse(Text, Color) : Text.Length == 0 ? [] : [new TextRun(Text, Color)];

    /// <summary>The text as it is shown, without colour tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
