/*
 * Builds a car, or a light crate on a single wheel, from WheelColliders and checks how the
 * simulated bodies move. Each test opens a PhysicsScene first, since the objects are created
 * without naming a host, then lets the body settle with some steps before it measures anything.
 * Car holds the shared setup, and its helpers only set wheel values, so nothing changes until the
 * scene is stepped again. The long driving test is one continuous run in which each stage starts
 * from the motion left by the one before.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class VehicleTests
{
    /// <summary>A 1200 kg car: a box body and four wheel colliders on child objects, rear-wheel drive.</summary>
    private sealed class Car
    {
        public readonly Rigidbody Body;
        public readonly WheelCollider[] Wheels = new WheelCollider[4]; // FL, FR, RL, RR

        public Car(Vector3 position, Quaternion rotation)
        {
            var o = new SceneObject("Car") { Layer = Layers.Vechiles };
            o.Transform.SetPositionAndRotation(position, rotation);
            o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
            Body = o.AddComponent<Rigidbody>();
            Body.Mass = 1200f;
            Body.CenterOfMass = new Vector3(0, -0.3f, 0);
            // The order here fixes what each index means: 0 and 1 sit at +Z, the front, and 2 and
            // 3 at -Z. Drive and Steer pick wheels by these indices, so reordering the spots would
            // silently swap the driven and steered axles.
            var spots = new[] { new Vector3(-0.8f, -0.2f, 1.4f), new Vector3(0.8f, -0.2f, 1.4f), new Vector3(-0.8f, -0.2f, -1.4f), new Vector3(0.8f, -0.2f, -1.4f) };
            for (int i = 0; i < 4; i++)
            {
                var w = new SceneObject("Wheel" + i);
                // With keepWorld off, the local position set next is all that places the wheel, so
                // the wheels follow the car's position and tilt, as the slope test needs.
                w.SetParent(o, keepWorld: false);
                w.Transform.LocalPosition = spots[i];
                Wheels[i] = w.AddComponent<WheelCollider>();
                Wheels[i].Radius = 0.35f;
                Wheels[i].SuspensionDistance = 0.3f;
            }
        }

        public void Drive(float torque) { Wheels[2].MotorTorque = torque; Wheels[3].MotorTorque = torque; }
        public void Steer(float degrees) { Wheels[0].SteerAngle = degrees; Wheels[1].SteerAngle = degrees; }
        public void Brake(float torque) { foreach (var w in Wheels) w.BrakeTorque = torque; }
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
    }

    [Fact]
    public void Motor_torque_drives_the_car_steering_turns_it_and_brakes_stop_it()
    {
        using var s = new PhysicsScene();
        s.Ground(200f);
        var car = new Car(new Vector3(0, 1.0f, 0), Quaternion.Identity);
        s.Steps(50);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
        // At 9.81 m/s² the car weighs about 11,770 N, or 2,943 N per wheel; the range leaves room
        // for uneven load.
        Assert.InRange(hit.Force, 2000f, 4000f); // a quarter of the weight each
        var parked = car.Body.Transform.Position;
        s.Steps(25);
        Assert.True(Vector3.Distance(parked, car.Body.Transform.Position) < 0.01f, "parked car should rest on its springs");

        car.Drive(500f);
        s.Steps(150);
        Assert.True(car.ForwardSpeed > 4f, $"speed {car.ForwardSpeed}");
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.1f, "driving straight stays straight");
        Assert.True(car.Wheels[2].Rpm > 50f);

        car.Steer(25f);
        s.Steps(100);
        // A level car starts with Forward at (0, 0, 1); an X of 0.3 means a heading of about 17
        // degrees.
        Assert.True(car.Body.Transform.Forward.X > 0.3f, $"heading {car.Body.Transform.Forward} should turn right");
        Assert.True(car.Body.Transform.Position.X > 0.5f);

        car.Steer(0);
        car.Drive(0);
        car.Brake(3000f);
        Assert.True(s.Host.RunUntil(() => car.Body.Velocity.Length() < 0.1f, 200), $"still at {car.Body.Velocity}");
        // The dot product is the cosine of the tilt, so 0.98 allows about 11 degrees.
        var upright = Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY);
        Assert.True(upright > 0.98f);
    }

    [Theory]
    [InlineData(3000f, true)]
    [InlineData(0f, false)]
    public void Brakes_hold_a_car_on_a_slope_and_a_free_car_rolls_down(float brake, bool holds)
    {
        using var s = new PhysicsScene();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathUtil.Deg2Rad); // falls away towards +Z
        s.StaticBox("Hill", Vector3.Zero, new Vector3(60, 1, 60), Layers.Ground, slope);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // Lifting the car along the slope's normal instead of world Y gives all four wheels the
        // same gap to the surface.
        var car = new Car(up * 1.3f, slope);
        car.Brake(brake);
        s.Steps(50);
        // Taken after 50 steps, so the drop onto the springs does not count as sliding.
        var start = car.Body.Transform.Position;
        s.Steps(150);
        float moved = Vector3.Distance(car.Body.Transform.Position, start);
        if (holds) Assert.True(moved < 0.05f, $"braked car slid {moved} m");
        else
        {
            Assert.True(moved > 1f, $"free car rolled only {moved} m");
            Assert.True(car.Body.Transform.Position.Z > start.Z);
        }
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_spins_under_the_motor()
    {
        using var s = new PhysicsScene();
        var car = new Car(new Vector3(0, 20, 0), Quaternion.Identity);
        // Without gravity, only a force from the wheels could move the body, which is what the
        // last check rules out.
        car.Body.UseGravity = false;
        car.Drive(200f);
        s.Steps(10);
        Assert.False(car.Wheels[2].IsGrounded);
        Assert.False(car.Wheels[2].GetGroundHit(out _));
        Assert.True(car.Wheels[2].Rpm > 0);
        Assert.Equal(0f, car.Wheels[0].Rpm);
        Assert.True(car.Body.Velocity.Length() < 1e-3f, "a wheel in the air pushes nothing");
    }
}

public class WheelStabilityTests
{
    [Fact]
    public void A_stiff_wheel_under_a_light_body_settles_instead_of_throwing_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Box("Crate", new Vector3(0, 1, 0), new Vector3(1, 0.4f, 1), mass: 20f);
        var w = new SceneObject("Wheel");
        w.SetParent(crate.SceneObject, keepWorld: false);
        var wheel = w.AddComponent<WheelCollider>();
        wheel.Radius = 0.3f;
        wheel.SuspensionDistance = 0.2f;
        wheel.Spring = 20000f;
        // Damper over mass is 4500 / 20 = 225 per second, so a damping force held constant for
        // longer than 1/225 s would reverse the speed it should reduce.
        wheel.Damper = 4500f;
        float highest = 0;
        for (int i = 0; i < 150; i++)
        {
            // Stepping singly catches the peak of a bounce that a check after the last step would
            // miss.
            s.Steps(1);
            highest = MathF.Max(highest, crate.Transform.Position.Y);
        }
        Assert.True(highest <= 1.01f, $"thrown up to {highest}");
        Assert.True(wheel.IsGrounded);
        Assert.InRange(crate.Transform.Position.Y, 0.2f, 0.55f);
    }
}
