using System.Globalization;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using static Quarrytide.Game.Hud.HudWidgets;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The HUD's buttons and keys and what they forward to on the local player: weapons, boarding, the jetpack, the
/// gravity gun, the build gun and the sticky bomb; and the bars and the weapon row that follow the character.
/// </summary>
public sealed partial class PlayerCanvas
{
    /// <summary>Most weapon slots the weapon row shows (keys 1 to 8).</summary>
    public const int MaxWeaponSlots = 8;

    private readonly List<IWeaponSlot?> _slots = new();
    private readonly List<Button> _slotButtons = new();
    private int _shownWeapon = int.MinValue;
    private bool _gravityShown = true;
    private (WeaponState, int, int) _weaponShown = ((WeaponState)(-1), 0, 0);
    private int _healthShown = -1;

    private static PlayerMain? Player => PlayerMain.Instance;

    private static IPlayerGravyGun? GravyGun => Player?.s_PlayerGravyGun;

    /// <summary>A weapon button: takes slot <paramref name="Number"/> in hand.</summary>
    public void ChangeWeapon(int Number)
    {
        var player = Player;
        if (player == null || player.IsDead) return;
        if (player.WeaponsFunctions.Length > 0 && (uint)Number >= (uint)player.WeaponsFunctions.Length) return;
        player.ChangeWeapon(Number);
    }

    /// <summary>The board and leave button (and the "SitDown" input).</summary>
    public void SitDownCar()
    {
        Player?.CarButtonSitDown();
    }

    public void UseJetpack() => Player?.UseJetpack();

    public void GetObject() => GravyGun?.GetObject();

    public void KinematickObject() => GravyGun?.KinematickObject();

    public void RotateObject() => GravyGun?.RotateObjectDown();

    public void DeleteObject() => GravyGun?.DeleteObject();

    public void StopDeleteObject() => GravyGun?.StopDeleteObject();

    /// <summary>Fire pressed with the gravity gun in hand: starts charging a throw of what it holds.</summary>
    public void GetButtonDownFire()
    {
        if (Player?.s_WeaponState == WeaponState.GravyGun) GravyGun?.GetButtonDownFire();
    }

    /// <summary>Fire released with the gravity gun in hand: throws what it holds.</summary>
    public void GetButtonUpFire()
    {
        if (Player?.s_WeaponState == WeaponState.GravyGun) GravyGun?.GetButtonUpFire();
    }

    public void ScrollObectMinusDown() => GravyGun?.ScrollObectMinusDown();
    public void ScrollObjectMinusUp() => GravyGun?.ScrollObjectMinusUp();
    public void ScrollObectPlusDown() => GravyGun?.ScrollObectPlusDown();
    public void ScrollObjectPlusUp() => GravyGun?.ScrollObjectPlusUp();

    /// <summary>The build button: the own build gun places a copy of the aimed prop.</summary>
    public void BuildGun() => Player?.buildGun?.BuilldGun();

    /// <summary>The detonate button (and the "Bomb" input): the sticky-bomb slot sets off its bombs.</summary>
    public void Boom()
    {
        var player = Player;
        if (player == null || player.WeaponsFunctions.Length <= 6) return;
        if (player.WeaponsFunctions[6] is StickyBomb bombs) bombs.Boom();
    }

    // ---- Keyboard and mouse ----

