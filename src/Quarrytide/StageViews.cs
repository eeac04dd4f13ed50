using Raylib_cs;
using Quarrytide.Engine.UI;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Draws the stages of the model views a host shows (shop previews, advertisement clips) into images of their
/// widgets' sizes, once a frame before the host's own scene, so the widgets can show them. An image whose widget
/// has not been shown for a while is let go. Window thread only.
/// </summary>
internal sealed class StageViews : IDisposable
{
    /// <summary>Largest side of a view's image in pixels.</summary>
    public const int MaxSide = 1024;

    /// <summary>Frames a view's image is kept after its widget was last shown.</summary>
    public const int KeepFrames = 120;

    private readonly Dictionary<ModelView, (RenderTexture2D Target, long Seen)> _views = new();
    private readonly List<ModelView> _gone = new();
    private long _frame;

    /// <summary>Views drawn in the last frame (for the status line and tests).</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every shown model view's stage; call before the host's scene is drawn.</summary>
    public void Render(E.GameHost host, SceneRenderer renderer)
    {
        _frame++;
        Drawn = 0;
        var events = host.GetService<UIEventSystem>();
        if (events != null)
            foreach (var w in events.OrderedWidgets())
            {
                if (w is not ModelView { HasModel: true } view || view.EffectiveAlpha <= 0.003f) continue;
                var r = view.Rect;
                int width = Math.Clamp((int)r.Width, 0, MaxSide), height = Math.Clamp((int)r.Height, 0, MaxSide);
                if (width < 4 || height < 4) continue;
                if (!_views.TryGetValue(view, out var entry) || entry.Target.Texture.Width != width || entry.Target.Texture.Height != height)
                {
                    if (entry.Target.Id != 0) Targets.Unload(ref entry.Target);
                    entry.Target = Targets.ColorWithDepth(width, height, depthTexture: false);
                }
                renderer.Draw(view.Stage!.Host, entry.Target);
                _views[view] = (entry.Target, _frame);
                Drawn++;
            }
        _gone.Clear();
        foreach (var (view, entry) in _views)
            if (_frame - entry.Seen > KeepFrames || view.IsDestroyed) _gone.Add(view);
        foreach (var view in _gone)
        {
            var target = _views[view].Target;
            Targets.Unload(ref target);
            _views.Remove(view);
        }
    }

    /// <summary>The image drawn for a view this frame, or null (the widget then shows its placeholder).</summary>
    public Texture2D? ImageOf(ModelView view) =>
        _views.TryGetValue(view, out var entry) && entry.Seen == _frame ? entry.Target.Texture : null;

    public void Dispose()
    {
        foreach (var entry in _views.Values)
        {
            var target = entry.Target;
            Targets.Unload(ref target);
        }
        _views.Clear();
    }
}
