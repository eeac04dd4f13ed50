using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The back key of the front end. On the desktop Escape goes back one panel in the menu (closing a prompt first)
/// rather than quitting, which only the menu's quit button and the window's close button do; in a map the pause
/// menu has the key. A text field that has the keyboard takes Escape for itself.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    private bool _typedLastFrame;

    protected override void Update()
    {
        bool typing = UIEventSystem.For(Host).IsTyping;
        if (Host.Input.GetKeyDown(Key.Escape) && !typing && !_typedLastFrame && !Host.Console.IsOpen)
            MenuScript.Instance?.Back();
        _typedLastFrame = typing;
    }
}
