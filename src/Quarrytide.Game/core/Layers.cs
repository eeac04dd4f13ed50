using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>
/// The game's 32 layers: numbers for code, names for templates and maps. <see cref="Register"/> names them on a
/// host at start (the engine knows only "Default" and "Ignore Raycast"); the lookups read the layers of the host
/// running on the calling thread.
/// </summary>
public static class Layers
{
    public const int Default = LayerNames.Default;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = LayerNames.IgnoreRaycast;
    public const int Player = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Item = 6;
    public const int Vechiles = 7;
    public const int Mob = 8;
    public const int Ground = 9;
    public const int Trigger = 10;
    public const int Ragdoll = 11;
    public const int Weapon = 12;
    public const int Projectile = 13;
    public const int Seat = 14;
    public const int Border = 15;
    public const int Decoration = 16;

    /// <summary>Names the game's layers on <paramref name="host"/>; before templates or maps are loaded.</summary>
    public static void Register(GameHost host)
    {
        var names = host.LayerNames;
        names.Name(TransparentFX, "TransparentFX");
        names.Name(Player, "Player");
        names.Name(Water, "Water");
        names.Name(UI, "UI");
        names.Name(Item, "Item");
        names.Name(Vechiles, "Vechiles");
        names.Name(Mob, "Mob");
        names.Name(Ground, "Ground");
        names.Name(Trigger, "Trigger");
        names.Name(Ragdoll, "Ragdoll");
        names.Name(Weapon, "Weapon");
        names.Name(Projectile, "Projectile");
        names.Name(Seat, "Seat");
        names.Name(Border, "Border");
        names.Name(Decoration, "Decoration");
    }

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => LayerMask.NameToLayer(name);

    /// <summary>Name of a layer number ("" for an unnamed layer).</summary>
    public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

    /// <summary>A mask with the bits of the named layers.</summary>
    public static int Mask(params string[] names) => LayerMask.GetMask(names);

    public const int AllLayers = ~0;
}
