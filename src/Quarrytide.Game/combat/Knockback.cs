using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Combat;

/// <summary>
/// Throws a walking character the way a blast throws a loose body: the character's motor is kinematic, so a
/// blast's push becomes a velocity that carries the character along (sliding against walls) and dies away,
/// and its upward part lifts the character off the ground. Added on demand to the character that is pushed.
/// </summary>
public sealed class Knockback : Component
{
    /// <summary>Fastest knock-back in metres per second.</summary>
    public const float MaxSpeed = 25f;

    /// <summary>Share of the horizontal knock-back lost per second on the ground.</summary>
    public const float GroundFriction = 4f;

    /// <summary>The horizontal knock-back now, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Knock-backs taken so far (tests).</summary>
    public int Count { get; private set; }

    public static Knockback Of(SceneObject character) =>
        character.GetComponent<Knockback>() ?? character.AddComponent<Knockback>();

    /// <summary>Adds a change of velocity in metres per second.</summary>
    public void Add(Vector3 velocityChange)
    {
        if (!float.IsFinite(velocityChange.X) || !float.IsFinite(velocityChange.Y) || !float.IsFinite(velocityChange.Z)) return;
        Count++;
        var v = Velocity + new Vector3(velocityChange.X, 0, velocityChange.Z);
        if (v.Length() > MaxSpeed) v = Vector3.Normalize(v) * MaxSpeed;
        Velocity = v;
        var motor = GetComponent<CharacterMotor>();
        if (motor != null && velocityChange.Y > 0.5f)
            motor.VerticalSpeed = MathF.Max(motor.VerticalSpeed, MathF.Min(velocityChange.Y, MaxSpeed));
    }

    protected override void FixedUpdate()
    {
        if (Velocity == Vector3.Zero) return;
        var motor = GetComponent<CharacterMotor>();
        float dt = Time.FixedDeltaTime;
        if (motor == null || !motor.Enabled)
        {
            Velocity = Vector3.Zero;
            return;
        }
        motor.Move(Velocity * dt);
        float keep = MathF.Max(0, 1 - (motor.IsGrounded ? GroundFriction : 0.5f) * dt);
        Velocity *= keep;
        if (Velocity.LengthSquared() < 0.01f) Velocity = Vector3.Zero;
    }
}
