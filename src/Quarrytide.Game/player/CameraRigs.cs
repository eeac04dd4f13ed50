using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>What a vehicle camera rig is set up for.</summary>
public enum CameraRigType { Default = 0, Car = 1, Bike = 2 }

/// <summary>When an auto-follow rig moves.</summary>
public enum CameraUpdateType { FixedUpdate, LateUpdate, ManualUpdate }

/// <summary>
/// The free-look camera rig: the rig follows its target, the pointer turns it (yaw on the rig, tilt on its
/// pivot child) at <see cref="m_TurnSpeed"/>, and its camera sits behind and above on the pivot. The camera's
/// field of view is the rig's for the sniper zoom. Rig object → pivot child → camera grandchild.
/// </summary>
public sealed class FreeLookCam : Component
{
    public Transform? m_Target;
    public float m_MoveSpeed = 12f;
    public float m_TurnSpeed = 2f;
    public float m_TiltMax = 75f;
    public float m_TiltMin = 45f;
    public bool m_FollowTarget = true;
    public CameraRigType m_RigType = CameraRigType.Default;

    /// <summary>Yaw of the rig in degrees.</summary>
    public float m_LookAngle;

    /// <summary>Pitch of the pivot in degrees (positive looks down).</summary>
    public float m_TiltAngle;

    private Transform? _pivot;
    private Camera? _camera;

    public Transform? Pivot => _pivot;
    public Camera? RigCamera => _camera;
    public float LookAngle { get => m_LookAngle; set => m_LookAngle = value; }

    /// <summary>Field of view of the rig's camera in degrees.</summary>
    public float FieldOfView
    {
        get => _camera?.FieldOfView ?? 60f;
        set
        {
            if (_camera != null) _camera.FieldOfView = value;
        }
    }

    protected override void Awake()
    {
        _pivot = SceneObject.Children.Count > 0 ? SceneObject.Children[0].Transform : null;
        _camera = GetComponentInChildren<Camera>(true);
        m_LookAngle = Transform.EulerAngles.Y;
    }

    public void SetTarget(Transform? target)
    {
        m_Target = target;
        if (target != null) Transform.Position = target.Position;
    }

    /// <summary>Points the rig at a yaw and pitch in degrees at once (the console's look command).</summary>
    public void SetLook(float yaw, float pitch)
    {
        m_LookAngle = yaw;
        m_TiltAngle = Math.Clamp(pitch, -m_TiltMin, m_TiltMax);
        ApplyRotation();
    }

    /// <summary>Moves the rig's pivot and camera: the pivot to a local position, the camera to a local offset from it.</summary>
    public void SetPivot(Vector3 pivotLocal, Vector3 cameraLocal)
    {
        if (_pivot != null) _pivot.LocalPosition = pivotLocal;
        if (_camera != null) _camera.Transform.LocalPosition = cameraLocal;
        GetComponentInChildren<ProtectCameraFromWallClip>(true)?.ResetOriginal();
    }

    protected override void Update()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (m_TurnSpeed > 0 && (mx != 0 || my != 0))
        {
            m_LookAngle += mx * m_TurnSpeed;
            m_TiltAngle = Math.Clamp(m_TiltAngle - my * m_TurnSpeed, -m_TiltMin, m_TiltMax);
        }
        ApplyRotation();
        if (m_FollowTarget && m_Target != null && !m_Target.SceneObject.IsDestroyed)
            Transform.Position = Vector3.Lerp(Transform.Position, m_Target.Position, MathUtil.Clamp01(Time.DeltaTime * m_MoveSpeed));
    }

    private void ApplyRotation()
    {
        Transform.Rotation = MathUtil.FromEuler(0, m_LookAngle, 0);
        if (_pivot != null) _pivot.LocalRotation = MathUtil.FromEuler(m_TiltAngle, 0, 0);
    }
}

