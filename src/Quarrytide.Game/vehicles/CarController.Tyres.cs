using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

public sealed partial class CarController
{
    private readonly float[] _grip = [1, 1, 1, 1];

    /// <summary>
    /// A tyre has one budget of grip: what it spends on driving or braking it cannot spend holding the car
    /// sideways. So full power out of a corner lets the tail step out, and locked wheels slide straight on.
    /// The handbrake takes most of the rear tyres' side grip.
    /// </summary>
    private void Grip(float dt)
    {
        float skid = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = m_WheelColliders[i];
            float want = 1;
            if (w.GetGroundHit(out var hit) && hit.Force > 1)
            {
                float limit = hit.Force * w.ForwardFriction;
                float r = MathF.Max(0.05f, w.Radius);
                var pointVelocity = _rb!.GetPointVelocity(hit.Point);
                float along = MathF.Abs(Vector3.Dot(pointVelocity, hit.ForwardDir));
                float used = MathF.Abs(w.MotorTorque) / r / limit;
                // Brakes spend grip only while the wheel still rolls; an anti-lock share keeps the fronts steering.
                if (along > 1f) used += w.BrakeTorque / r / limit * (i < 2 ? 0.55f : 0.8f);
                used = MathUtil.Clamp01(used);
                want = MathF.Sqrt(MathF.Max(0, 1 - used * used * 0.75f));
                if (i >= 2 && _handbrake > 0.5f && along > 1.5f) want = MathF.Min(want, m_HandbrakeGrip);

                float side = MathF.Abs(hit.SidewaysSlip);
                float speed = pointVelocity.Length();
                if (speed > 2f) skid = MathF.Max(skid, MathUtil.Clamp01((side - 0.12f) / 0.3f));
                bool locked = w.BrakeTorque > 0 && along > 3f && MathF.Abs(w.Rpm) * 2 * MathF.PI / 60f * r < along * 0.5f;
                if (locked || (i >= 2 && _handbrake > 0.5f && along > 2f)) skid = MathF.Max(skid, 0.8f);
                // Wheelspin when pulling away under more torque than the tyre can carry.
                if (speed < 8f && MathF.Abs(w.MotorTorque) / r > limit * 1.05f) skid = MathF.Max(skid, 0.6f);
            }
            _grip[i] = MathUtil.Lerp(_grip[i], want, dt * 12f);
            w.SidewaysStiffness = _grip[i];
        }
        _skid = MathUtil.Lerp(_skid, skid, dt * 10f);
    }

    /// <summary>Each axle's anti-roll bar pushes the more compressed side up and the other down.</summary>
    private void AntiRoll()
    {
        Bar(m_WheelColliders[0], m_WheelColliders[1]);
        Bar(m_WheelColliders[2], m_WheelColliders[3]);
    }

    private void Bar(WheelCollider left, WheelCollider right)
    {
        float cl = left.IsGrounded ? left.Compression : 0;
        float cr = right.IsGrounded ? right.Compression : 0;
        float force = (cl - cr) * m_AntiRoll;
        if (MathF.Abs(force) < 1e-3f) return;
        var up = Transform.Up;
        if (left.IsGrounded) _rb!.AddForceAtPosition(up * force, left.Transform.Position);
        if (right.IsGrounded) _rb!.AddForceAtPosition(-up * force, right.Transform.Position);
    }

    private void Aero(Rigidbody rb, Vector3 velocity)
    {
        float speed = velocity.Length();
        if (speed < 0.05f) return;
        bool grounded = m_WheelColliders.Any(w => w.IsGrounded);
        var force = -velocity * speed * m_AirDrag;
        if (grounded)
        {
            force -= velocity * m_RollingResistance;
            force -= Transform.Up * (m_Downforce * speed * speed);
        }
        rb.AddForce(force);
    }

    /// <summary>Turns a small share of each change of heading straight into the motion (not while the handbrake slides the car).</summary>
    private void SteerHelper(Rigidbody rb)
    {
        float yaw = Transform.EulerAngles.Y;
        bool grounded = m_WheelColliders.All(w => w.IsGrounded);
        if (grounded && _lastYawValid && _handbrake < 0.5f && m_SteerHelper > 0)
        {
            float turn = MathUtil.WrapSigned(yaw - _lastYaw);
            if (MathF.Abs(turn) < 10f)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * m_SteerHelper * MathUtil.Deg2Rad);
                rb.Velocity = Vector3.Transform(rb.Velocity, rot);
            }
        }
        _lastYaw = yaw;
        _lastYawValid = grounded;
    }

    /// <summary>Steps of the streamed steering angle, degrees: small drifts of the angle leave the pose unchanged.</summary>
    private const float StreamedSteerStep = 0.5f;

    /// <summary>
    /// The front left wheel's pose relative to the car, steering only. The copies spin their wheels from the
    /// car's own motion, so the spin stays out: a car that keeps its steering streams an unchanged pose, which
    /// costs nothing on the wire.
    /// </summary>
    private void PoseForStream()
    {
        float steer = MathF.Round(m_WheelColliders[0].SteerAngle / StreamedSteerStep) * StreamedSteerStep;
        quatSerialise = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathUtil.Deg2Rad);
    }

    /// <summary>On the other clients: poses the wheel models from the streamed <see cref="quatSerialise"/>.</summary>
    public void RotateWheelSerialise() => GetComponent<VehicleWheels>()?.SetStreamedPose(quatSerialise);
}
