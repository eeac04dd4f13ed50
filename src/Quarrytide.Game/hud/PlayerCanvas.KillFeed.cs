using Quarrytide.Engine;

namespace Quarrytide.Game.Hud;

/// <summary>The kill feed: the lines of who killed whom, newest on top, at most six.</summary>
public sealed partial class PlayerCanvas
{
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
