/*
 * Drives motorbikes in a headless physics world and checks steering limits, reverse, torque, the
 * rider's pose, sounds and parking. BikeWorld wraps a DrivingWorld whose bike carries a visible
 * rider. A test sets W.Controls, advances time with W.Frames or W.Until, then reads the outcome
 * from Bike, Rider, Hub or the animator. Control values hold until they are changed, so a test
 * releases one input before it measures another. The parked-bike test uses DrivingWorld directly,
 * because its bike has to stand undriven first.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Vehicles;

/// <summary>The motorbike with its rider shown and its driving switched on.</summary>
public sealed class BikeWorld : IDisposable
{
    public BikeWorld()
    {
        // Driving stays off while DrivingWorld settles the bike for 60 frames, so the rider is
        // active before his components and the bike's are enabled together. The 30 frames after
        // that give the driven bike time to steady before a test reads it.
        W = new DrivingWorld("Bike01", drive: false);
        using (W.Host.Enter()) W.Vehicle.Children.First(c => c.Name == "Biker").SetActive(true);
        W.SwitchDriving(true);
        W.Frames(30);
        Bike = W.Get<BikeController>();
        Rider = W.Vehicle.GetComponentInChildren<Biker_Mecanim>()!;
        Hub = controlHub.Of(W.Host);
    }

    public DrivingWorld W { get; }
    public BikeController Bike { get; }
    public Biker_Mecanim Rider { get; }
    public controlHub Hub { get; }
    public Animator Anim => Rider.myAnimator!;

    public void Dispose() => W.Dispose();
}

public class BikeTests
{
    /// <summary>
    /// The limit falls in a straight line from 20 to 1 degree and then stays there: 50 km/h gives
    /// 20 - 19 × 50 / 100 = 10.5, and 160 km/h still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(50f, 10.5f)]
    [InlineData(100f, 1f)]
    [InlineData(160f, 1f)]
    public void The_steering_limit_is_20_degrees_at_rest_and_1_degree_at_100_kmh(float kmh, float degrees)
    {
        var bike = new BikeController();
        Assert.Equal(degrees, bike.wheelbarRestrictCurve.Evaluate(kmh), 0.01f);
    }

    [Fact]
    public void Standing_and_at_speed_the_front_wheel_turns_as_far_as_the_limit_allows()
    {
        using var b = new BikeWorld();
        b.W.Controls.Steer = 1;
        b.W.Frames(5);
        Assert.Equal(20f, b.Bike.coll_frontWheel!.SteerAngle, 0.5f);
        b.W.Controls.Steer = 0;
        b.W.Controls.Throttle = 1;
        b.W.Until(() => b.Bike.bikeSpeed >= 95, 40);
        b.W.Controls.Steer = 1;
        b.W.Frames(2);
        // At 95 km/h the curve allows 20 - 0.19 × 95 = 1.95 degrees, and from 100 km/h it allows
        // 1, so the range covers either speed with a small margin.
        Assert.InRange(b.Bike.coll_frontWheel.SteerAngle, 0.9f, 2.2f);
        Assert.True(b.W.Vehicle.Transform.Up.Y > 0.8f, "the bike stays up at speed");
        Assert.True(b.Bike.CurrentGear >= 2, "the bike shifts up as it goes");
    }

    [Fact]
    public void Reverse_engages_only_at_a_standstill()
    {
        using var b = new BikeWorld();
        b.W.Controls.Throttle = 1;
        b.W.Until(() => b.Bike.bikeSpeed >= 3, 10);
        b.W.Controls.Throttle = 0;
        // The hub flag is only the request; isReverseOn is the state the bike has really taken.
        // Both are checked, since a request made while rolling must be neither obeyed nor dropped.
        b.Hub.reverse = true; // the reverse button while rolling
        b.W.Frames(3);
        Assert.False(b.Bike.isReverseOn);
        Assert.True(b.Hub.reverse, "the request waits for a standstill");
        // Braking brings the bike to the standstill at which the waiting request is taken up and
        // the hub flag cleared.
        b.W.Controls.Throttle = -1;
        b.W.Until(() => b.Bike.isReverseOn, 20);
        Assert.True(b.Bike.isReverseOn, $"speed {b.Bike.bikeSpeed} v {b.W.Body.Velocity} av {b.W.Body.AngularVelocity}");
        Assert.False(b.Hub.reverse);

        // In reverse with the joystick forward the rear wheel drives backwards while slow, and is held back as
        // speed grows: the torque reaches 0 where bikeSpeed × 50 equals the scaled torque × Vertical / 10.
        b.W.Controls.Throttle = 0; // letting go of the brake releases it
        b.W.Frames(2);
        b.W.Controls.Throttle = 0.8f;
        b.W.Until(() => b.Bike.bikeSpeed == 0, 5);
        // One more frame lets the torque be worked out from the standing speed. With bikeSpeed 0
        // the expected value is -EngineTorque × 0.08, negative because the wheel drives backwards.
        b.W.Frames(1);
        float rear = b.Bike.coll_rearWheel!.MotorTorque;
        Assert.Equal(b.Bike.bikeSpeed * 50f - b.Bike.EngineTorque * 0.8f / 10f, rear, 0.01f);
        b.W.Frames(120);
        Assert.True(Vector3.Dot(b.W.Body.Velocity, b.W.Vehicle.Transform.Forward) < -0.05f, "the bike rolls backwards");
        Assert.InRange(b.Bike.bikeSpeed, 0.1f, 1f);
        Assert.True(b.Anim.GetLayerWeight(2) > 0.99f, "the rider walks it back");
    }

    [Fact]
    public void Full_throttle_gives_more_torque_and_more_turning_drag_than_half()
    {
        using var b = new BikeWorld();
        b.W.Controls.Throttle = 0.5f;
        b.W.Frames(3);
        float half = b.Bike.coll_rearWheel!.MotorTorque;
        // Torque is not proportional to throttle: half gives 0.5 of EngineTorque, but full gives
        // 1.2 rather than 1.0. Angular drag likewise reaches 20 only at full throttle.
        Assert.Equal(b.Bike.EngineTorque * 0.5f, half, 0.01f);
        Assert.True(b.W.Body.AngularDrag < 20f);
        b.W.Controls.Throttle = 1;
        b.W.Frames(3);
        Assert.Equal(b.Bike.EngineTorque * 1.2f, b.Bike.coll_rearWheel.MotorTorque, 0.01f);
        Assert.Equal(20f, b.W.Body.AngularDrag);
    }

    [Fact]
    public void The_feet_come_down_only_below_15_kmh_and_near_upright()
    {
        using var b = new BikeWorld();
        b.W.Frames(30);
        Assert.True(b.Anim.GetLayerWeight(3) > 0.95f, "standing, the feet are down");
        b.W.Controls.Throttle = 1;
        b.W.Until(() => b.Bike.bikeSpeed >= 40, 20);
        b.W.Frames(2);
        Assert.True(b.Anim.GetLayerWeight(3) < 0.02f, $"at {b.Bike.bikeSpeed} km/h the feet are still down");
        b.W.Controls.Throttle = -1;
        b.W.Until(() => b.Bike.bikeSpeed <= 7.5f, 20);
        b.W.Frames(1);
        // 7.5 km/h is half of the 15 km/h limit, so the feet should be about halfway down; the
        // range is wide because the weight may lag behind the speed.
        Assert.InRange(b.Anim.GetLayerWeight(3), 0.3f, 0.75f);

        // Laid over on its side at a standstill, the rider keeps his feet where they were.
        using var lying = new BikeWorld();
        using (lying.W.Host.Enter())
        {
            // Weight and legOffValue both start at 0, so any lowering of the feet would show. The
            // kinematic body holds the 40 degree roll, which would otherwise change during the
            // five frames.
            lying.Anim.SetLayerWeight(3, 0);
            lying.Rider.legOffValue = 0;
            lying.W.Vehicle.Transform.Rotation = MathUtil.FromEuler(0, 0, 40);
            lying.W.Body.IsKinematic = true;
        }
        lying.W.Frames(5);
        Assert.Equal(0f, lying.Anim.GetLayerWeight(3));
    }

    [Fact]
    public void The_bike_stands_up_by_itself_leans_into_turns_and_sounds_its_engine_and_gears()
    {
        using var b = new BikeWorld();
        Assert.True(b.W.Vehicle.Transform.Up.Y > 0.99f, "the low centre of mass keeps it up");
        var sound = b.W.Get<BikeSound>();
        b.W.Frames(70);
        Assert.True(sound.m_MainAudioSource!.IsPlaying && sound.m_MainAudioSource.Clip == sound.IdleRPM, "after the start-up the idle runs");
        b.W.Controls.Throttle = 1;
        // The gear is noted before waiting, so any change ends the wait. The extra frame
        // afterwards gives the sound component a chance to notice the new gear and play its
        // one-shot.
        int gear = b.Bike.CurrentGear;
        b.W.Until(() => b.Bike.CurrentGear != gear, 20);
        b.W.Frames(1);
        Assert.Equal(sound.gearingSound, sound.m_MainAudioSource.LastOneShot);
        Assert.True(sound.highRPMAudio!.Volume > 0.1f);
        b.W.Controls.Steer = 0.6f;
        b.W.Frames(90);
        var up = b.W.Vehicle.Transform.Up;
        var right = b.W.Vehicle.Transform.Right;
        Assert.True(Vector3.Dot(up, Vector3.Cross(Vector3.UnitY, right)) < 1 && up.Y < 0.99f, "it leans in the turn");
        Assert.True(b.Anim.GetFloat("lean") > 0.5f, "the rider leans right");
        Assert.False(b.Bike.IsCrashed);
        // Switching driving off must also remove the audio sources from the bike, which is checked
        // one frame later.
        b.W.SwitchDriving(false);
        b.W.Frames(1);
        Assert.Empty(b.W.Vehicle.GetComponents<AudioSource>());
    }
}

public class ParkedBikeTests
{
    [Theory]
    [InlineData("Bike01")]
    [InlineData("Bike02")]
    [InlineData("Bike03")]
    [InlineData("Bike04")]
    public void A_bike_nobody_rides_stands_on_its_stand_and_still_rides_when_boarded(string template)
    {
        using var w = new DrivingWorld(template, drive: false);
        var bike = w.Get<BikeFunction>();
        double start = w.Time;
        // A condition that never holds makes Until run its full 4 seconds; the NaN it returns is
        // of no interest here.
        w.Until(() => false, 4);
        Assert.True(w.Time - start >= 4);
        var up = w.Vehicle.Transform.Up;
        // Up.Y is the cosine of the lean, so 0.97 means about 14 degrees. Clamping matters because
        // rounding can push Up.Y just above 1, where Acos gives NaN.
        float lean = MathF.Acos(Math.Clamp(up.Y, -1, 1)) * MathUtil.Rad2Deg;
        Assert.True(lean < bike.ParkedLean + 2f, $"{template} leans {lean:0.0} degrees after 4 s parked");
        Assert.True(w.Body.Velocity.Length() < 0.2f, $"{template} creeps at {w.Body.Velocity.Length():0.00} m/s");

        // Boarded: the stand lets go and the bike rides upright under its rider's physics.
        w.SwitchDriving(true);
        w.Controls.Throttle = 1;
        double took = w.Until(() => w.Get<BikeController>().bikeSpeed >= 30, 20);
        // Until returns NaN when the time runs out, so this fails if 30 km/h is not reached within
        // 20 seconds.
        Assert.False(double.IsNaN(took), $"{template} reaches 30 km/h");
        Assert.False(bike.IsParkedUpright);
        Assert.True(w.Vehicle.Transform.Up.Y > 0.8f, $"{template} rides upright");
    }
}
