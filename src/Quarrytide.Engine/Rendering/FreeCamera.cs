using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// Lets a viewer fly a camera around a scene: the "Horizontal" and "Vertical" axes move it, "Jump" lifts it,
/// and while "AIM" (the right mouse button) is held the mouse turns it. For showcase scenes, not for play.
/// </summary>
public sealed class FreeCamera : Component
{
    /// <summary>Metres per second.</summary>
    public float MoveSpeed = 6f;

    /// <summary>Degrees per unit of mouse axis.</summary>
    public float LookSpeed = 3f;

    private float _yaw, _pitch;

    protected internal override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = MathUtil.WrapSigned(e.X);
    }

    protected internal override void Update()
    {
        var input = Host.Input;
        float dt = Time.UnscaledDeltaTime;
        if (input.GetButton("AIM"))
        {
            _yaw += input.GetAxis("Mouse X") * LookSpeed;
            _pitch = Math.Clamp(_pitch - input.GetAxis("Mouse Y") * LookSpeed, -89f, 89f);
            Transform.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
        }
        var move = Transform.Forward * input.GetAxis("Vertical") + Transform.Right * input.GetAxis("Horizontal");
        if (input.GetButton("Jump")) move += Vector3.UnitY;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        float speed = MoveSpeed * (input.GetKey(Key.LeftShift) ? 3f : 1f);
        Transform.Position += move * speed * dt;
    }
}
