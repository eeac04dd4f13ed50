using System.Collections.Immutable;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The weapons' clips on the character's upper-body layer. Each firing kind has its own fire clip, whose
/// length sets its fire rate (a looping clip fires once per pass while "Fire" is held) and whose event calls
/// the shooter at the fire moment — "Fire", "BazookaFireStart" or the melee hit "MelleAttack" — and its own
/// reload clip whose end calls "ReloadingWeapon". The state played follows "WeaponState", "Fire" and "Reload_b".
/// </summary>
public static class WeaponAnimations
{
    /// <summary>One kind's clips: fire clip length and moment, and reload length (0: the kind does not reload).</summary>
    public readonly record struct Clips(WeaponState Kind, float FireLength, float FireAt, string FireEvent, float ReloadLength);

    /// <summary>
    /// Automatic rifle 600 shots a minute, pistol about 210, sniper rifle one shot per 1.2 s, the launcher a
    /// rocket per second; reloads of 1.6, 1.1, 2.2 and 2.4 s; a melee swing of 0.6 s that strikes at 0.25 s; a
    /// throw of 0.8 s that lets go at 0.3 s.
    /// </summary>
    public static readonly ImmutableArray<Clips> All =
    [
        new(WeaponState.Automate, 0.1f, 0f, "Fire", 1.6f),
        new(WeaponState.Pistol, 0.28f, 0f, "Fire", 1.1f),
        new(WeaponState.Sniper, 1.2f, 0f, "Fire", 2.2f),
        new(WeaponState.Bazooka, 1.0f, 0.05f, "BazookaFireStart", 2.4f),
        new(WeaponState.Melle, 0.6f, 0.25f, "MelleAttack", 0f),
        new(WeaponState.StickyBomb, 0.8f, 0.3f, "Fire", 0f),
    ];

    public static string FireState(WeaponState kind) => "Fire" + kind;

    public static string ReloadState(WeaponState kind) => "Reload" + kind;

    /// <summary>The clips of a kind, or null for kinds that do not fire.</summary>
    public static Clips? For(WeaponState kind) => All.Cast<Clips?>().FirstOrDefault(c => c!.Value.Kind == kind);

    /// <summary>Adds the weapons' states to the character's upper-body layer (once).</summary>
    public static void Apply(Animator anim)
    {
        int index = anim.GetLayerIndex("Upper Body");
        if (index < 0) return;
        var upper = anim.Layers[index];
        var idle = upper.FindState("WeaponIdle");
        if (idle == null || upper.FindState(FireState(WeaponState.Automate)) != null) return;
        if (!anim.HasParameter("WeaponState")) anim.AddParameter("WeaponState", AnimatorParameterType.Int);
        idle.Transitions.Clear();
        foreach (var c in All)
        {
            int k = (int)c.Kind;
            var fire = upper.AddState(FireState(c.Kind), new AnimationClip(FireState(c.Kind), c.FireLength).AddEvent(c.FireAt, c.FireEvent));
            fire.SpeedParameter = "SpeedFire";
            idle.AddTransition(fire.Name).When("Fire").When("Reload_b", ConditionMode.IfNot).When("WeaponState", ConditionMode.Equals, k);
            fire.AddTransition("WeaponIdle").When("Fire", ConditionMode.IfNot);
            fire.AddTransition("WeaponIdle").When("WeaponState", ConditionMode.NotEqual, k);
            if (c.ReloadLength <= 0)
            {
                fire.AddTransition("WeaponIdle").When("Reload_b");
                continue;
            }
            var reload = upper.AddState(ReloadState(c.Kind),
                new AnimationClip(ReloadState(c.Kind), c.ReloadLength, loop: false).AddEvent(c.ReloadLength, "ReloadingWeapon"));
            fire.AddTransition(reload.Name).When("Reload_b");
            idle.AddTransition(reload.Name).When("Reload_b").When("WeaponState", ConditionMode.Equals, k);
            reload.AddTransition("WeaponIdle").When("Reload_b", ConditionMode.IfNot);
            reload.AddTransition("WeaponIdle").When("WeaponState", ConditionMode.NotEqual, k);
        }
    }
}
