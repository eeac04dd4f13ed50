using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The in-game interface of a map. There is one per map scene, reached through <see cref="Instance"/>. This part
/// holds what health and deaths show: the red damage overlay and the kill feed.
/// </summary>
public sealed partial class PlayerCanvas : Component
{
    /// <summary>Most kill-feed lines shown at once.</summary>
    public const int MaxKillFeedLines = 6;

    /// <summary>The HUD of the map running on this host.</summary>
    public static PlayerCanvas? Instance => Singleton<PlayerCanvas>.Instance;

    /// <summary>Template of one kill-feed line (it carries a <see cref="Combat.KillFeedUI"/>).</summary>
    public string KillFeedPrefab = "KillFeedLine";

    /// <summary>The panel the kill-feed lines stack in, newest on top.</summary>
    public Transform? KillfeedPanel;

    /// <summary>Full-screen red overlay whose alpha grows as health falls.</summary>
    public Image? m_ImageBloodEffect;

    protected override void Awake()
    {
        Singleton<PlayerCanvas>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Singleton<PlayerCanvas>.Release(this);
    }

    /// <summary>Adds one line on top of the kill feed; with six lines shown the oldest at the top goes first.</summary>
    public void SetKillFeed(Combat.KillFeed feed)
    {
        if (KillfeedPanel == null) return;
        var panel = KillfeedPanel.SceneObject;
        // A removed line goes at the end of the frame; hiding it now keeps two lines in one frame counted right.
        var lines = panel.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        if (lines.Count >= MaxKillFeedLines)
        {
            lines[0].SetActive(false);
            SceneObject.Destroy(lines[0]);
        }
        var line = Host.Templates.Instantiate(KillFeedPrefab, default, System.Numerics.Quaternion.Identity);
        if (line == null) return;
        line.SetParent(panel, keepWorld: false);
        line.SetSiblingIndex(0);
        line.GetComponent<Combat.KillFeedUI>()?.Init(feed);
    }
}
