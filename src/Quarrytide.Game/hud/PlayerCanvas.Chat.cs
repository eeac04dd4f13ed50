using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The chat: a log panel (<see cref="ChatCanvas"/>) and a strip of recent lines (<see cref="ChatLocalCanvas"/>).
/// A line names its sender in colour, marks verified admins with "[ADMIN]" in green and money rewards with
/// "|GameMoney|" in yellow; what a player typed, and the player's name, are shown exactly as typed: their colour
/// tags are escaped, so nobody can fake a mark or another player's line.
/// </summary>
public sealed partial class PlayerCanvas
{
    /// <summary>Longest chat text shown or sent; longer text is cut.</summary>
    public const int MaxChatChars = 200;

    /// <summary>Seconds a line stays in the strip and in the log.</summary>
    public const float StripLineSeconds = 10f;
    public const float LogLineSeconds = 90f;

    /// <summary>Most lines kept in the log and in the strip; the oldest go first.</summary>
    public const int MaxLogLines = 100;
    public const int MaxStripLines = 6;

    /// <summary>Template of one chat line.</summary>
    public string ChatTextTemplate = "ChatText";

    private const float ChatFontSize = 18f;
    private const float ChatLineHeight = 23f;

    /// <summary>The chat line text for one message; the first kind that applies is used (admin, creator, money,
    /// profession, anybody). The name and the message are escaped, so they show as typed.</summary>
    public static string ChatLine(string playerName, string textM, bool admin, bool proffesion, bool gamemoney,
        bool youtuber)
    {
        string p = RichText.Escape(playerName);
        string m = RichText.Escape(Cut(textM));
        if (admin) return "<color=#00FF00>[ADMIN]" + p + "</color> : " + m;
        if (youtuber) return "<color=#00FF00>[YOUTUBER]" + p + "</color> " + m;
        if (gamemoney) return "<color=#FFEB04>|GameMoney|</color> " + m;
        if (proffesion) return "<color=#FF00FF>[PROFESSION]" + p + "</color> " + m;
        return "<color=#FF0000>" + p + "</color> : " + m;
    }

    private static string Cut(string? text)
    {
        text ??= "";
        return text.Length > MaxChatChars ? text[..MaxChatChars] : text;
    }

    /// <summary>Adds a chat line to the log (kept 90 s) and the strip (kept 10 s); an empty message adds
    /// nothing.</summary>
    public void ChatMessage(string playerName, string textM, bool admin, bool proffesion, bool gamemoney, bool youtuber)
    {
        if (string.IsNullOrEmpty(textM)) return;
        AddChatLines(ChatLine(playerName ?? "", textM, admin, proffesion, gamemoney, youtuber));
    }

    /// <summary>A line that a player came or went.</summary>
    private void PresenceLine(string text)
    {
        if (!InRoom) return;
        AddChatLines(RichText.Escape(text));
    }

    private void AddChatLines(string text)
    {
        var log = AddLine(ChatSpawnPos, text, LogLineSeconds, MaxLogLines);
        AddLine(ChatSpawnPosLocal, text, StripLineSeconds, MaxStripLines);
        // New lines come at the bottom; the log follows them.
        if (ChatSlider != null) ChatSlider.Value = 0;
        if (ChatSpawnPos?.SceneObject.Parent?.GetComponent<ScrollView>() is { } view) view.VerticalPosition = 0;
        Host.Console.Print("chat = " + (log?.PlainText ?? RichText.Strip(text)));
    }

    private TextLabel? AddLine(Transform? parent, string text, float seconds, int keep)
    {
        if (parent == null) return null;
        var lines = parent.SceneObject.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        for (int i = 0; i <= lines.Count - keep; i++)
        {
            lines[i].SetActive(false);
            SceneObject.Destroy(lines[i]);
        }
        var line = Host.Templates.Instantiate(ChatTextTemplate, default, Quaternion.Identity)
            ?? new SceneObject(Host, ChatTextTemplate);
        line.SetParent(parent.SceneObject, keepWorld: false);
        line.Transform.LocalPosition = Vector3.One;
        line.Transform.LocalScale = Vector3.One;
        var label = line.GetComponent<TextLabel>() ?? line.AddComponent<TextLabel>();
        label.RichText = true;
        label.WordWrap = true;
        // The height below is a generous guess of the rows; the text starts at the top of it.
        label.Alignment = TextAnchor.UpperLeft;
        label.Text = text;
        // A long line wraps; its height makes room for every row it needs.
        float parentWidth = parent.SceneObject.GetComponent<Widget>()?.Rect.Width ?? 520;
        float width = MathF.Max(100, parentWidth / MathF.Max(label.Scale, 1e-3f));
        float measured = UIText.Measure(label.PlainText, label.FontSize);
        int rows = Math.Clamp((int)MathF.Ceiling(measured / (width * 0.92f)), 1, 8);
        label.Size = new Vector2(label.Size.X, rows * ChatLineHeight);
        SceneObject.Destroy(line, seconds);
        return label;
    }

    /// <summary>The chat button: shows the log and hides the strip, or the other way round.</summary>
    public void ChatOpen()
    {
        if (ChatSlider != null) ChatSlider.Value = 0;
        if (ChatCanvas == null) return;
        bool open = !ChatCanvas.SceneObject.ActiveSelf;
        ChatCanvas.SceneObject.SetActive(open);
        ChatLocalCanvas?.SceneObject.SetActive(!open);
        if (ChatSpawnPos?.SceneObject.Parent?.GetComponent<ScrollView>() is { } view) view.VerticalPosition = 0;
        if (open && m_ChatInput != null) UIEventSystem.For(Host).SetFocus(m_ChatInput);
    }

    /// <summary>Sends what was typed to everybody, under the local player's name, on the own character's
    /// view.</summary>
    public void EnterMessage(string message)
    {
        m_ChatInput?.SetTextWithoutNotify("");
        message = Cut(message?.Trim());
        if (message.Length == 0) return;
        var player = PlayerMain.Instance;
        var view = player?.GetComponent<NetworkView>();
        string name = InRoom ? Network.PlayerName : Network.PlayerName is { Length: > 0 } n ? n : "Player";
        if (view != null) view.RPC(nameof(PlayerMain.MessagePlayer), RpcTarget.All, name, message);
        else ChatMessage(name, message, false, false, false, false);
    }

    /// <summary>The lines of the chat log as shown, oldest first.</summary>
    public IReadOnlyList<string> ChatLog => Lines(ChatSpawnPos);

    /// <summary>The lines of the recent-chat strip as shown, oldest first.</summary>
    public IReadOnlyList<string> ChatStrip => Lines(ChatSpawnPosLocal);

    private static List<string> Lines(Transform? parent) => parent == null ? []
        : parent.SceneObject.Children.Where(c => !c.IsDestroyed && c.ActiveSelf)
            .Select(c => c.GetComponent<TextLabel>()?.PlainText ?? "").ToList();
}
