/*
 * Gives the UI tests a running host with a canvas and turns pointer and keyboard actions into
 * input followed by host steps. Scene objects are created inside Host.Enter(), and the steps run
 * after that scope has closed. The fixture owns the host, so disposing it ends both.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

/// <summary>A headless host with one canvas at 1280x720 and helpers that drive the pointer and keyboard.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameHost Host = new(new HostOptions { Name = "ui", Content = new ContentLibrary() });
    public readonly UICanvas Canvas;

    public UiFixture(CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        Host.Input.ScreenSize = new Vector2(1280, 720);
        using (Host.Enter())
        {
            Canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
            Canvas.ScaleMode = mode;
        }
        Host.Step();
    }

    /// <summary>
    /// Anchors and pivot are set to the top left, so Position and Size read as plain offsets and
    /// lengths from the parent's corner. Without a parent the widget goes straight under the
    /// canvas. Tests that need another anchor change it afterwards.
    /// </summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Widget, new()
    {
        using var _ = Host.Enter();
        var o = new SceneObject(name);
        o.SetParent(parent ?? Canvas.SceneObject, keepWorld: false);
        var w = o.AddComponent<T>();
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.Pivot = Vector2.Zero;
        w.Position = position;
        w.Size = size;
        return w;
    }

    public void MoveTo(Vector2 p)
    {
        Host.Input.PointerPosition = p;
        Host.Step();
    }

    public void Press(Vector2 p)
    {
        Host.Input.PointerPosition = p;
        Host.Input.SetKey(Key.MouseLeft, true);
        Host.Step();
    }

    public void Release(Vector2 p)
    {
        Host.Input.PointerPosition = p;
        Host.Input.SetKey(Key.MouseLeft, false);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, both at the same point.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public void Type(string text)
    {
        Host.Input.TypeText(text);
        Host.Step();
    }

    /// <summary>
    /// Modifiers go down in the same frame as the key, so the key press is seen with them held. The
    /// second step lets the release register, so tapping the same key again counts as a new press.
    /// </summary>
    public void Tap(Key key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Host.Input.SetKey(Key.LeftControl, true);
        if (shift) Host.Input.SetKey(Key.LeftShift, true);
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        if (ctrl) Host.Input.SetKey(Key.LeftControl, false);
        if (shift) Host.Input.SetKey(Key.LeftShift, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
