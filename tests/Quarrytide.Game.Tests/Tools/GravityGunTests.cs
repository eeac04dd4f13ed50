/*
 * Tests the gravity gun in a single-player map: what it may grab, how it carries, and how it
 * drops, throws, freezes and deletes. Each test builds its own Range, which starts a host, loads
 * the map and lets the character settle before anything is spawned. A test then places an object
 * on the crosshair, drives the gun by console command, input or direct call, and steps frames. The
 * clock is fixed, so a number of frames stands for an exact stretch of game time and limits in
 * seconds can be checked by counting.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Tools;

public class GravityGunTests
{
    /// <summary>A single-player map with the character standing, looking level along its yaw.</summary>
    private sealed class Range : IDisposable
    {
        public readonly SaveWorld World = new();
        public readonly GameHost Host;

        public Range(double frameSeconds = 1.0 / 60, float pitch = 5)
        {
            // The clock advances by the same step each frame whatever the real speed of the
            // machine, so at 1/60 a run of 30 frames is half a second.
            Host = new GameHost(new HostOptions { Name = "range", Output = World.Output, Clock = new FixedClock(frameSeconds) });
            using (Host.Enter())
            {
                Quarrytide.Game.Core.GameSetup.Install(Host);
                Assert.True(Host.Console.Execute("map f_GreenMap"));
            }
            // The settling time is given in seconds and converted, about 90 frames at 1/60 and 30
            // at 1/20, so both rates start from the same state.
            Host.RunFrames((int)(1.5 / frameSeconds));
            Run($"look 0 {pitch}");
            Host.RunFrames(3);
        }

        public PlayerGravyGun Gun => On(() => (PlayerGravyGun)PlayerMain.Instance!.s_PlayerGravyGun!);

        public Transform Camera => On(() => PlayerMain.Instance!.s_FreeLookCamPlayer!.RigCamera!.Transform);

        /// <summary>
        /// Runs the function with the host entered and leaves it when the function returns, so a
        /// lazy query must be evaluated inside the function.
        /// </summary>
        public T On<T>(Func<T> f)
        {
            using var _ = Host.Enter();
            return f();
        }

        /// <summary>
        /// The ok argument is the outcome expected of the command; the returned text is what tests
        /// search for messages.
        /// </summary>
        public string Run(string line, bool ok = true) => World.Run(Host, line, ok);

        /// <summary>A crate on the crosshair, <paramref name="distance"/> metres ahead of the camera.</summary>
        public SceneObject CrateAhead(float distance = 6, string template = "PropsCrate") => On(() =>
        {
            var cam = Camera;
            return Host.Templates.Instantiate(template, cam.Position + cam.Forward * distance, Quaternion.Identity)!;
        });

        /// <summary>
        /// The host goes first because it was built on World's output.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_grabbed_crate_rides_on_the_carrier_without_gravity_and_drops_back_to_the_world()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        Assert.Contains("holding = PropsCrate", range.Run("grab"));
        var gun = range.Gun;
        Assert.Equal(PlayerGravyGun.CarrierName, crate.Parent!.Name);
        var body = crate.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.True(body.FreezeRotation);
        // The crate's centre is 6 m away, but the distance is measured to the grabbed point on its
        // near side, so it comes out somewhat shorter.
        Assert.InRange(gun.distObject, 5, 6);
        range.Host.RunFrames(30);
        Assert.Contains("player.holding = PropsCrate", range.Run("status"));
        range.Run("drop");
        Assert.Null(crate.Parent);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.Contains("player.holding = none", range.Run("status"));
        float y = crate.Transform.Position.Y;
        range.Host.RunFrames(30);
        // Half a second of free fall under Earth's gravity is about 1.2 m, so 0.3 m proves a fall
        // with room to spare.
        Assert.True(crate.Transform.Position.Y < y - 0.3f, "a dropped crate falls");
    }

    /// <summary>
    /// Both tag and name count: Car with Car01 is allowed, while Car with Bus or FireBus is
    /// refused. Every row uses the same crate template, relabelled, so shape, mass and position
    /// can't explain a difference between rows.
    /// </summary>
    [Theory]
    [InlineData("Item", "PropsCrate", true)]
    [InlineData("Car", "Car01", true)]
    [InlineData("Helicopter", "Heli01", true)]
    [InlineData("Bike", "Bike01", true)]
    [InlineData("Tank", "Tank01", true)]
    [InlineData("Ship", "Ship01", false)]
    [InlineData("Turel", "Turel01", false)]
    [InlineData("AirCraft", "AirCraft01", false)]
    [InlineData("Player", "Someone", false)]
    [InlineData("Mob", "Zombie", false)]
    [InlineData("", "Rock", false)]
    [InlineData("Car", "Bus", false)]
    [InlineData("Car", "FireBus", false)]
    public void Only_props_and_vehicles_that_are_not_buses_are_grabbed_or_deleted(string tag, string name, bool allowed)
    {
        using var range = new Range();
        var thing = range.CrateAhead();
        range.On(() =>
        {
            thing.Tag = tag;
            thing.Name = name;
            return 0;
        });
        // The grab runs with ok left at true even in the refused rows, so the verdict is read from
        // Holding. Drop and delete are expected to fail in those rows.
        range.Run("grab");
        Assert.Equal(allowed, range.Gun.Holding == thing);
        range.Run("drop", ok: allowed);
        range.Host.RunFrames(2);
        thing.GetComponent<Rigidbody>()!.IsKinematic = true; // stays on the crosshair for the delete
        range.Run("delete", ok: allowed);
        // The delete takes effect only after a hold time, which 40 frames, two thirds of a second,
        // are enough to cover.
        range.Host.RunFrames(40);
        Assert.Equal(allowed, thing.IsDestroyed);
    }

    /// <summary>
    /// The car is kinematic and stays put between the two grabs, so b_PlayerInCar is the one thing
    /// the test changes and must be what decides.
    /// </summary>
    [Fact]
    public void A_car_with_a_driver_is_not_grabbed_and_the_same_car_empty_is()
    {
        using var range = new Range();
        var car = range.On(() =>
        {
            // The car's origin is between its wheels: it stands a little below the crosshair so its body is on it.
            var cam = range.Camera;
            var c = range.Host.Templates.Instantiate("Car01", cam.Position + cam.Forward * 8 - Vector3.UnitY * 0.8f, Quaternion.Identity)!;
            c.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
            c.GetComponent<Transport>()!.b_PlayerInCar = true;
            return c;
        });
        range.Host.Step();
        range.Run("grab");
        Assert.Null(range.Gun.Holding);
        car.GetComponent<Transport>()!.b_PlayerInCar = false;
        range.Run("grab");
        Assert.Same(car, range.Gun.Holding);
    }

    [Fact]
    public void A_prop_someone_else_holds_is_not_grabbed()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        range.Host.Step();
        // Setting the flag directly stands for another holder, so no second player is needed.
        crate.GetComponent<ItemFunctions>()!.m_Take = true;
        range.Run("grab");
        Assert.Null(range.Gun.Holding);
    }

    [Fact]
    public void The_hold_distance_never_leaves_one_to_a_hundred_metres()
    {
        using var range = new Range();
        range.CrateAhead();
        range.Run("grab");
        var gun = range.Gun;
        // Values outside the range are clamped rather than rejected: 500 becomes 100 and -3
        // becomes 1. The wheel below has to respect the same two ends.
        Assert.Contains("distance = 100", range.Run("distance 500"));
        Assert.Contains("distance = 1", range.Run("distance -3"));
        range.Host.Input.AddAxisDelta("Mouse ScrollWheel", 1000);
        range.Host.Step();
        Assert.Equal(100f, gun.distObject);
        range.Host.Input.AddAxisDelta("Mouse ScrollWheel", -1000);
        range.Host.Step();
        Assert.Equal(1f, gun.distObject);
        // A scroll button keeps working each frame until its Up call. At the 10 m/s seen below,
        // going from 1 to 100 m takes 9.9 s, or 594 frames, so 700 frames reach the upper end and
        // press against it.
        gun.ScrollObectPlusDown();
        range.Host.RunFrames(700);
        Assert.Equal(100f, gun.distObject);
        // The plus button is released before minus goes down, otherwise both would act at once.
        // Thirty frames are 0.5 s, and the drop from 100 to 95 m gives 10 m/s.
        gun.ScrollObjectPlusUp();
        gun.ScrollObectMinusDown();
        range.Host.RunFrames(30);
        Assert.Equal(95f, gun.distObject, 1);
    }

    [Fact]
    public void A_full_charge_throws_by_itself_at_45_metres_a_second_along_the_view()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        range.Run("grab");
        var gun = range.Gun;
        // Taken before the charge starts, to compare with the direction of the throw afterwards.
        var forward = range.Camera.Forward;
        gun.GetButtonDownFire();
        int frames = 0;
        // No release is ever sent, so the loop ends only when the gun lets go by itself; the cap
        // of 120 frames keeps a failure from hanging the test.
        while (gun.Holding != null && frames < 120)
        {
            range.Host.Step();
            frames++;
        }
        // 0.75 s times 60 is 45 frames, and the range allows a frame or two of difference at
        // either end of the charge.
        Assert.InRange(frames, 44, 47); // 0.75 s at 60 frames a second
        var v = crate.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(45f, v.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), forward) > 0.999f);
        Assert.Null(crate.Parent);
        Assert.Same(GravyGunSounds.All[0], range.Gun.AudioSource?.LastOneShot);
    }

    /// <summary>
    /// A third of the full 0.75 s charge already gives two thirds of the full 45 m/s, so speed
    /// isn't proportional to charge time.
    /// </summary>
    [Fact]
    public void A_quarter_second_charge_throws_at_30_metres_a_second()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        range.Run("grab");
        Assert.Contains("threw PropsCrate at 30.0 m/s", range.Run("throw 0.25"));
        Assert.Equal(30f, crate.GetComponent<Rigidbody>()!.Velocity.Length(), 1);
    }

    [Fact]
    public void A_frozen_crate_hangs_where_it_was_let_go_and_a_normal_drop_makes_it_fall_again()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        range.Run("grab");
        range.Run("freeze");
        var body = crate.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        var at = crate.Transform.Position;
        range.Host.RunFrames(60);
        // Exact equality holds because a kinematic body isn't moved by gravity during that second.
        Assert.Equal(at, crate.Transform.Position);
        // Grabbing the frozen crate again and dropping it must clear the kinematic state that the
        // freeze left behind.
        range.Run("grab");
        range.Run("drop");
        Assert.False(body.IsKinematic);
        range.Host.RunFrames(30);
        Assert.True(crate.Transform.Position.Y < at.Y - 0.3f);
    }

    /// <summary>
    /// Three attempts on one crate: a key released too early, a command whose aim moves away, and a
    /// full hold. The first two must leave no progress that finishes the delete later, which is why
    /// 40 more frames run after each.
    /// </summary>
    [Fact]
    public void A_delete_needs_the_aim_held_for_the_full_time_and_stops_when_released_or_moved_away()
    {
        using var range = new Range();
        var crate = range.CrateAhead();
        // Without this the crate would fall off the crosshair, and the delete would stop for the
        // wrong reason.
        range.On(() =>
        {
            crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
            return 0;
        });
        var input = range.Host.Input;
        input.SetKey(Key.Q, true);
        range.Host.RunFrames(20); // a third of a second
        input.SetKey(Key.Q, false);
        range.Host.RunFrames(40);
        Assert.False(crate.IsDestroyed);

        // The command only starts the delete, which goes on over the following frames, so turning
        // the view right after it still interrupts it.
        range.Run("delete");
        range.Run("look 90 5"); // the crosshair leaves the crate
        range.Host.RunFrames(40);
        Assert.False(crate.IsDestroyed);
        Assert.Contains("not deleted", string.Join("\n", range.Host.Console.History));

        range.Run("look 0 5");
        range.Host.Step();
        range.On(() =>
        {
            // Back on the crosshair, wherever the character has settled meanwhile.
            var cam = range.Camera;
            crate.Transform.Position = cam.Position + cam.Forward * 6;
            return 0;
        });
        input.SetKey(Key.Q, true);
        // 40 frames are 0.67 s, where the 20 frames of the first attempt were too few.
        range.Host.RunFrames(40);
        Assert.True(crate.IsDestroyed);
        Assert.Same(GravyGunSounds.All[2], range.Gun.AudioSource?.LastOneShot);
        input.SetKey(Key.Q, false);
        range.Host.Step();
        Assert.False(range.Gun.m_GetObj);
    }

    /// <summary>
    /// Runs at 60 and at 20 frames a second, because an error that grows with the step would stay
    /// hidden at the shorter one.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void A_held_crate_stays_on_the_crosshair_while_the_view_turns_and_never_goes_into_the_ground(double frame)
    {
        using var range = new Range(frame);
        var crate = range.CrateAhead(5);
        range.Run("grab");
        var gun = range.Gun;
        var rig = range.On(() => PlayerMain.Instance!.s_FreeLookCamPlayer!);
        // Kept in the crate's own space, because the gun holds the point it hit and not the
        // centre. Turning it back to world space each frame shows where that point has gone.
        var grabbedAt = range.On(() => crate.Transform.InverseTransformPoint(gun.PointTransform!.Position));
        float worst = 0;
        // Two seconds at 90 degrees a second make half a turn: about 120 steps of 1.5 degrees, or
        // 40 steps of 4.5.
        for (int i = 0; i < (int)(2 / frame); i++)
        {
            rig.SetLook(rig.m_LookAngle + 90f * (float)frame, 5);
            range.Host.Step();
            // Camera and crate are both read after the step, so the comparison is between
            // positions of the same frame.
            var cam = range.Camera;
            var target = cam.Position + cam.Forward * gun.distObject;
            var held = range.On(() => crate.Transform.TransformPoint(grabbedAt));
            worst = MathF.Max(worst, Vector3.Distance(held, target));
        }
        Assert.True(worst < 0.05f, $"the crate strayed {worst:0.000} m from the crosshair");

        // Pointed at the ground 20 m ahead, the crate comes to rest on it, not in it.
        range.Run("look 0 60");
        // 30 m along a view pitched 60 degrees down ends about 26 m below the camera, which pulls
        // the crate against the ground instead of leaving it in the air.
        range.Run("distance 30");
        range.Host.RunFrames((int)(1 / frame));
        var bottom = range.On(() => crate.GetComponentInChildren<Collider>()!.Bounds.Min.Y);
        // The ray starts 50 m above the crate and points down, so it meets the crate too; hits on
        // the crate and its direct children are skipped to find the ground.
        float ground = range.On(() => Physics.RaycastAll(crate.Transform.Position + new Vector3(0, 50, 0), -Vector3.UnitY, 100f)
            .First(h => h.SceneObject != crate && h.SceneObject.Parent != crate).Point.Y);
        Assert.True(bottom > ground - 0.02f, $"the crate went into the ground: its bottom at {bottom:0.000}, the ground at {ground:0.000}");
        // The upper limit matters as well: a crate that stopped high in the air would pass the
        // check above.
        Assert.True(bottom < ground + 0.5f, $"the crate hangs {bottom - ground:0.000} m above the ground it is pushed into");
        Assert.Same(crate, gun.Holding);
    }
}
