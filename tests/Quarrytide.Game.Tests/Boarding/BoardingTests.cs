/*
 * Plays through boarding with one character: vehicles, a prop seat and a door are placed in a
 * PlayerWorld, the camera is aimed at them, and the board command stands for the button. What
 * happens depends on what the camera looks at, so Place and LookAt come before the command.
 * Commands and physics need frames to act, which is why the checks follow a call to Frames. The
 * results are read from the player's fields, from the components of the target and from console
 * output.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Player;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Boarding;

/// <summary>Single-player boarding: one character on flat ground and whatever is put in front of it.</summary>
public class BoardingTests
{
    /// <summary>
    /// Runs 40 frames after creating the object, so it has time to come to rest on the ground
    /// before a test aims at it. Yaw is in degrees, and the template must exist.
    /// </summary>
    private static SceneObject Place(PlayerWorld w, string template, Vector3 at, float yaw = 0)
    {
        SceneObject o;
        using (w.Host.Enter()) o = w.Host.Templates.Instantiate(template, at, MathUtil.FromEuler(0, yaw, 0))!;
        w.Frames(40);
        return o;
    }

    /// <summary>Points the character's camera at a world point.</summary>
    internal static void LookAt(PlayerWorld w, Vector3 target)
    {
        // Turning the view can also move the camera, so the angles are worked out again from its
        // new position, three times in all.
        for (int i = 0; i < 3; i++)
        {
            Vector3 cam;
            using (w.Host.Enter()) cam = Camera.Main!.Transform.Position;
            var d = target - cam;
            // Yaw 0 looks along +Z and 90 along +X. Pitch is negative for a target above the
            // camera: one metre up at ten metres away gives about -5.7 degrees.
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            // The invariant culture keeps the decimal separator a point, whatever the language
            // settings of the machine running the tests.
            w.Run(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"look {yaw:0.###} {pitch:0.###}"));
            w.Frames(5);
        }
    }

    private static string Status(PlayerWorld w, string key)
    {
        using (w.Host.Enter())
        {
            // The history also holds earlier output, so only lines added by this command are
            // searched. A line such as "player.seat = driver" is split at its first separator, and
            // a key that is missing gives an empty string.
            int before = w.Host.Console.History.Count;
            w.Host.Console.Execute("status");
            return w.Host.Console.History.Skip(before).Select(l => l.Split(" = ", 2)).Where(p => p[0] == key).Select(p => p[1]).FirstOrDefault() ?? "";
        }
    }

    [Fact]
    public void The_button_boards_a_car_as_driver_with_the_car_camera_and_drives_it_and_the_next_press_leaves_it_to_the_left()
    {
        using var w = new PlayerWorld();
        // At yaw 90 the car points along +X and shows its side to the character, who looks along
        // +Z.
        var car = Place(w, "Car01", new Vector3(0, 0.2f, 6), yaw: 90);
        LookAt(w, car.Transform.Position + new Vector3(0, 0.6f, 0));
        w.Run("board");
        w.Frames(20);
        var p = w.Main;
        Assert.True(p.m_InCar && p.b_ImDriver);
        Assert.Equal("driver", Status(w, "player.seat"));
        Assert.True(car.GetComponent<CarController>()!.Enabled);
        // The free-look rig stays active because its camera gives the view, but its own component
        // is off while the automatic car camera is on.
        Assert.True(p.s_FreeLookCamCar!.SceneObject.ActiveSelf && p.s_AutoCamCar!.Enabled && !p.s_FreeLookCamCar.Enabled);
        Assert.False(p.s_FreeLookCamPlayer!.SceneObject.ActiveSelf);
        using (w.Host.Enter()) Assert.Same(p.s_FreeLookCamCar.RigCamera, Camera.Main);
        // While seated the body is kinematic, so physics does not push it about inside the car.
        Assert.True(p.m_RigidBody!.IsKinematic);
        Assert.True(p.s_ProtectCameraFromWallClip!.protecting);

        w.Run("drive 1 0");
        w.Frames(120);
        string speed;
        using (w.Host.Enter())
        {
            int before = w.Host.Console.History.Count;
            w.Host.Console.Execute("vehicle");
            speed = string.Join("\n", w.Host.Console.History.Skip(before));
        }
        Assert.Contains("vehicle.name = Car01", speed);
        Assert.Contains("vehicle.seat = driver", speed);
        Assert.Contains("vehicle.health = 1000", speed);
        // The pattern asks for two digits before the point and a first digit of at least 2, so the
        // speed must lie between 20.0 and 99.9 after 120 frames of full throttle.
        Assert.Matches(@"vehicle\.speed_kmh = [2-9]\d\.\d", speed);
        Assert.Matches(@"vehicle\.gear = [12]", speed);
        Assert.True(car.Transform.Position.X > 5f, "the car drove off along its heading");
        w.Run("drive 0 0");
        // The car is braked for 200 frames first, because the exit point is compared with its
        // position some frames after leaving, and a rolling car would have moved on by then.
        w.Run("brake on");
        w.Frames(200);
        w.Run("brake off");

        // Two presses within 0.2 s leave once.
        w.Run("board");
        w.Frames(5);
        w.Run("board");
        w.Frames(20);
        Assert.False(p.m_InCar);
        Assert.Equal("none", Status(w, "player.seat"));
        var t = car.Transform;
        // The exit point is 3.25 to the car's left and 1.5 above its origin. The check allows 0.6
        // of deviation, since frames pass between leaving and measuring.
        var expected = t.Position - 3.25f * t.Right + 1.5f * Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, p.Transform.Position) < 0.6f, $"out at {p.Transform.Position}, expected {expected}");
        // Both angles are wrapped to the same signed range, so 270 and -90 count as equal. The
        // on-foot view takes over the car's heading to within a degree.
        Assert.Equal(MathUtil.WrapSigned(t.EulerAngles.Y), MathUtil.WrapSigned(p.s_FreeLookCamPlayer.LookAngle), 1f);
        Assert.True(p.s_FreeLookCamPlayer.SceneObject.ActiveSelf);
        Assert.False(car.GetComponent<CarController>()!.Enabled);
        Assert.Equal(0, p.anim!.GetInteger("Body_SitdDownType_int"));
        Assert.False(car.GetComponent<CarFunctions>()!.b_PlayerInCar);
    }

    /// <summary>
    /// The two distances lie on either side of the ten metre limit and are measured from the
    /// camera, not from the character.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void A_vehicle_is_boarded_from_up_to_ten_metres(float cameraDistance, bool boards)
    {
        using var w = new PlayerWorld();
        // The car side-on ahead: its near side is where the camera's ray meets it.
        var car = Place(w, "Car02", new Vector3(0, 0.2f, 30), yaw: 90);
        float nearSide = car.Transform.Position.Z - 0.9f;
        using (w.Host.Enter())
        {
            var camOffset = Camera.Main!.Transform.Position - w.Player.Transform.Position;
            // Subtracting the camera's offset from the character puts the camera itself at the
            // wanted distance. With the near side at 29.1 and a distance of 9, the camera stands
            // at Z 20.1.
            w.Player.Transform.Position = new Vector3(0, 0.05f, nearSide - cameraDistance - camOffset.Z);
        }
        w.Frames(40);
        LookAt(w, new Vector3(0, 0.7f, nearSide));
        w.Run("board");
        w.Frames(20);
        Assert.Equal(boards, w.Main.m_InCar);
    }

    [Fact]
    public void A_prop_seat_seats_the_character_and_the_button_gets_him_up_behind_it()
    {
        using var w = new PlayerWorld();
        var sofa = Place(w, "PropsSofa", new Vector3(0, 0.1f, 4));
        LookAt(w, sofa.Transform.Position + new Vector3(0, 0.5f, 0));
        w.Run("board");
        w.Frames(20);
        var p = w.Main;
        Assert.True(p.b_InObject);
        Assert.Equal("prop", Status(w, "player.seat"));
        var group = sofa.GetComponent<SitDownItem>()!;
        Assert.Equal(2, group.sitDownPoints.Length);
        // The sofa has two places, and myPlace is the index of the one taken. The character must
        // sit exactly on that point.
        Assert.True(Vector3.Distance(p.Transform.Position, group.sitDownPoints[group.myPlace].Transform.Position) < 0.01f);
        // The seat decides the pose: its number goes into the animator, and 0 means no seat pose,
        // as the check after getting up shows.
        Assert.Equal(group.AnimmationNumber, p.anim!.GetInteger("Body_SitdDownType_int"));
        w.Run("board");
        w.Frames(20);
        Assert.False(p.b_InObject);
        Assert.Equal(0, p.anim.GetInteger("Body_SitdDownType_int"));
        // Getting up puts the character one unit behind the sofa, against its forward direction,
        // and 1.5 above its origin.
        var expected = sofa.Transform.Position - sofa.Transform.Forward + 1.5f * Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, p.Transform.Position) < 0.6f);
    }

    [Fact]
    public void A_door_opens_on_the_first_use_and_closes_on_the_next()
    {
        using var w = new PlayerWorld();
        SceneObject door;
        using (w.Host.Enter())
        {
            // A door stands frozen in place, as a builder leaves it.
            door = w.Host.Templates.Instantiate("PropsDoor", new Vector3(0, 0, 2.5f), Quaternion.Identity)!;
            door.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
        }
        w.Frames(40);
        LookAt(w, door.Transform.Position + new Vector3(-0.2f, 1.0f, 0));
        var state = door.GetComponent<OpenDoor>()!;
        var swing = door.GetComponent<DoorAnimation>()!;
        string seen;
        using (w.Host.Enter())
        {
            var cam = Camera.Main!.Transform;
            // This ray does not affect the test. It records what the camera looks at before the
            // button is pressed, so that a failed opening below reports the object hit, or that
            // nothing was hit.
            seen = Physics.Raycast(cam.Position, cam.Forward, out var h, 8f, w.Main.SitDownObjectMask)
                ? $"{h.Collider.SceneObject.Name} layer {h.Collider.SceneObject.Layer} root {h.Collider.SceneObject.Root.Name} at {h.Distance}"
                : $"nothing; mask {w.Main.SitDownObjectMask} door at {door.Transform.Position} up {door.Transform.Up}";
        }
        w.Run("board");
        w.Frames(60);
        // The state is 1 after opening and 2 after closing again. The same button also seats the
        // character, so the next check makes sure that a door does not do so.
        Assert.True(state.openOrCloseDoor == 1, seen);
        Assert.False(w.Main.b_InObject);
        Assert.True(swing.Angle > 80f, "the door swings open");
        LookAt(w, door.Transform.Position + new Vector3(-0.47f, 1.0f, -0.3f)); // the panel swung towards us
        w.Run("board");
        w.Frames(60);
        Assert.Equal(2, state.openOrCloseDoor);
        Assert.Equal(0f, swing.Angle);
    }

    [Fact]
    public void Destroying_a_tank_with_the_player_inside_returns_him_to_foot_with_the_on_foot_view_and_no_seat_pose()
    {
        using var w = new PlayerWorld();
        var tank = Place(w, "Tank01", new Vector3(0, 0.2f, 7));
        LookAt(w, tank.Transform.Position + new Vector3(0, 1.2f, 0));
        w.Run("board");
        w.Frames(20);
        var p = w.Main;
        Assert.True(p.m_InCar && p.b_ImDriver);
        Assert.True(p.s_RTCCamera!.SceneObject.ActiveSelf);
        Assert.True(tank.GetComponent<TankController>()!.Enabled);
        // The pose is set by hand to a value other than 0, so the later check proves that losing
        // the tank resets it.
        p.anim!.SetInteger("Body_SitdDownType_int", 1);
        // The player does not leave by the button here. The tank vanishes around him, and the next
        // five frames must clear the seat, the tank's view and the pose.
        using (w.Host.Enter()) SceneObject.Destroy(tank);
        w.Frames(5);
        Assert.False(p.m_InCar);
        Assert.False(p.b_ImDriver);
        Assert.False(p.s_RTCCamera.SceneObject.ActiveSelf);
        Assert.True(p.s_FreeLookCamPlayer!.SceneObject.ActiveSelf);
        Assert.Equal(0, p.anim.GetInteger("Body_SitdDownType_int"));
        // A kinematic body is accepted only when the character has a CharacterMotor.
        Assert.False(p.m_RigidBody!.IsKinematic && p.GetComponent<CharacterMotor>() == null);
        w.Run("input axis Vertical 1");
        w.Frames(60);
        Assert.True(p.Transform.Position.Length() > 1f, "he walks again");
    }

    [Fact]
    public void Each_kind_switches_on_its_own_view_the_helicopter_the_bike_and_the_aircraft_with_the_vehicle_camera()
    {
        foreach (var (template, part) in new[] { ("Heli01", "HelicopterController"), ("Bike01", "BikeController"), ("AirCraft01", "AircraftController") })
        {
            // Each template gets a world of its own, disposed at the end of the round, so no
            // vehicle or camera state carries over.
            using var w = new PlayerWorld();
            // The bike stands side-on on its stand, its seat side about ten metres from the pulled-back camera.
            bool bike = template == "Bike01";
            var v = Place(w, template, new Vector3(0, 0.2f, bike ? 5 : 6), yaw: bike ? 90 : 0);
            LookAt(w, v.Transform.Position + new Vector3(0, template == "Bike01" ? 0.8f : 1.5f, 0));
            w.Run("board");
            w.Frames(20);
            Assert.True(w.Main.m_InCar && w.Main.b_ImDriver, $"{template} boarded");
            // The controller is looked up by type name because the three kinds have different
            // classes. First throws if the vehicle lacks it.
            Assert.True(((Component)v.Components.First(c => c.GetType().Name == part)).Enabled);
            Assert.True(w.Main.s_FreeLookCamCar!.SceneObject.ActiveSelf);
            if (template == "Bike01")
            {
                Assert.True(v.Children.First(c => c.Name == "Biker").ActiveSelf, "the rider shows");
                w.Run("board");
                w.Frames(20);
                Assert.False(v.Children.First(c => c.Name == "Biker").ActiveSelf, "the rider goes with the player");
                // Leaving the bike puts a brake torque of 1500 on the rear wheel.
                Assert.Equal(1500f, v.GetComponent<BikeController>()!.coll_rearWheel!.BrakeTorque);
            }
        }
    }
}
