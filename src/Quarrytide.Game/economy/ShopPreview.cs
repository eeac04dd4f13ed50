using System.Numerics;
using System.Text.Json.Nodes;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;

namespace Quarrytide.Game;

/// <summary>
/// The live preview of one shop tab: the entry shown now, built on a stage of its own and turning slowly in the
/// tab's <see cref="ModelView"/> — a character in its suit, a vehicle, a weapon in the skin shown. The stage is
/// made when the tab is first shown and rebuilt whenever the entry (or the weapon skin) changes.
/// </summary>
public sealed class ShopPreview : Component
{
    /// <summary>The template that holds the weapons' models (one per shop weapon).</summary>
    public const string WeaponsTemplate = "PlayerFirst";

    public Shop? m_Shop;

    /// <summary>The tab this preview shows ("characters", "weapons", "cars", ...).</summary>
    public string Tab = "";

    /// <summary>The widget the stage shows in; default the one on this object.</summary>
    public ModelView? View;

    /// <summary>Turning speed, degrees per second.</summary>
    public float TurnSpeed = 35f;

    /// <summary>The direction the camera looks from, towards the model.</summary>
    public Vector3 ViewFrom = new(0.9f, 0.45f, 1.2f);

    private ModelStage? _stage;
    private ShopParamItems? _shownEntry;
    private int _shownSkin = -1;
    private SceneObject? _model;
    private float _yaw;

    /// <summary>The stage, once the preview has been shown.</summary>
    public ModelStage? Stage => _stage;

    /// <summary>The object on the stage now (null while the entry has no model).</summary>
    public SceneObject? Model => _model;

    /// <summary>The entry the stage holds now.</summary>
    public ShopParamItems? ShownEntry => _shownEntry;

    protected override void Awake() => View ??= GetComponent<ModelView>();

    protected override void Update()
    {
        var shop = m_Shop ??= Shop.Instance;
        if (shop == null) return;
        var entry = CurrentEntry(shop, out int skin);
        if (entry != _shownEntry || skin != _shownSkin) Show(shop, entry, skin);
        if (_model is { IsDestroyed: false } model)
        {
            _yaw = (_yaw + TurnSpeed * Host.Time.UnscaledDeltaTime) % 360f;
            model.Transform.Rotation = MathUtil.FromEuler(0, _yaw, 0);
        }
    }

    protected override void OnDestroy()
    {
        if (View != null && View.Stage == _stage) View.Stage = null;
        _stage?.Dispose();
        _stage = null;
    }

    // Reads the shop's fields directly: this runs every frame and must not allocate.
    private ShopParamItems? CurrentEntry(Shop shop, out int skin)
    {
        skin = 0;
        switch (Tab)
        {
            case Shop.Characters: return At(shop.PlayerItems, shop.currentPlayer);
            case Shop.Cars: return At(shop.CarItems, shop.currentCar);
            case Shop.Bikes: return At(shop.MotoItems, shop.currentMoto);
            case Shop.Helicopters: return At(shop.HelicopterItems, shop.currentHeli);
            case Shop.Tanks: return At(shop.TankItems, shop.currentTank);
            case Shop.Aircraft: return At(shop.AirItems, shop.currentAir);
            case Shop.Weapons:
                skin = shop.currentWeaponSkin;
                return At(shop.WeaponItems, shop.currentWeapon);
            default: return null;
        }
    }

    private static ShopParamItems? At(List<ShopParamItems> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    private void Show(Shop shop, ShopParamItems? entry, int skin)
    {
        _shownEntry = entry;
        _shownSkin = skin;
        _stage ??= new ModelStage(Host, "shop-" + Tab);
        if (View != null) View.Stage = _stage;
        _stage.Clear();
        _model = entry == null ? null : Tab switch
        {
            Shop.Characters => BuildCharacter(shop.PlayerItems.IndexOf(entry)),
            Shop.Weapons => BuildWeapon(shop.WeaponItems.IndexOf(entry), skin),
            _ => _stage.Instantiate(entry.PreviewTemplate.Length > 0 ? entry.PreviewTemplate : entry.ItemId),
        };
        if (_model == null) return;
        _model.Transform.Rotation = MathUtil.FromEuler(0, _yaw, 0);
        // A weapon is long and thin: the sphere round it leaves room enough at a closer view.
        _stage.Frame(ViewFrom, Tab == Shop.Weapons ? 0.7f : 1.05f, _model.Transform.Position);
    }

    /// <summary>A character in the suit of skin <paramref name="index"/> (the equipped-character index).</summary>
    private SceneObject BuildCharacter(int index) =>
        _stage!.Add("Character", o => o.AddComponent<HumanoidBody>().SetSkin(HumanoidBody.DefaultSkinFor(index)));

    /// <summary>The model of shop weapon <paramref name="weapon"/> in skin <paramref name="skin"/>.</summary>
    private SceneObject? BuildWeapon(int weapon, int skin)
    {
        if (WeaponPath(Host.Content, weapon) is not { } path) return null;
        var model = _stage!.InstantiatePart(WeaponsTemplate, path);
        model?.GetComponent<WeaponModel>()?.SetSkin(skin);
        return model;
    }

    /// <summary>The path below the character template of the model of shop weapon <paramref name="shopIndex"/>.</summary>
    public static string? WeaponPath(ContentLibrary content, int shopIndex)
    {
        if (content.FindTemplate(WeaponsTemplate) is not { } root) return null;
        return Search(root, "", shopIndex);

        static string? Search(ObjectSpec node, string path, int index)
        {
            foreach (var child in node.Children)
            {
                string here = path.Length == 0 ? child.Name : path + "/" + child.Name;
                foreach (var c in child.Components)
                    if (c.Type == nameof(WeaponModel) && c.Fields.TryGetValue(nameof(WeaponModel.ShopIndex), out var v)
                        && v is JsonValue value && value.TryGetValue<int>(out int i) && i == index)
                        return here;
                if (Search(child, here, index) is { } found) return found;
            }
            return null;
        }
    }
}
