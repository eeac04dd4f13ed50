using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Combat;

/// <summary>
/// A mob's health as weapons and blasts see it: its current health on this client. The mob's health component
/// implements it and receives "TakeDamageMob" (float amount, int PlayerviewID) on the mob's network view.
/// </summary>
public interface IMobHealth
{
    /// <summary>Current health on this client; 0 or below is dead and is sent no more damage.</summary>
    float CurrentHP { get; }
}

/// <summary>The HUD images of one weapon slot (set by the controller from the HUD).</summary>
public sealed class WeaponImage
{
    /// <summary>Shown while the slot is in hand.</summary>
    public Widget? WeaponImageUi;

    /// <summary>The slot's selection button.</summary>
    public Widget? WeaponChangeImageUI;
}

/// <summary>The per-slot values of a weapon (template data); the magazine counts down as it fires.</summary>
public sealed class WeaponSpecification
{
    /// <summary>Damage of one hit.</summary>
    public float Damage = 10f;

    /// <summary>Magazine size.</summary>
    public int boletsMax = 30;

    /// <summary>Rounds left in the magazine.</summary>
    public int boletsСurent;

    /// <summary>The shot sound; made for the slot's kind when the template gives none.</summary>
    public AudioClip? shotSound;
}
