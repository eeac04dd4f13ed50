namespace Quarrytide.Engine;

/// <summary>The 32 named layers. Templates name layers by these texts; physics masks use their numbers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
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

    private static readonly string[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", "Player", "Water", "UI", "Item", "Vechiles",
        "Mob", "Ground", "Trigger", "Ragdoll", "Weapon", "Projectile", "Seat", "Border",
        "Decoration", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "",
    ];

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;

    /// <summary>Name of a layer number ("" for an unnamed layer).</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>A mask with the bits of the named layers.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int AllLayers = ~0;
}