/// <summary>
/// The auto-follow rig for vehicles: follows its target and swings round behind it as it drives, faster the
/// faster it goes. The pointer can look around the vehicle for a while; left alone for
/// <see cref="m_LookReturnDelay"/> seconds the view swings back behind.
/// </summary>
public sealed class AutoCam : Component
{
    public Transform? m_Target;
    public float m_MoveSpeed = 8f;
    public float m_TurnSpeed = 1.5f;
    public float m_SpinTurnLimit = 90f;
    public CameraUpdateType m_UpdateType = CameraUpdateType.FixedUpdate;
    public CameraRigType m_RigType = CameraRigType.Default;

    /// <summary>Degrees the view turns per unit of pointer movement; 0 leaves the pointer alone.</summary>
    public float m_LookSpeed = 2f;
    public float m_LookReturnDelay = 1.5f;
    public float m_LookReturnSpeed = 120f;

    private Vector3 _lastTargetPosition;
    private Quaternion _follow = Quaternion.Identity;
    private float _lookYaw;
    private float _sinceLook;

    /// <summary>How far the pointer has turned the view away from behind the vehicle, degrees.</summary>
    public float LookYaw => _lookYaw;

    public void SetTarget(Transform? target)
    {
        m_Target = target;
        _lookYaw = 0;
        if (target == null) return;
        _lastTargetPosition = target.Position;
        var forward = target.Forward;
        forward.Y = 0;
        _follow = forward.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(forward)) : Transform.Rotation;
        Transform.Rotation = _follow;
    }

    protected override void Update()
    {
        float mx = Input.GetAxis("Mouse X");
        if (m_LookSpeed > 0 && mx != 0)
        {
            _lookYaw = MathUtil.WrapSigned(_lookYaw + mx * m_LookSpeed);
            _sinceLook = 0;
        }
        else
        {
            _sinceLook += Time.DeltaTime;
            if (_sinceLook > m_LookReturnDelay) _lookYaw = MathUtil.MoveTowards(_lookYaw, 0, m_LookReturnSpeed * Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (m_UpdateType == CameraUpdateType.FixedUpdate) FollowTarget(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (m_UpdateType == CameraUpdateType.LateUpdate) FollowTarget(Time.DeltaTime);
    }

    public void ManualUpdate() => FollowTarget(Time.DeltaTime);

    public void FollowTarget(float dt)
    {
        if (m_Target == null || m_Target.SceneObject.IsDestroyed || dt <= 0) return;
        var velocity = (m_Target.Position - _lastTargetPosition) / dt;
        _lastTargetPosition = m_Target.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, m_Target.Position, MathUtil.Clamp01(dt * m_MoveSpeed));
        var forward = m_Target.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() > 1e-6f)
        {
            float speedFactor = MathUtil.Clamp01(new Vector2(velocity.X, velocity.Z).Length() / 5f);
            var target = MathUtil.LookRotation(Vector3.Normalize(forward));
            float spin = MathUtil.Angle(_follow, target);
            float turn = spin > m_SpinTurnLimit ? 0.2f : 1f;
            _follow = Quaternion.Slerp(_follow, target, MathUtil.Clamp01(m_TurnSpeed * (0.3f + speedFactor) * turn * dt));
        }
        Transform.Rotation = _follow * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _lookYaw * MathUtil.Deg2Rad);
    }
}

/// <summary>
/// Keeps the camera in front of walls: casts from the pivot towards the camera's normal place and pulls the camera
/// in to just before whatever is in between, at once in the same frame, letting it back out slowly when the way is
/// clear. A sphere cast finds walls the camera would graze; a ray along the same line finds a wall the sphere already
/// touches at the pivot, which the sphere alone does not report. Sits on the pivot; the camera is its child.
/// </summary>
public sealed class ProtectCameraFromWallClip : Component
{
    public float clipMoveTime = 0.05f;
    public float returnTime = 0.4f;
    public float sphereCastRadius = 0.2f;
    /// <summary>Kept as rig data; the camera goes nearer than this only when a wall stands nearer.</summary>
    public float closestDistance = 0.5f;
    public bool protecting = true;
    public string dontClipTag = "Player";

