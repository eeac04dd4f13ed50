using System.Collections.Immutable;
using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Combat;

/// <summary>One kill-feed entry: who killed whom with what. Only the first three fields are shown.</summary>
public sealed class KillFeed
{
    /// <summary>The weapon texts a kill may carry; "" stands for the gravity gun and build gun slots.</summary>
    public static readonly ImmutableArray<string> WeaponTexts =
        ["[M16]", "[GUN]", "[AWP]", "[ROCKET]", "[MELLE]", "[BOMB]", "[MOB]", "[EXPLOSION]", ""];

    /// <summary>Shown instead of the weapon when a player killed himself.</summary>
    public const string Suicide = "[SUICIDE]";

    public string Killer = "";
    public string Killed = "";
    public string HowKill = "";
    public bool HeatShot;
    public int GunID;
    public Color KillerColor = Color.White;
    public Color KilledColor = Color.White;
    public float TimeToShow;

    /// <summary>
    /// The entry for an announced kill: a killer who is also the victim reads as "[SUICIDE]" with no victim; a
    /// weapon text outside <see cref="WeaponTexts"/> reads as none.
    /// </summary>
    public static KillFeed Make(string? killer, string? killed, string? howKill)
    {
        var feed = new KillFeed { Killer = killer ?? "" };
        if (killer == killed)
        {
            feed.Killed = "";
            feed.HowKill = Suicide;
        }
        else
        {
            feed.Killed = killed ?? "";
            feed.HowKill = WeaponTexts.IndexOf(howKill ?? "") >= 0 ? howKill ?? "" : "";
        }
        return feed;
    }
}

/// <summary>
/// One line of the kill feed: killer, victim and weapon labels. The line stays fully visible for 10 s, fades
/// out over about a second and removes itself. Names are shown as plain text: colour tags in a name are
/// drawn as the characters they are.
/// </summary>
public sealed class KillFeedUI : Component
{
    /// <summary>Seconds a line is shown before it fades.</summary>
    public const float ShowSeconds = 10f;

    public TextLabel? KillerText;
    public TextLabel? KilledText;
    public TextLabel? WeaponText;
    public AlphaGroup? Alpha;

    public void Init(KillFeed feed)
    {
        Show(KillerText, feed.Killer);
        Show(KilledText, feed.Killed);
        Show(WeaponText, string.Format("{0}", feed.HowKill));
        Alpha = GetComponent<AlphaGroup>() ?? SceneObject.AddComponent<AlphaGroup>();
        StartSequence("Hide", Hide(ShowSeconds));
    }

    private static void Show(TextLabel? label, string text)
    {
        if (label == null) return;
        label.RichText = false;
        label.Text = text;
    }

    public IEnumerator Hide(float time)
    {
        yield return new WaitForSeconds(time);
        while (Alpha != null && Alpha.Alpha > 0)
        {
            Alpha.Alpha -= Time.DeltaTime;
            yield return null;
        }
        SceneObject.Destroy(SceneObject);
    }
}
