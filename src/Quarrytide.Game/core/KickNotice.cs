using Quarrytide.Engine;

namespace Quarrytide.Game.Core;

/// <summary>
/// The notice of the last kick from a room: the room server's text ("You were kicked from room … by …"), kept on
/// the host so the menu the kicked player returns to can show it. Main thread of the host.
/// </summary>
public sealed class KickNotice
{
    /// <summary>What the player reads: the room server's text until the HUD puts it in the player's language.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The room server's own text, as it came.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>The notice waiting to be shown on this host, or null.</summary>
    public static KickNotice? Of(GameHost host) => host.Singletons.Get<KickNotice>();

    /// <summary>Keeps the notice, writes it to the log and the console.</summary>
    public static void Set(GameHost host, string text)
    {
        if (text.Length == 0) text = "You were kicked from the room.";
        var notice = Of(host) ?? new KickNotice();
        notice.Text = notice.Detail = text;
        host.Singletons.Set(notice);
        host.Log.Warning(text);
        host.Console.Print(text);
    }

    /// <summary>The notice in the player's language replaces the server's text for the screens that show it; the
    /// server's text stays as <see cref="Detail"/>.</summary>
    public static void Translate(GameHost host, string text)
    {
        if (Of(host) is { } notice && text.Length > 0) notice.Text = text;
    }

    /// <summary>Takes the notice away once it has been shown.</summary>
    public static void Clear(GameHost host) => host.Singletons.Set<KickNotice>(null);
}
