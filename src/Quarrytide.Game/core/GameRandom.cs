using Quarrytide.Engine;

namespace Quarrytide.Game.Core;

/// <summary>
/// The random source of a host's game rules (where a character appears, which mob comes next and where): the
/// host's own <see cref="Random"/> service when it was given one, the process's shared one otherwise. A test gives
/// each host a seeded one, so a scenario plays out the same on every run. Main thread of the host only.
/// </summary>
public static class GameRandom
{
    public static Random Of(GameHost host) => host.GetService<Random>() ?? Random.Shared;
}
