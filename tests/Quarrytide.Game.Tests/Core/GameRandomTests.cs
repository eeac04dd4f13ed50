/*
 * Checks that random spawn positions repeat: Spots starts a map on a host with a seeded Random and
 * draws eight positions, and the test compares the lists for seeds 11, 11 and 12.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;

namespace Quarrytide.Game.Tests.Core;

/// <summary>A host given a seeded random source plays its random rules the same way on every run.</summary>
public sealed class GameRandomTests
{
    private static List<Vector3> Spots(int seed)
    {
        using var host = new GameHost(new HostOptions { Name = "spots", Output = TextWriter.Null });
        host.SetService(new Random(seed));
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute("map f_GreenMap");
        }
        host.RunFrames(2);
        using var _ = host.Enter();
        var gm = GameManager.Instance!;
        // ToList draws the positions here; a lazy sequence would run after the host was left and
        // disposed of.
        return Enumerable.Range(0, 8).Select(_ => gm.GetRandomPlayerPosition()).ToList();
    }

    [Fact]
    public void Two_hosts_with_the_same_seed_put_characters_on_the_same_spots_and_another_seed_elsewhere()
    {
        var first = Spots(11);
        Assert.Equal(first, Spots(11));
        Assert.NotEqual(first, Spots(12));
    }
}
