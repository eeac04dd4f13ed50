using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A parked motorbike stands: while nobody rides it and it is nearly still, its roll is held at a small lean, as if
/// on its side stand. Only the roll about the bike's own forward axis is steered; heading, pitch, rolling and
/// falling stay with the physics, and the wheels are braked. A bike pushed hard, thrown, held by the gravity gun or already lying on its side
/// is left alone, and the hold lets go the moment the rider's physics is switched on.
/// </summary>
public sealed partial class BikeFunction
{
    /// <summary>Lean of a parked bike towards its side stand, in degrees (template data).</summary>
    public float ParkedLean = 4f;

    /// <summary>The hold works only below this speed, in m/s.</summary>
    public float ParkedMaxSpeed = 2f;

    /// <summary>Beyond this roll from the stand's lean, in degrees, the bike lies where it fell.</summary>
    public float ParkedMaxTilt = 50f;

    /// <summary>How fast the roll is brought back to the stand's lean, per second of error.</summary>
    private const float ParkedStiffness = 10f;

    /// <summary>Fastest roll the hold asks for, in radians a second.</summary>
    private const float ParkedMaxRollRate = 3f;

    /// <summary>True while the stand holds the bike this physics step (for the status line and tests).</summary>
    public bool IsParkedUpright { get; private set; }

    protected override void FixedUpdate()
    {
        IsParkedUpright = HoldParked();
    }

    private bool HoldParked()
    {
        var rb = Rigidibody;
        if (rb == null || rb.IsKinematic || isDead || b_PlayerInCar) return false;
        if (s_BikeContoller is { Enabled: true }) return false;
        if (ItemFunctions is { } items && (items.m_Take || items.IsCopy)) return false;
        if (!IsOwnedHere) return false;
        if (rb.Velocity.Length() > ParkedMaxSpeed) return false;
        // A parked bike is in gear: its wheels are braked until the rider's physics takes them over.
        if (s_BikeContoller?.coll_rearWheel is { BrakeTorque: < 1500 } || s_BikeContoller?.coll_frontWheel is { BrakeTorque: < 1500 })
            SetWheelsTorque();

        var forward = Transform.Forward;
        var up = Transform.Up;
        // The stand's up: the world's up seen across the bike's forward axis, leaned by the stand's angle.
        var flatUp = Vector3.UnitY - forward * Vector3.Dot(Vector3.UnitY, forward);
        if (flatUp.LengthSquared() < 1e-4f) return false; // standing on its nose or tail
        flatUp = Vector3.Normalize(flatUp);
        var standUp = Vector3.Transform(flatUp, Quaternion.CreateFromAxisAngle(forward, ParkedLean * MathUtil.Deg2Rad));
        // Signed roll from the stand's up to the bike's up about the forward axis.
        float roll = MathF.Atan2(Vector3.Dot(Vector3.Cross(up, standUp), forward), Vector3.Dot(up, standUp));
        if (MathF.Abs(roll) > ParkedMaxTilt * MathUtil.Deg2Rad) return false;

        var av = rb.AngularVelocity;
        float rate = Vector3.Dot(av, forward);
        // Already on the stand and still: leave the body alone so it can fall asleep.
        if (MathF.Abs(roll) < 0.5f * MathUtil.Deg2Rad && MathF.Abs(rate) < 0.05f) return true;
        float want = Math.Clamp(roll * ParkedStiffness, -ParkedMaxRollRate, ParkedMaxRollRate);
        rb.AngularVelocity = av + forward * (want - rate);
        return true;
    }
}
