using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The sniper rifle's scope on the own character: while the zoom is on ("AIM" with the sniper rifle in hand) the
/// on-foot camera narrows to <see cref="ZoomFieldOfView"/>, the character's own body is hidden so it does not
/// stand in the view, and a scope with cross hairs covers the screen. Any change of slot or death ends it. On a
/// map with a HUD, the HUD's scope is the one shown (its narrow view and slow turning); this component then only
/// hides the body and ends the zoom.
/// </summary>
public sealed class SniperScope : Component
{
    /// <summary>Field of view through the scope, degrees.</summary>
    public float ZoomFieldOfView = 9f;

    /// <summary>Seconds the view takes to narrow or widen.</summary>
    public float ZoomSeconds = 0.12f;

    private PlayerMain? _player;
    private Camera? _camera;
    private float _normalFov = 60f;
    private SceneObject? _overlay;
    private readonly List<MeshRenderer> _hidden = new();

    /// <summary>True while the scope is shown.</summary>
    public bool Scoped { get; private set; }

    protected override void Start()
    {
        _player = GetComponent<PlayerMain>();
        if (_player == null || !_player.IsMine) return;
        _camera = _player.s_FreeLookCamPlayer?.GetComponentInChildren<Camera>(true);
        if (_camera != null) _normalFov = _camera.FieldOfView;
    }

    protected override void LateUpdate()
    {
        if (_player == null || !_player.IsMine) return;
        bool sniper = (uint)_player.m_CurrentWeapon < (uint)_player.WeaponsFunctions.Length
            && _player.WeaponsFunctions[_player.m_CurrentWeapon].WeaponStatus == WeaponState.Sniper;
        if (_player.b_WeaponZoom && (!sniper || _player.IsDead || _player.m_InCar)) _player.SetWeaponZoom(false);
        bool want = _player.b_WeaponZoom;
        if (want != Scoped) Show(want);
        if (_camera == null || HudScope) return;
        float target = Scoped ? ZoomFieldOfView : _normalFov;
        float k = MathUtil.Clamp01(Time.DeltaTime / MathF.Max(ZoomSeconds, 1e-3f));
        _camera.FieldOfView = MathF.Abs(_camera.FieldOfView - target) < 0.05f ? target : MathUtil.Lerp(_camera.FieldOfView, target, k * 3f);
    }

    private void Show(bool on)
    {
        Scoped = on;
        if (on)
        {
            foreach (var r in _player!.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled)
                {
                    r.Enabled = false;
                    _hidden.Add(r);
                }
        }
        else
        {
            foreach (var r in _hidden)
                if (!r.IsDestroyed) r.Enabled = true;
            _hidden.Clear();
        }
        if (HudScope) _overlay?.SetActive(false);
        else (_overlay ??= BuildOverlay()).SetActive(on);
    }

    private bool HudScope => PlayerHud.Of(Host) != null;

    protected override void OnDestroy()
    {
        if (_overlay != null && !_overlay.IsDestroyed) SceneObject.Destroy(_overlay);
    }

    /// <summary>The scope over the screen: black to the sides, a darkened rim, the ring and the cross hairs.</summary>
    private SceneObject BuildOverlay()
    {
        var root = new SceneObject(Host, "SniperScope");
        var canvas = root.AddComponent<UICanvas>();
        canvas.SortOrder = 4;
        var black = new Color(0, 0, 0, 1);
        Widget Add(string name, Widget w)
        {
            w.SceneObject.Name = name;
            w.SceneObject.SetParent(root, keepWorld: false);
            w.RaycastTarget = false;
            return w;
        }
        var left = Add("Left", new SceneObject(Host, "Left").AddComponent<Panel>());
        ((Panel)left).Color = black;
        ((Panel)left).CornerRadius = 0;
        left.AnchorMin = new Vector2(0, 0);
        left.AnchorMax = new Vector2(0.5f, 1);
        left.Pivot = new Vector2(1, 0.5f);
        left.Size = new Vector2(-360, 0);
        left.Position = new Vector2(-360, 0);
        var right = Add("Right", new SceneObject(Host, "Right").AddComponent<Panel>());
        ((Panel)right).Color = black;
        ((Panel)right).CornerRadius = 0;
        right.AnchorMin = new Vector2(0.5f, 0);
        right.AnchorMax = new Vector2(1, 1);
        right.Pivot = new Vector2(0, 0.5f);
        right.Size = new Vector2(-360, 0);
        right.Position = new Vector2(360, 0);
        foreach (var (name, sprite, color, size) in new[]
                 {
                     ("Rim", SpriteIcon.Vignette, new Color(0, 0, 0, 1), 760f),
                     ("Ring", SpriteIcon.Scope, new Color(0.02f, 0.02f, 0.02f, 1), 720f),
                     ("Dot", SpriteIcon.Circle, new Color(0.9f, 0.1f, 0.1f, 1), 8f),
                 })
        {
            var image = (Image)Add(name, new SceneObject(Host, name).AddComponent<Image>());
            image.Sprite = sprite;
            image.Color = color;
            image.PreserveAspect = sprite != SpriteIcon.Vignette;
            image.Size = new Vector2(size, size);
        }
        root.SetActive(false);
        return root;
    }
}