    /// <summary>Layers the camera is not pulled in front of, besides the players' (the vehicle rig leaves out
    /// the vehicles' layer, so the car being driven does not push its own camera into its roof).</summary>
    public int ignoreLayers;

    private Transform? _cam;
    private Vector3 _original;
    private float _current;
    private float _velocity;

    /// <summary>True while something stands between the pivot and the camera's normal place.</summary>
    public bool Protecting { get; private set; }

    protected override void Awake()
    {
        _cam = GetComponentInChildren<Camera>(true)?.Transform;
        ResetOriginal();
    }

    /// <summary>Takes the camera's present local position as its normal place.</summary>
    public void ResetOriginal()
    {
        if (_cam == null) return;
        _original = _cam.LocalPosition;
        _current = _original.Length();
    }

    protected override void LateUpdate()
    {
        if (_cam == null || _original.LengthSquared() < 1e-6f) return;
        float full = _original.Length();
        float target = full;
        Protecting = false;
        if (protecting)
        {
            float clear = ClearDistance(Transform.Position, Vector3.Normalize(Transform.TransformDirection(_original)), full);
            if (clear < full)
            {
                // Before the wall even when that is nearer than the closest distance: the camera then looks from
                // close behind the head rather than from inside the wall.
                target = clear;
                Protecting = true;
            }
        }
        if (target < _current)
        {
            // Pulled in within the frame: easing in would leave the camera inside the wall for a few frames.
            _current = target;
            _velocity = 0;
        }
        else _current = MathF.Min(SmoothDamp(_current, target, ref _velocity, returnTime, Time.DeltaTime), target);
        _cam.LocalPosition = Vector3.Normalize(_original) * _current;
    }

    /// <summary>How far along <paramref name="dir"/> from the pivot the camera can stand with its sphere clear of walls.</summary>
    private float ClearDistance(Vector3 origin, Vector3 dir, float full)
    {
        int mask = Physics.DefaultRaycastLayers & ~(1 << Layers.Player) & ~ignoreLayers;
        float r = sphereCastRadius, reach = full + r;
        float clear = full;
        if (Physics.SphereCast(origin, r, dir, out var hit, reach, mask, QueryTriggerInteraction.Ignore) && Counts(hit))
            clear = MathF.Min(clear, hit.Distance);
        if (Physics.Raycast(origin, dir, out var ray, reach, mask, QueryTriggerInteraction.Ignore) && Counts(ray))
            clear = MathF.Min(clear, ray.Distance - r);
        return MathF.Max(0, clear);
    }

    private bool Counts(RaycastHit hit) => hit.Collider != null && !hit.Collider.IsTrigger && hit.Collider.SceneObject.Tag != dontClipTag;

    private static float SmoothDamp(float current, float target, ref float velocity, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}

/// <summary>The tank camera: orbits the tank with the pointer at a distance and height, looking at its turret.</summary>
public sealed class RTCTankCamera : Component
{
    public SceneObject? tank;
    public float distance = 11f;
    public float height = 4f;
    public float turnSpeed = 2f;
    public float m_LookAngle;
    public float m_TiltAngle = 12f;

    protected override void LateUpdate()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        m_LookAngle += mx * turnSpeed;
        m_TiltAngle = Math.Clamp(m_TiltAngle - my * turnSpeed, -10f, 60f);
        if (tank == null || tank.IsDestroyed) return;
        var rot = MathUtil.FromEuler(m_TiltAngle, m_LookAngle, 0);
        var focus = tank.Transform.Position + new Vector3(0, height * 0.5f, 0);
        Transform.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rot) * distance + new Vector3(0, height * 0.5f, 0), rot);
    }
}