    private static readonly Key[] SlotKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6,
        Key.Alpha7, Key.Alpha8];

    /// <summary>The spawn catalogue's key (the gravity gun has Q, E, F and Ctrl).</summary>
    public const Key SpawnMenuKey = Key.Tab;

    /// <summary>The chat's key.</summary>
    public const Key ChatKey = Key.T;

    /// <summary>The build gun's key (the left button builds too while the build gun is in hand).</summary>
    public const Key BuildKey = Key.B;

    private void KeyboardShortcuts(PlayerMain player)
    {
        var input = Host.Input;
        if (!player.m_InCar)
            for (int i = 0; i < SlotKeys.Length; i++)
                if (input.GetKeyDown(SlotKeys[i])) ChangeWeapon(i);
        if (input.GetKeyDown(SpawnMenuKey)) ToggleSpawnMenu();
        if (input.GetKeyDown(ChatKey) && ChatButtonCanvas is { } chat && chat.SceneObject.ActiveInHierarchy) ChatOpen();
        if (input.GetKeyDown(BuildKey) || (player.s_WeaponState == WeaponState.BuildGun && input.GetButtonDown("Fire")
                                           && !UIEventSystem.For(Host).IsPointerOverUI))
            BuildGun();
    }

    // ---- Bars and the weapon row ----

    private void UpdateBars()
    {
        var health = Player?.s_PlayerHealth;
        if (health != null && _healthFill != null)
        {
            float max = MathF.Max(1, health.MaxHP);
            float hp = Math.Clamp(health.CurrentHP, 0, max);
            _healthFill.FillAmount = hp / max;
            _healthFill.Color = health is PlayerHealthFirst first ? first.imageSlider : UITheme.Good;
            // The number is written only when it changes, so a steady frame makes no new text.
            if (_healthText != null && (int)hp != _healthShown)
            {
                _healthShown = (int)hp;
                _healthText.Text = _healthShown.ToString(CultureInfo.InvariantCulture);
            }
        }
        var player = Player;
        if (player == null) return;
        // The tool gun (key 9) has no slot in the row; while it is in hand no slot is marked.
        int inHand = player.s_WeaponState == WeaponState.ToolGun ? -1 : player.m_CurrentWeapon;
        if (_shownWeapon != inHand)
        {
            _shownWeapon = inHand;
            for (int i = 0; i < _slotButtons.Count; i++)
                _slotButtons[i].Color = i == _shownWeapon ? UITheme.Accent : HudWidgets.Backdrop;
        }
        int rounds = -1, magazine = -1;
        if ((uint)player.m_CurrentWeapon < (uint)player.WeaponsFunctions.Length
            && player.WeaponsFunctions[player.m_CurrentWeapon] is WeaponShootOption gun and not WeaponMelle
                && gun.WeaponSpecific.boletsMax > 0)
            (rounds, magazine) = (gun.Rounds, gun.WeaponSpecific.boletsMax);
        var shown = (player.s_WeaponState, rounds, magazine);
        if (_weaponName != null && shown != _weaponShown)
        {
            _weaponShown = shown;
            string name = Say(WeaponName(player.s_WeaponState));
            _weaponName.Text = magazine < 0 ? name : string.Create(CultureInfo.InvariantCulture,
                $"{name}  {rounds}/{magazine}");
        }
    }

    private void UpdateFireButtons()
    {
        bool gravity = _scheme == ControlScheme.Touch && Player?.s_WeaponState == WeaponState.GravyGun;
        if (_gravityButtons != null && gravity != _gravityShown)
        {
            _gravityShown = gravity;
            _gravityButtons.SetActive(gravity);
        }
    }

    /// <summary>A weapon kind as the HUD names it.</summary>
    public static string WeaponName(WeaponState kind) => kind switch
    {
        WeaponState.GravyGun => "Gravity gun",
        WeaponState.Automate => "Rifle",
        WeaponState.Pistol => "Pistol",
        WeaponState.Sniper => "Sniper rifle",
        WeaponState.Bazooka => "Rocket launcher",
        WeaponState.Melle => "Knife",
        WeaponState.BuildGun => "Build gun",
        WeaponState.StickyBomb => "Sticky bombs",
        WeaponState.ToolGun => "Tool gun",
        _ => "",
    };

    private static SpriteIcon WeaponIcon(WeaponState kind) => kind switch
    {
        WeaponState.GravyGun => SpriteIcon.Magnet,
        WeaponState.BuildGun => SpriteIcon.Plus,
        WeaponState.StickyBomb => SpriteIcon.Bomb,
        WeaponState.Melle => SpriteIcon.Cross,
        _ => SpriteIcon.Gun,
    };

    private void RebuildWeaponBar()
    {
        if (_weaponBar == null) return;
        foreach (var b in _slotButtons)
        {
            b.SceneObject.SetActive(false);
            SceneObject.Destroy(b.SceneObject);
        }
        _slotButtons.Clear();
        for (int i = 0; i < _slots.Count; i++)
        {
            int index = i;
            var kind = _slots[i]?.WeaponStatus ?? WeaponState.GravyGun;
            var b = Button(_weaponBar, $"Weapon{i + 1}", "", Anchor.Left, Vector2.Zero, new Vector2(64, 64),
                () => ChangeWeapon(index));
            b.Color = Backdrop;
            b.CornerRadius = 8;
            b.Shadow = false;
            Icon(b.SceneObject, "Icon", WeaponIcon(kind), Anchor.Center, new Vector2(0, -4), new Vector2(34, 34));
            string key = (i + 1).ToString(CultureInfo.InvariantCulture);
            Label(b.SceneObject, "Key", key, Anchor.TopLeft, new Vector2(6, 2), new Vector2(20, 18), 14, TextAnchor.UpperLeft,
                UITheme.TextDim).Shadow = false;
            // The slot's two HUD images: the marker under its button while in hand, and the button itself.
            var inHand = Add<Image>(b.SceneObject, "InHand", Anchor.Bottom, new Vector2(0, -3), new Vector2(40, 4));
            inHand.PreserveAspect = false;
            inHand.Color = UITheme.Text;
            inHand.Enabled = i == (Player?.m_CurrentWeapon ?? -1);
            var images = new WeaponImage { WeaponImageUi = inHand, WeaponChangeImageUI = b };
            while (weaponImage.Length <= i) weaponImage = [.. weaponImage, new WeaponImage()];
            weaponImage[i] = images;
            if (_slots[i] is WeaponFunctions slot) slot.weaponImage = images;
            _slotButtons.Add(b);
        }
        var bar = _weaponBar.GetComponent<Widget>();
        if (bar != null) bar.Size = new Vector2(MathF.Max(64, _slots.Count * 72 - 8), 64);
        _shownWeapon = int.MinValue;
    }
}
