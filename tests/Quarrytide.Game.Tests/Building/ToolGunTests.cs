using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Tools;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Building;

public class ToolGunTests
{
    private sealed class Yard : IDisposable
    {
        public readonly SaveWorld World = new();
        public readonly GameHost Host;

        public Yard()
        {
            Host = World.StartMap(frames: 90);
        }

        public void Run(int frames) => Host.RunFrames(frames);

        public string Say(string line, bool ok = true) => World.Run(Host, line, ok);

        public SceneObject Plank()
        {
            var (at, yaw) = Carts.GroundAhead(Host);
            var plank = Carts.On(Host, () => Host.Templates.Instantiate("PropsPlank", at + new Vector3(0, 0.6f, 0), yaw)!);
            Run(60);
            return plank;
        }

        public void Dispose()
        {
            Host.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_plank_with_four_wheels_and_a_thruster_drives_on_either_and_undo_takes_the_thruster_off()
    {
        using var yard = new Yard();
        var plank = yard.Plank();
        Carts.FitCart(yard.Host, yard.Run, plank);
        yard.Run(60);
        Assert.True(Carts.DriveDistance(yard.Host, yard.Run, plank, Key.Y) > 1.5f, "the wheels drive the cart forward");
        yard.Run(60);
        Assert.True(Carts.DriveDistance(yard.Host, yard.Run, plank, Key.T) > 1.5f, "the thruster pushes the cart forward");
        Assert.Contains("undid the thruster", yard.Say("undo"));
        yard.Run(1);
        Assert.Empty(Carts.On(yard.Host, () => plank.GetComponentsInChildren<ThrusterPart>()));
        yard.Run(90);
        float coast = Carts.DriveDistance(yard.Host, yard.Run, plank, Key.None);
        float after = Carts.DriveDistance(yard.Host, yard.Run, plank, Key.T);
        Assert.True(after < coast + 0.3f, $"no thruster, no push ({after:0.00} m with the key, {coast:0.00} m coasting)");
        Assert.Empty(yard.Host.Exceptions);
    }
}
