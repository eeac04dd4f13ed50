namespace Quarrytide.Game.Mobs;

/// <summary>The kinds of mob; the mini boss alone cries when it strikes and when it dies.</summary>
public enum MobType
{
    SkeletonMelle = 0,
    Zombie = 1,
    MiniBoos = 2,
}
