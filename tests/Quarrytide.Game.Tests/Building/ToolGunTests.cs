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
            Carts.Stand(Host, -12, 0, 0);
            Run(30);
        }

        public void Run(int frames) => Host.RunFrames(frames);

        public string Say(string line, bool ok = true) => World.Run(Host, line, ok);

        public SceneObject Plank()
        {
            // A clear straight run of the green hills (the character's spawn point is chosen at random).
            var at = new Vector3(3, 0, 10);
            at.Y = Carts.GroundBelow(Host, at);
            var plank = Carts.On(Host, () => Host.Templates.Instantiate("PropsPlank", at + new Vector3(0, 0.6f, 0), Quaternion.Identity)!);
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
        float gain = Carts.SpeedGain(yard.Host, yard.Run, plank, Key.Y);
        Assert.True(gain > 1f, $"the wheels drive the cart forward ({gain:0.00} m/s; {Carts.Describe(yard.Host, plank)})");
        Assert.True(Carts.SpeedGain(yard.Host, yard.Run, plank, Key.H) < -1f, "and back");
        yard.Run(60);
        Assert.True(Carts.SpeedGain(yard.Host, yard.Run, plank, Key.T) > 1f, "the thruster pushes the cart forward");
        Assert.Contains("undid the thruster", yard.Say("undo"));
        yard.Run(1);
        Assert.Empty(Carts.On(yard.Host, () => plank.GetComponentsInChildren<ThrusterPart>()));
        yard.Run(120);
        float after = Carts.SpeedGain(yard.Host, yard.Run, plank, Key.T);
        Assert.True(after < 0.3f, $"no thruster, no push (the cart gained {after:0.00} m/s)");
        Assert.Empty(yard.Host.Exceptions);
    }
}
