/*
 * The camera's behaviour in a boarded car is checked in a single player's world: its place behind
 * the car, its reaction to a wall, and its return after the pointer has turned it. Each test
 * starts through BoardCar, then steps frames so the rig can settle before it is read. Positions
 * are compared in the car's own frame, where negative Z is behind it.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Player;

namespace Quarrytide.Game.Tests.Boarding;

public class VehicleCameraTests
{
    /// <summary>
    /// The car needs frames to come to rest and the look needs some to take effect before the board
    /// command runs. The view is tilted 12 degrees down, towards the car 6 m ahead.
    /// </summary>
    private static SceneObject BoardCar(PlayerWorld w)
    {
        SceneObject car;
        using (w.Host.Enter()) car = w.Host.Templates.Instantiate("Car01", new Vector3(0, 0.2f, 6), Quaternion.Identity)!;
        w.Frames(40);
        w.Run("look 0 12");
        w.Frames(10);
        w.Run("board");
        w.Frames(30);
        Assert.True(w.Main.m_InCar);
        return car;
    }

    [Fact]
    public void The_car_camera_sits_at_the_cars_pivot_behind_it_and_its_own_body_does_not_pull_it_in()
    {
        using var w = new PlayerWorld();
        var car = BoardCar(w);
        w.Frames(60);
        Vector3 cam;
        using (w.Host.Enter()) cam = Camera.Main!.Transform.Position;
        var local = car.Transform.InverseTransformPoint(cam);
        Assert.True(local.Z < -5f && local.Y > 1.5f, $"the camera is at {local} in the car's frame");
        Assert.False(w.Main.s_ProtectCameraFromWallClip!.Protecting);
    }

    [Fact]
    public void A_wall_between_the_car_and_its_camera_pulls_the_camera_in_front_of_it()
    {
        using var w = new PlayerWorld();
        var car = BoardCar(w);
        using (w.Host.Enter())
        {
            var wall = new SceneObject(w.Host, "Wall");
            // The wall is centred 4.5 m behind the car and turned with it, so its 0.3 m thickness
            // puts the near face at Z -4.35. A camera beyond -4.4 has therefore come forward to
            // that face.
            wall.Transform.Position = car.Transform.Position - car.Transform.Forward * 4.5f + new Vector3(0, 2, 0);
            wall.Transform.Rotation = car.Transform.Rotation;
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 0.3f);
        }
        w.Frames(30);
        Vector3 cam;
        using (w.Host.Enter()) cam = Camera.Main!.Transform.Position;
        var local = car.Transform.InverseTransformPoint(cam);
        Assert.True(w.Main.s_ProtectCameraFromWallClip!.Protecting);
        Assert.True(local.Z > -4.4f, $"the camera stayed behind the wall at {local}");
    }

    [Fact]
    public void The_pointer_looks_round_the_vehicle_and_the_view_swings_back_behind_when_let_go()
    {
        using var w = new PlayerWorld();
        BoardCar(w);
        var rig = w.Main.s_AutoCamCar!;
        for (int i = 0; i < 10; i++)
        {
            w.Run("input axis \"Mouse X\" 6");
            w.Frames(1);
        }
        Assert.InRange(rig.LookYaw, 40f, 130f);
        // One second after the last movement the yaw must still be held; two seconds later it must
        // be back at exactly zero.
        w.Frames(60);
        Assert.True(rig.LookYaw > 30f, "the look holds for a moment");
        w.Frames(120);
        Assert.Equal(0f, rig.LookYaw);
    }
}
