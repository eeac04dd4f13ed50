using System.Collections.Immutable;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>What the tool gun does to what the crosshair is on.</summary>
public enum ToolMode
{
    Weld, Thruster, HoverBall, Wheel, Rope, Remover,
}

/// <summary>
/// The builder's tool gun, a weapon of its own beside the gravity gun and the weapons of the slots: key 9 takes it
/// in hand, the slot keys take the others back. Its mode, chosen with R while it is in hand, the console or the HUD
/// (<see cref="AllModes"/>, <see cref="SetMode"/>, <see cref="ModeChanged"/>), says what the fire button
/// does to the prop under the crosshair: weld it to a second prop (two shots), attach a thruster, a hover ball or
/// a wheel where it is hit, tie a rope between two points (two shots), or remove a part or the prop. Every change
/// waits until this client controls the props it touches (the room server hands them over) and goes onto the
/// player's undo stack. Z undoes, U unfreezes all of the player's frozen props, whatever is in hand (not while
/// seated, where the vehicles have their keys). The own copy does the work; other copies do nothing. Main thread.
/// </summary>
public sealed partial class ToolGun : Component, IToolGun
{
    /// <summary>Reach of the tool, metres.</summary>
    public const float Reach = 50f;

    /// <summary>The modes in the order the HUD and the keys show them.</summary>
    public static readonly ImmutableArray<ToolMode> AllModes = [.. Enum.GetValues<ToolMode>()];

    public const Key SelectKey = Key.Alpha9, NextModeKey = Key.R;
    public const Key UndoKey = Key.Z, UnfreezeAllKey = Key.U;

    private ToolMode _mode;
    private (SceneObject Prop, Vector3 Local)? _first;
    private PlayerMain? _player;
    private NetworkView? _view;

    /// <summary>The current mode.</summary>
    public ToolMode Mode => _mode;

    /// <summary>The key new thrusters fire on.</summary>
    public Key ThrusterKey { get; set; } = Key.X;

    /// <summary>Raised when the mode changes (the HUD shows it).</summary>
    public event Action<ToolMode>? ModeChanged;

    /// <summary>
    /// Raised with a line for the player when a use ends (done, refused, or waiting for the second prop).
    /// </summary>
    public event Action<string>? Reported;

    /// <summary>The last line reported.</summary>
    public string LastReport { get; private set; } = "";

    /// <summary>The first prop of a two-shot use, while one is picked.</summary>
    public SceneObject? FirstPick => _first?.Prop is { IsDestroyed: false } p ? p : null;

    /// <summary>The local player's tool gun, if his character has one.</summary>
    public static ToolGun? Local => PlayerMain.Instance?.s_ToolGun as ToolGun;

    private bool IsOwn => _player == null || _player.IsMine || _player.IsSinglePlayer;

    /// <summary>Whether the tool gun is the weapon in hand.</summary>
    public bool IsSelected => _player?.s_WeaponState == WeaponState.ToolGun;

    /// <summary>The word for a mode (console and HUD).</summary>
    public static string ModeName(ToolMode mode) => mode.ToString().ToLowerInvariant();

    public static bool TryParseMode(string text, out ToolMode mode) =>
        Enum.TryParse(text.Replace("_", ""), ignoreCase: true, out mode) && Enum.IsDefined(mode);

    protected override void Awake()
    {
        _player = GetComponent<PlayerMain>();
        _view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        if (_player != null && IsOwn) _player.PropSpawnedHere += p => UndoStack.Of(Host).PropArrived(p, 0);
    }

    /// <summary>Takes the tool gun in hand; the gravity gun lets go of what it holds.</summary>
    public void Select()
    {
        if (_player == null) return;
        _player.s_PlayerGravyGun?.DropObject(false);
        _player.s_WeaponState = WeaponState.ToolGun;
    }

    /// <summary>Puts the tool gun away and takes the gravity gun.</summary>
    public void SelectGravityGun()
    {
        if (_player == null) return;
        _first = null;
        _player.s_WeaponState = WeaponState.GravyGun;
    }

    /// <summary>Chooses a mode (HUD buttons, keys, console); a half-done two-shot use is dropped.</summary>
    public void SetMode(ToolMode mode)
    {
        _first = null;
        if (_mode == mode) return;
        _mode = mode;
        ModeChanged?.Invoke(mode);
    }

    public void NextMode() => SetMode(AllModes[(AllModes.IndexOf(_mode) + 1) % AllModes.Length]);

    protected override void Update()
    {
        if (!IsOwn || _player == null || !_player.IsMine
            && !_player.IsSinglePlayer || Host.Console.IsOpen || _player.m_InCar) return;
        if (Input.GetKeyDown(SelectKey) && !_player.IsDead) Select();
        if (Input.GetKeyDown(UndoKey)) Report(UndoStack.Of(Host).Undo() is { } what
            ? $"undid the {what}" : "nothing to undo");
        if (Input.GetKeyDown(UnfreezeAllKey)) Report($"unfreezing {UnfreezeAll()} props");
    }

    /// <summary>Per-frame work while the tool gun is in hand: the fire button uses it, R picks the next mode.</summary>
    public void UpdateToolGun()
    {
        if (!IsOwn || Host.Console.IsOpen) return;
        if (Input.GetButtonDown("Fire")) Use();
        if (Input.GetKeyDown(NextModeKey)) NextMode();
    }

    private void Report(string line)
    {
        LastReport = line;
        Reported?.Invoke(line);
    }

    private bool Dead => _player?.s_PlayerHealth?.IsDead == true;

    private Transform? CameraTransform =>
        (_player?.s_FreeLookCamPlayer?.RigCamera ?? Camera.Main) is { IsDestroyed: false } c ? c.Transform : null;

    /// <summary>The nearest solid hit along the view within reach that is not this character.</summary>
    internal bool Aim(out RaycastHit hit)
    {
        hit = default;
        var cam = CameraTransform;
        if (cam == null) return false;
        foreach (var h in Physics.RaycastAll(cam.Position, cam.Forward, Reach))
        {
            if (h.Collider.IsTrigger || h.SceneObject.Root == SceneObject.Root) continue;
            hit = h;
            return true;
        }
        return false;
    }

    /// <summary>Unfreezes every frozen prop that is the player's own; returns how many it set about.</summary>
    public int UnfreezeAll()
    {
        var frozen = SceneObject.FindObjectsWithTag("Item")
            .Where(o => o.Parent == null && o.GetComponent<Vehicles.ItemFunctions>() is { m_ObjectIsKinematic: true }
                && BuildRights.IsOwn(o))
            .ToList();
        var wait = ControlWait.Of(Host);
        foreach (var prop in frozen) wait.Run([prop], () => PropCount.SetFrozen(prop, false));
        return frozen.Count;
    }
}
