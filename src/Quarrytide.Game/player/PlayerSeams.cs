using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>The weapon kinds; a weapon slot's own kind uses the same numbers.</summary>
public enum WeaponState
{
    GravyGun = 0,
    Automate = 1,
    Pistol = 2,
    Sniper = 3,
    Bazooka = 4,
    Melle = 5,
    BuildGun = 6,
    StickyBomb = 7,

    /// <summary>The builder's tool gun (welds, thrusters, hover balls, wheels, ropes, the remover).</summary>
    ToolGun = 8,
}

/// <summary>One weapon slot of the character (a component on a child of the character, in template order).</summary>
public interface IWeaponSlot
{
    SceneObject SceneObject { get; }

    /// <summary>The slot's own kind.</summary>
    WeaponState WeaponStatus { get; }

    /// <summary>The character's animator, given by the controller.</summary>
    void SetAnimator(Animator? animator);

    /// <summary>Hides the slot and its HUD image.</summary>
    void SetActiveWeapon();

    /// <summary>Takes the slot in hand: sets the controller's weapon kind and slot index, shows it, sets the animation.</summary>
    void ChangeWeapon(PlayerMain controller, int index);

    /// <summary>Refills the magazine.</summary>
    void RefreshBolets();

    /// <summary>Shows or hides the slot's HUD image (own character only).</summary>
    void SetHudImageVisible(bool visible);
}

/// <summary>The slot that fires rockets for the remote call of the character's view.</summary>
public interface IRocketLauncherSlot
{
    void FireBazooka(System.Numerics.Vector3 forward, System.Numerics.Vector3 position, Quarrytide.Net.RoomMember? killer);
}

/// <summary>Firearm input and animation of the character.</summary>
public interface IPlayerShooter
{
    void SetAnimator(Animator? animator);
    void ReloadWhenChangeWeapon();
    void UpdatePlayerShooter();

    /// <summary>Stops firing at once (the character sat down): "Fire" is let go and the slot stops shooting.</summary>
    void CeaseFire();
}

/// <summary>The character's health as the controller, spawning, boarding and the tools use it.</summary>
public interface IPlayerHealth
{
    /// <summary>The character is dead (until the respawn).</summary>
    bool IsDead { get; }

    float CurrentHP { get; }

    float MaxHP { get; }

    /// <summary>Current health back to the maximum and not dead.</summary>
    void Revive();

    void ResetHealth();
}

/// <summary>The gravity gun as the controller and the HUD's buttons use it; a gun without a button's operation
/// ignores it.</summary>
public interface IPlayerGravyGun
{
    void UpdateGravyGun();
    void DropObject(bool launch);

    /// <summary>The object the gun holds now, if any.</summary>
    SceneObject? Holding => null;

    void GetObject() { }
    void KinematickObject() { }
    void RotateObjectDown() { }
    void DeleteObject() { }
    void StopDeleteObject() { }

    /// <summary>Fire pressed while holding: starts charging a throw.</summary>
    void GetButtonDownFire() { }

    /// <summary>Fire released while holding: throws.</summary>
    void GetButtonUpFire() { }

    void ScrollObectMinusDown() { }
    void ScrollObjectMinusUp() { }
    void ScrollObectPlusDown() { }
    void ScrollObjectPlusUp() { }
}

/// <summary>The build gun of weapon slot 5.</summary>
public interface IBuildGun
{
    /// <summary>The build button: a copy of the aimed buildable prop against the aimed face.</summary>
    void BuilldGun();
}

/// <summary>The builder's tool gun on the character.</summary>
public interface IToolGun
{
    /// <summary>Per-frame work while the tool gun is the selected weapon (own character).</summary>
    void UpdateToolGun();
}

/// <summary>A prop's seat group as the seated controller reads it.</summary>
public interface ISitDownItem
{
    /// <summary>The seat point of the seat in use, or null.</summary>
    Transform? CurrentSeatPoint { get; }
}

/// <summary>Panels of the in-game HUD that the character shows and hides.</summary>
public enum HudPanel
{
    PlayerControlerCanvas, PropsMenu, CanvasRestart,
    CarControlerCanvas, HeliControlCanvas, BikeControlCanvas, TankControlCanvas, PlayerObjectControlCanvas,
}

/// <summary>
/// The in-game HUD as the character uses it. The HUD registers itself on its host with
/// <see cref="PlayerHud.Set"/>; without one every call is skipped.
/// </summary>
public interface IPlayerHud
{
    void SetStart();
    void AWPZoom(bool zoom);
    void ChatMessage(string playerName, string text, bool admin, bool system1, bool money, bool system2);
    void SetPanel(HudPanel panel, bool visible);
    void BindWeaponSlot(int index, IWeaponSlot slot);
    void SetFuelBar(bool visible, float maxValue, float value);
    void SetJetpackTouchPad(bool enabled);

    /// <summary>Shows or hides the text that says a vehicle is not owned.</summary>
    void SetYouDontHaveCarText(bool visible) { }
}

/// <summary>Finds the HUD of a host.</summary>
public static class PlayerHud
{
    public static IPlayerHud? Of(GameHost host) => host.GetService<IPlayerHud>();

    public static IPlayerHud? Current => GameHost.Current is { } h ? Of(h) : null;

    public static void Set(GameHost host, IPlayerHud? hud) => host.SetService(hud);
}
