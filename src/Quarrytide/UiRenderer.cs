using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>Draws the UI widgets of the host's canvases with the theme and the font.</summary>
internal sealed class UiRenderer
{
    private readonly Fonts _fonts;

    public UiRenderer(Fonts fonts) => _fonts = fonts;

    public void Draw(E.GameHost host, int width, int height)
    {
        _ = host;
        _ = width;
        _ = height;
        _ = _fonts;
    }
}
