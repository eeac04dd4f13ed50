using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Combat;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Tests.Boarding;

/// <summary>Sitting in a vehicle or on a prop's seat, the gravity gun and the weapons do nothing.</summary>
public class SeatedHandsTests
{
    private static PlayerGravyGun Gun(WeaponWorld w) => (PlayerGravyGun)w.Main.s_PlayerGravyGun!;

    /// <summary>A crate hanging still just ahead of the gravity gun's camera, on its crosshair.</summary>
    private static SceneObject CrateOnCrosshair(WeaponWorld w) => w.On(() =>
    {
        var cam = Gun(w).m_Camera!.Transform;
        var crate = w.Host.Templates.Instantiate("PropsCrate", cam.Position + cam.Forward * 1.6f, Quaternion.Identity)!;
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        return crate;
    });

    private static void Tap(WeaponWorld w, Key key)
    {
        w.On(() => w.Host.Input.SetKey(key, true));
        w.Frames(1);
        w.On(() => w.Host.Input.SetKey(key, false));
        w.Frames(2);
    }

    [Theory]
    [InlineData("Car01", 0.2f, 6f, 90f, SeatKind.Driver)]
    [InlineData("PropsSofa", 0.1f, 4f, 0f, SeatKind.Prop)]
    public void Seated_the_gravity_gun_neither_grabs_nor_throws_and_a_held_burst_stops(
        string template, float up, float ahead, float yaw, SeatKind seat)
    {
        using var w = new WeaponWorld();
        var target = w.On(() => w.Host.Templates.Instantiate(template, new Vector3(0, up, ahead), MathUtil.FromEuler(0, yaw, 0))!);
        w.Frames(40);
        BoardingTests.LookAt(w.World, w.On(() => target.Transform.Position + new Vector3(0, 0.5f, 0)));

        // A burst held down while boarding ends once seated.
        w.Run("weapon 1");
        w.Frames(2);
        var rifle = w.Slot<WeaponRifle>(1);
        int shots = 0;
        w.On(() => rifle.Shot += (_, _) => shots++);
        w.On(() => w.Host.Input.PressButton("Fire"));
        w.Frames(10);
        w.Run("board");
        w.Frames(30);
        Assert.Equal(seat, w.Main.Seat);
        int seatedAt = shots;
        w.Frames(40);
        w.On(() => w.Host.Input.ReleaseButton("Fire"));
        w.Frames(2);
        Assert.Equal(seatedAt, shots);
        Assert.False(w.On(() => w.Main.anim!.GetBool("Fire")));

        // The gravity gun in hand: E and the fire button leave a crate on the crosshair where it is.
        w.Run("weapon 0");
        w.Frames(2);
        var crate = CrateOnCrosshair(w);
        Tap(w, Key.E);
        w.On(() => w.Host.Input.TapButton("Fire"));
        w.Frames(3);
        Assert.Null(Gun(w).Holding);
        Assert.False(Gun(w).m_GetObj);
        Assert.Contains("seated", w.Run("grab"));
        Assert.Null(Gun(w).Holding);

        // Back on foot the same E grabs it.
        w.Run("board");
        w.Frames(30);
        Assert.Equal(SeatKind.None, w.Main.Seat);
        w.On(() => SceneObject.Destroy(crate));
        w.Frames(1);
        crate = CrateOnCrosshair(w);
        Tap(w, Key.E);
        Assert.Same(crate, Gun(w).Holding);
    }
}
