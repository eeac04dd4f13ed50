/*
 * Gives the tests constant layer numbers and attaches matching names to a host. Register writes
 * the names into that host's LayerNames, and the two lookup helpers go the other way, from names
 * to a layer or mask through LayerMask.
 */
namespace Quarrytide.Engine.Tests;

/// <summary>The layers these tests name, the way a game names its own on a host at start.</summary>
public static class Layers
{
    public const int Default = LayerNames.Default;
    public const int IgnoreRaycast = LayerNames.IgnoreRaycast;
    public const int Player = 3;
    public const int Water = 4;
    public const int Item = 6;
    public const int Vechiles = 7;
    public const int Ground = 9;
    public const int Trigger = 10;
    public const int Ragdoll = 11;
    public const int Projectile = 13;

    /// <summary>
    /// Default and IgnoreRaycast are not named here, since their numbers already come from
    /// LayerNames.
    /// </summary>
    public static void Register(GameHost host)
    {
        var names = host.LayerNames;
        names.Name(Player, "Player");
        names.Name(Water, "Water");
        names.Name(Item, "Item");
        names.Name(Vechiles, "Vechiles");
        names.Name(Ground, "Ground");
        names.Name(Trigger, "Trigger");
        names.Name(Ragdoll, "Ragdoll");
        names.Name(Projectile, "Projectile");
    }

    public static int NameToLayer(string name) => LayerMask.NameToLayer(name);

    public static int Mask(params string[] names) => LayerMask.GetMask(names);
}
