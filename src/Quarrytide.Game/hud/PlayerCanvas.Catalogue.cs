using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Player;
using static Quarrytide.Game.Hud.HudWidgets;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The spawn catalogue (<see cref="PropsMenu"/>): a picture and the name of every template the player can spawn,
/// as props and vehicles; a click asks the controller to spawn it where the camera looks.
/// </summary>
public sealed partial class PlayerCanvas
{
    private SceneObject? _catalogueItems;
    private ScrollView? _catalogueView;
    private Button? _propsTab;
    private Button? _vehiclesTab;
    private TextLabel? _catalogueEmpty;
    private readonly List<string> _shownTemplates = new();

    /// <summary>The group the catalogue shows.</summary>
    public CatalogueGroup ShownGroup { get; private set; } = CatalogueGroup.Props;

    /// <summary>The template names of the entries shown, in order.</summary>
    public IReadOnlyList<string> ShownTemplates => _shownTemplates;

    private void BuildCatalogue(SceneObject root)
    {
        if (PropsMenu != null) return;
        var panel = Panel(root, "PropsMenu", Anchor.Center, new Vector2(0, 16), new Vector2(1010, 600));
        panel.BorderColor = new Color(1, 1, 1, 0.12f);
        panel.BorderWidth = 1.5f;
        var menu = panel.SceneObject;
        Label(menu, "Title", "Spawn", Anchor.TopLeft, new Vector2(24, 16), new Vector2(200, 48),
            UITheme.TitleFontSize - 8);
        _propsTab = Button(menu, "PropsTab", "Props", Anchor.TopLeft, new Vector2(200, 20), new Vector2(150, 42),
            () => ShowGroup(CatalogueGroup.Props));
        _vehiclesTab = Button(menu, "VehiclesTab", "Vehicles", Anchor.TopLeft, new Vector2(358, 20),
            new Vector2(150, 42),
            () => ShowGroup(CatalogueGroup.Vehicles));
        Label(menu, "Hint", "Click to spawn where you look", Anchor.TopRight, new Vector2(-76, 20),
            new Vector2(340, 42), 16,
            TextAnchor.MiddleRight, UITheme.TextDim);
        Button(menu, "Close", "", Anchor.TopRight, new Vector2(-16, 16), new Vector2(48, 48), ToggleSpawnMenu,
            SpriteIcon.Cross)
            .Color = UITheme.PanelLight;
        var (view, content) = List(menu, "Items", Anchor.Top, new Vector2(0, 80), new Vector2(970, 500), columns: 6,
            spacing: 8);
        _catalogueView = view;
        _catalogueItems = content;
        _catalogueEmpty = Label(menu, "Empty", "No vehicles owned yet: they are bought in the shop.", Anchor.Center,
            new Vector2(0, 40), new Vector2(700, 40), UITheme.FontSize - 2, TextAnchor.MiddleCenter, UITheme.TextDim);
        _catalogueEmpty.SceneObject.SetActive(false);
        PropsMenu = menu;
        menu.SetActive(false);
    }

    /// <summary>The spawn button and the spawn key: opens the catalogue, or closes it when open.</summary>
    public void ToggleSpawnMenu()
    {
        if (PropsMenu == null) return;
        bool open = !PropsMenu.ActiveSelf;
        PropsMenu.SetActive(open);
        if (open) RefreshCatalogue();
    }

    /// <summary>Shows one group of the catalogue.</summary>
    public void ShowGroup(CatalogueGroup group)
    {
        ShownGroup = group;
        RefreshCatalogue();
    }

    /// <summary>Rebuilds the entries of the shown group (ownership may have changed since the last look).</summary>
    public void RefreshCatalogue()
    {
        if (_catalogueItems == null) return;
        foreach (var child in _catalogueItems.Children.ToArray())
        {
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        _shownTemplates.Clear();
        _shownTemplates.AddRange(SpawnCatalogue.Of(Host, ShownGroup, IsSinglePlayer));
        foreach (var name in _shownTemplates) CatalogueEntry(_catalogueItems, name);
        bool props = ShownGroup == CatalogueGroup.Props;
        if (_propsTab != null) _propsTab.Color = props ? UITheme.Accent : UITheme.PanelLight;
        if (_vehiclesTab != null) _vehiclesTab.Color = props ? UITheme.PanelLight : UITheme.Accent;
        _catalogueEmpty?.SceneObject.SetActive(_shownTemplates.Count == 0);
        if (_catalogueView != null) _catalogueView.VerticalPosition = 1;
    }

    private void CatalogueEntry(SceneObject parent, string template)
    {
        // The entry's object carries the template's name, which is also its catalogue item id.
        var entry = Add<Button>(parent, template, Anchor.TopLeft, Vector2.Zero, new Vector2(150, 156));
        entry.Color = UITheme.PanelLight;
        entry.HoverColor = new Color(0.24f, 0.29f, 0.37f, 0.95f);
        entry.PressedColor = UITheme.AccentPressed;
        entry.CornerRadius = 8;
        entry.Clicked += () => SpawnObject(template);
        var picture = Add<Image>(entry.SceneObject, "Picture", Anchor.Top, new Vector2(0, 8), new Vector2(134, 110));
        picture.TemplatePicture = template;
        picture.Sprite = ShownGroup == CatalogueGroup.Vehicles ? SpriteIcon.Car : SpriteIcon.RoundedSquare;
        picture.Color = new Color(1, 1, 1, 0.85f);
        Label(entry.SceneObject, "Name", SpawnCatalogue.DisplayName(template), Anchor.Bottom, new Vector2(0, -6),
            new Vector2(142, 28), 15, TextAnchor.MiddleCenter).RichText = false;
    }

    /// <summary>A catalogue entry: asks the local controller to spawn the template where the camera looks.</summary>
    public void SpawnObject(string nameObject) => PlayerMain.Instance?.SpawnObject(nameObject);
}
