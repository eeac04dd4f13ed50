/*
 * Drives cars and buses on a flat road and checks acceleration, braking, steering, sliding, sound
 * and the wheels of networked copies. Each test builds a DrivingWorld, sets its Controls, steps
 * frames and compares what the physics and the car's components report with ranges. Slip and
 * SpinStep turn raw rotations and velocities into the angles the tests judge. The copy tests run a
 * second world whose kinematic car stands for one moved by received data, and NetKitOn enters the
 * right host before touching it. Inputs persist between steps, so their order is part of each
 * test.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Vehicles;

public class CarDrivingTests(ITestOutputHelper output)
{
    /// <summary>Angle between where the car points and where it goes, degrees (flat).</summary>
    private static float Slip(DrivingWorld w)
    {
        // Height is dropped from both vectors, so bouncing on the springs does not count as
        // sliding. Moving along (3, 0, 3) while facing (0, 0, 1) gives 45 degrees.
        var v = w.Body.Velocity;
        v.Y = 0;
        // Below 1 m/s the direction of travel is mostly noise, and a zero vector could not be
        // normalized, so a nearly standing car counts as not slipping.
        if (v.Length() < 1) return 0;
        var f = w.Vehicle.Transform.Forward;
        f.Y = 0;
        return MathUtil.Angle(Vector3.Normalize(v), Vector3.Normalize(f));
    }

    [Theory]
    // template, most seconds to 60 km/h, most metres to stop from 60 km/h
    [InlineData("Car01", 5, 20)]
    [InlineData("Car02", 7, 20)]
    [InlineData("Car04", 7, 20)]
    [InlineData("Car05", 8, 22)]
    [InlineData("Car06", 7, 20)]
    [InlineData("Car07", 5, 20)]
    [InlineData("Car08", 7, 20)]
    [InlineData("Car09", 5, 20)]
    [InlineData("Car10", 7, 20)]
    [InlineData("Car11", 5, 20)]
    [InlineData("Car12", 5, 20)]
    [InlineData("Bus", 14, 30)]
    [InlineData("FireBus", 14, 30)]
    public void On_a_flat_road_the_car_reaches_60_kmh_shifting_up_and_stops_again_in_a_drivers_distance(string template, double maxSeconds, float maxStop)
    {
        using var w = new DrivingWorld(template);
        var car = w.Get<CarController>();
        Assert.Equal(1, car.CurrentGear);
        var start = w.Position;
        w.Controls.Throttle = 1;
        double t60 = w.Until(() => w.SpeedKmh >= 60, 30);
        float run = Vector3.Distance(start, w.Position);
        // The run goes on to 80 km/h so that a shift up must have happened by then; t60 and the
        // run length are already taken.
        w.Until(() => w.SpeedKmh >= 80, 30);
        Assert.True(car.CurrentGear >= 2, $"still in gear {car.CurrentGear} at 80 km/h");
        Assert.True(car.ShiftCount >= 1);

        // The car first coasts back to 60 km/h, so the stopping distance is measured from that
        // speed and not from 80.
        w.Controls.Throttle = 0;
        w.Until(() => w.SpeedKmh <= 60, 30);
        var braking = w.Position;
        w.Controls.Throttle = -1;
        double tStop = w.Until(() => w.SpeedKmh < 0.5f, 30);
        float stop = Vector3.Distance(braking, w.Position);
        output.WriteLine($"{template}: 0-60 km/h in {t60:0.0} s over {run:0} m; 60-0 in {tStop:0.0} s over {stop:0.0} m");

        // The lower bounds catch cars that are unrealistically strong: 60 km/h is 16.7 m/s, so 1.5
        // s means about 11 m/s². A timeout fails too, because NaN sorts below the lower bound.
        Assert.InRange(t60, 1.5, maxSeconds);
        Assert.InRange(stop, 8f, maxStop);
        Assert.True(w.Vehicle.Transform.Up.Y > 0.98f, "the car stays flat on its wheels");
        // Held on after the stop, the foot brake becomes reverse.
        w.Frames(90);
        // Throttle has stayed at -1 since braking began, so no new input is needed to get from
        // stopping to reverse.
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.CurrentSpeed < -2f, $"reversing at {car.CurrentSpeed} km/h");
    }

    [Fact]
    public void Steering_turns_the_car_less_at_speed_and_keeps_it_on_its_line()
    {
        using var w = new DrivingWorld("Car01");
        var car = w.Get<CarController>();
        w.Controls.Steer = 1;
        w.Frames(30);
        float lockAtRest = car.SteerAngle;
        // Wheels 0 and 1 are the front left and front right, and index 2 is used further down as a
        // rear wheel.
        var fl = car.m_WheelColliders[0];
        var fr = car.m_WheelColliders[1];
        // The inner wheel runs on the tighter circle, so it needs the larger angle to roll without
        // scrubbing.
        Assert.True(fr.SteerAngle > fl.SteerAngle, "turning right, the inner (right) wheel turns further");
        w.Controls.Steer = 0;
        w.Controls.Throttle = 1;
        w.Until(() => w.SpeedKmh >= 90, 30);
        // Easing the throttle keeps the corner an ordinary one; full power on full lock is the
        // sliding case tested separately.
        w.Controls.Throttle = 0.3f;
        w.Controls.Steer = 1;
        float yaw0 = w.Vehicle.Transform.EulerAngles.Y, maxSlip = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            maxSlip = MathF.Max(maxSlip, Slip(w));
        }
        Assert.InRange(lockAtRest, 30f, 35f);
        Assert.InRange(car.SteerAngle, 5f, 16f);
        // Yaw jumps at 360 degrees, so the difference is wrapped: from 350 to 20 the raw value is
        // -330, which becomes a turn of 30.
        float turned = MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - yaw0);
        Assert.InRange(turned, 10f, 60f);
        Assert.True(maxSlip < 10f, $"an ordinary fast corner slid {maxSlip} degrees");
        Assert.True(w.Vehicle.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_handbrake_swings_the_tail_out_and_power_slides_a_rear_driven_car_without_rolling_it()
    {
        using var w = new DrivingWorld("Car01");
        var car = w.Get<CarController>();
        w.Controls.Throttle = 1;
        w.Until(() => w.SpeedKmh >= 60, 20);
        w.Controls.Throttle = 0;
        w.Controls.Steer = 0.6f;
        w.Controls.Brake = true;
        float maxSlip = 0, minUp = 1;
        bool squealed = false;
        // The worst slip and the lowest upright value over all frames are kept, since a slide or a
        // near roll may have passed by the last frame. The squeal is gathered the same way and
        // needs skidding and a playing source in the same frame.
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            maxSlip = MathF.Max(maxSlip, Slip(w));
            minUp = MathF.Min(minUp, w.Vehicle.Transform.Up.Y);
            squealed |= car.Skidding && car.GetComponent<CarAudio>()!.SkidSource!.IsPlaying;
        }
        Assert.True(car.HandbrakeOn);
        Assert.True(maxSlip > 30f, $"the handbrake turn slid only {maxSlip} degrees");
        Assert.True(minUp > 0.9f, "the car stays on its wheels");
        Assert.True(squealed, "the tyres squeal while the car slides");

        w.Controls.Brake = false;
        w.Controls.Steer = 0;
        w.Controls.Throttle = 0;
        // The car is brought almost to a stop so that the power slide starts from straight driving
        // and not from what is left of the handbrake slide.
        w.Until(() => w.SpeedKmh < 1, 20);
        w.Controls.Throttle = 1;
        w.Until(() => w.SpeedKmh >= 50, 20);
        w.Controls.Steer = 1;
        // Without this reset the first slide's value of more than 30 degrees would satisfy the
        // later check for 20 by itself.
        maxSlip = 0;
        minUp = 1;
        for (int i = 0; i < 150; i++)
        {
            w.Frames(1);
            maxSlip = MathF.Max(maxSlip, Slip(w));
            minUp = MathF.Min(minUp, w.Vehicle.Transform.Up.Y);
        }
        Assert.True(maxSlip > 20f, $"full power on full lock slid only {maxSlip} degrees");
        Assert.True(minUp > 0.9f);
    }

    [Fact]
    public void A_car_nobody_drives_stands_braked_with_its_wheels_on_the_ground_and_is_silent()
    {
        using var w = new DrivingWorld("Car01", drive: false);
        var car = w.Get<CarController>();
        Assert.All(car.m_WheelColliders, wheel => Assert.True(wheel.BrakeTorque > 0));
        // The tyre model is the first child of the wheel collider's object. The road's top lies at
        // height 0 (centre -0.5, thickness 1), so the model's height should be about one wheel
        // radius.
        var tyre = car.m_WheelColliders[0].SceneObject.Children[0].Transform;
        Assert.True(tyre.Position.Y is > 0.3f and < 0.42f, $"the tyre model is drawn at {tyre.Position.Y} m, not on the ground");
        // Audio sources exist only while the car is driven: none before boarding, some after it,
        // none again once driving is switched off. The brakes change too, holding on every wheel
        // while parked and free for a driver who gives no input.
        Assert.Empty(w.Vehicle.GetComponentsInChildren<AudioSource>());
        w.SwitchDriving(true);
        w.Frames(5);
        Assert.NotEmpty(w.Vehicle.GetComponentsInChildren<AudioSource>());
        Assert.All(car.m_WheelColliders, wheel => Assert.Equal(0f, wheel.BrakeTorque));
        w.SwitchDriving(false);
        w.Frames(2);
        Assert.Empty(w.Vehicle.GetComponentsInChildren<AudioSource>());
    }

    [Fact]
    public void The_engine_sound_rises_with_the_revs_and_clunks_at_each_gear_change()
    {
        using var w = new DrivingWorld("Car03");
        var car = w.Get<CarController>();
        var audio = w.Get<CarAudio>();
        w.Frames(10);
        float idle = audio.IdleSource!.Pitch;
        w.Controls.Throttle = 1;
        w.Until(() => car.ShiftCount >= 1, 20);
        int clunks = audio.ShiftSource!.OneShotCount;
        w.Frames(2);
        // The clunk may already have played in the frame that raised ShiftCount, before the count
        // was read. In that case the counter does not rise again, and the last one-shot clip is
        // accepted as proof.
        Assert.True(audio.ShiftSource.OneShotCount > clunks || audio.ShiftSource.LastOneShot == VehicleSounds.GearShift());
        w.Until(() => car.EngineRpm > 5000, 20);
        Assert.True(audio.IdleSource.Pitch > idle * 1.8f, $"pitch {audio.IdleSource.Pitch} at {car.EngineRpm} rpm against {idle} at idle");
        Assert.True(audio.LoadSource!.Volume > 0.4f);
    }

    [Fact]
    public void A_copy_of_a_car_poses_its_wheels_from_the_streamed_steering_and_its_own_motion()
    {
        using var w = new DrivingWorld("Car01");
        var car = w.Get<CarController>();
        w.Controls.Steer = -1;
        w.Frames(30);
        var pose = car.quatSerialise;
        float frontLeft = car.m_WheelColliders[0].SteerAngle;
        using var copy = new DrivingWorld("Car01", drive: false);
        // A kinematic body is not moved by the simulation, so the copy's wheels can only follow
        // the pose handed to it and its own motion.
        NetKitOn(copy, () => copy.Body.IsKinematic = true);
        var copyCar = copy.Get<CarController>();
        copyCar.quatSerialise = pose;
        NetKitOn(copy, copyCar.RotateWheelSerialise);
        copy.Frames(2);
        var wheels = copy.Get<VehicleWheels>();
        Assert.InRange(wheels.StreamedSteer, frontLeft - 1f, frontLeft + 1f);
        var frontTyre = copyCar.m_WheelColliders[0].SceneObject.Children[0].Transform;
        // Subtracting the car's heading leaves the steering alone, and wrapping turns an angle
        // such as 330 into -30, which can be compared with the collider's signed angle.
        float drawnSteer = MathUtil.WrapSigned(frontTyre.EulerAngles.Y - copy.Vehicle.Transform.EulerAngles.Y);
        Assert.InRange(drawnSteer, frontLeft - 1f, frontLeft + 1f);
        var rearTyre = copyCar.m_WheelColliders[2].SceneObject.Children[0].Transform;
        Assert.True(rearTyre.Position.Y is > 0.3f and < 0.42f, $"the copy's rear tyre is drawn at {rearTyre.Position.Y}");
    }

    /// <summary>Spin of a wheel model about the car's x axis since the last call, radians (-π..π).</summary>
    private static float SpinStep(SceneObject car, Transform tyre, ref Quaternion last)
    {
        // Taking the car's rotation out leaves only the wheel's own turning, so a change of
        // heading is not counted as spin.
        var rel = Quaternion.Normalize(Quaternion.Inverse(car.Transform.Rotation) * tyre.Rotation);
        var step = Quaternion.Inverse(last) * rel;
        last = rel;
        // For a turn about x alone, X and W are the sine and cosine of half the angle. The result
        // can exceed half a turn, as 350 degrees for what is really -10, hence the wrap; a wheel
        // must therefore turn less than half a turn between calls.
        float angle = 2 * MathF.Atan2(step.X, step.W);
        return MathUtil.WrapSigned(angle * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
    }

    [Fact]
    public void A_copy_moved_forward_spins_its_wheels_the_way_and_about_as_fast_as_the_driven_car_does()
    {
        // The driven car, cruising: which way and how fast its rear wheel turns per metre.
        using var w = new DrivingWorld("Car01");
        var car = w.Get<CarController>();
        w.Controls.Throttle = 0.5f;
        w.Until(() => w.SpeedKmh > 25, 20);
        w.Controls.Throttle = 0.2f;
        var ownTyre = car.m_WheelColliders[2].SceneObject.Children[0].Transform;
        var last = Quaternion.Identity;
        // This call only stores the present rotation in last; its result, measured from the
        // identity, is thrown away. The same is done for the copy.
        SpinStep(w.Vehicle, ownTyre, ref last);
        var start = w.Position;
        float ownSpin = 0;
        for (int i = 0; i < 40; i++)
        {
            w.Frames(1);
            ownSpin += SpinStep(w.Vehicle, ownTyre, ref last);
        }
        float ownPerMetre = ownSpin / Vector3.Distance(w.Position, start);

        // A copy the pose stream moves forward 7 m/s: it receives no spin, it works it out.
        using var copy = new DrivingWorld("Car01", drive: false);
        NetKitOn(copy, () => copy.Body.IsKinematic = true);
        var copyCar = copy.Get<CarController>();
        var tyre = copyCar.m_WheelColliders[2].SceneObject.Children[0].Transform;
        float radius = copyCar.m_WheelColliders[2].Radius;
        copy.Frames(2);
        last = Quaternion.Identity;
        SpinStep(copy.Vehicle, tyre, ref last);
        var from = copy.Position;
        float spin = 0;
        for (int i = 0; i < 40; i++)
        {
            // Each step moves the car 7 / 60 = 0.117 m, so 40 steps cover about 4.7 m. The
            // position is set directly, leaving the copy to derive the wheel spin from the
            // distance.
            NetKitOn(copy, () => copy.Vehicle.Transform.Position += copy.Vehicle.Transform.Forward * (7f / 60f));
            copy.Frames(1);
            spin += SpinStep(copy.Vehicle, tyre, ref last);
        }
        float perMetre = spin / Vector3.Distance(copy.Position, from);
        output.WriteLine($"driven {ownPerMetre:0.00} rad/m, copy {perMetre:0.00} rad/m, 1/radius {1 / radius:0.00}");
        // A wheel rolling without slip turns 1 / radius radians per metre. The driven wheel needs
        // only half of that, as a check that it is really turning, while the copy must come within
        // 10 percent.
        Assert.True(MathF.Abs(ownPerMetre) > 0.5f / radius, $"the driven car's wheel turns {ownPerMetre} rad/m");
        Assert.Equal(MathF.Sign(ownPerMetre), MathF.Sign(perMetre));
        Assert.InRange(MathF.Abs(perMetre), 0.9f / radius, 1.1f / radius);
    }

    [Fact]
    public void A_car_cruising_straight_streams_an_unchanged_wheel_pose_so_its_records_can_stay_out()
    {
        using var w = new DrivingWorld("Car01");
        var car = w.Get<CarController>();
        w.Controls.Throttle = 0.6f;
        w.Until(() => w.SpeedKmh > 30, 20);
        var pose = car.quatSerialise;
        for (int i = 0; i < 30; i++)
        {
            w.Frames(1);
            // The pose must be exactly equal in every frame although the wheels are turning, so
            // spin cannot be part of it.
            Assert.Equal(pose, car.quatSerialise);
        }
        // An unchanged pose would prove nothing on a car that had stopped, so it must still be
        // moving.
        Assert.True(w.SpeedKmh > 20, $"the car slowed to {w.SpeedKmh} km/h");
        // Steering still goes into the pose.
        w.Controls.Steer = 0.5f;
        w.Frames(40);
        Assert.NotEqual(pose, car.quatSerialise);
    }

    /// <summary>
    /// Runs the action with this world's host entered. Tests with two worlds depend on it, since
    /// each car must be touched under its own host.
    /// </summary>
    private static void NetKitOn(DrivingWorld w, Action a)
    {
        using (w.Host.Enter()) a();
    }
}
