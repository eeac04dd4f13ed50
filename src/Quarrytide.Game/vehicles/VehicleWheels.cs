using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// Puts a vehicle's wheel models where its wheels are, every frame and on every client: on the client that
/// simulates the vehicle, from the wheel colliders (suspension, steering, spin); on a copy that the pose stream
/// moves, from a ray down each wheel's suspension, the streamed steering of the front wheels and a spin that
/// follows the copy's motion. A wheel model is every child of a wheel collider's object.
/// </summary>
public sealed class VehicleWheels : Component
{
    /// <summary>The wheels with models; every wheel collider among the children when empty.</summary>
    public WheelCollider[] m_Wheels = [];

    /// <summary>How many of the first wheels steer (take the streamed steering on copies).</summary>
    public int m_SteeredWheels = 2;

    private Rigidbody? _rb;
    private float _streamedSteer;
    private float[] _spin = [];
    private Vector3 _lastPosition;
    private bool _hasLast;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>Steering angle of the front wheels last received (copies), degrees.</summary>
    public float StreamedSteer => _streamedSteer;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (m_Wheels.Length == 0) m_Wheels = GetComponentsInChildren<WheelCollider>(true);
        _spin = new float[m_Wheels.Length];
    }

    /// <summary>Takes the steering out of a streamed front-wheel pose (spin about x, then steering about y).</summary>
    public void SetStreamedPose(Quaternion pose)
    {
        var axle = Vector3.Transform(Vector3.UnitX, pose);
        float steer = MathF.Atan2(-axle.Z, axle.X) * MathUtil.Rad2Deg;
        if (float.IsFinite(steer)) _streamedSteer = Math.Clamp(steer, -60f, 60f);
    }

    protected override void LateUpdate()
    {
        bool simulated = _rb != null && !_rb.IsKinematic;
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        float forwardSpeed = _hasLast && dt > 0 ? Vector3.Dot(position - _lastPosition, Transform.Forward) / dt : 0;
        _lastPosition = position;
        _hasLast = true;
        for (int i = 0; i < m_Wheels.Length; i++)
        {
            var w = m_Wheels[i];
            if (w.IsDestroyed || w.SceneObject.Children.Count == 0) continue;
            Vector3 pos;
            Quaternion rot;
            if (simulated) w.GetWorldPose(out pos, out rot);
            else
            {
                var t = w.Transform;
                pos = t.Position - t.Up * w.SuspensionDistance;
                if (Ground(t.Position, -t.Up, w.SuspensionDistance + w.Radius, out var hit))
                    pos = hit.Point + t.Up * w.Radius;
                _spin[i] = (_spin[i] + forwardSpeed / MathF.Max(0.05f, w.Radius) * dt) % (2 * MathF.PI);
                float steer = i < m_SteeredWheels ? _streamedSteer : 0;
                rot = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathUtil.Deg2Rad)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin[i]);
            }
            var models = w.SceneObject.Children;
            for (int m = 0; m < models.Count; m++) models[m].Transform.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>The nearest hit along a ray that is not part of this vehicle.</summary>
    private bool Ground(Vector3 origin, Vector3 direction, float length, out RaycastHit best)
    {
        best = default;
        bool found = false;
        _hits.Clear();
        Physics.RaycastAll(origin, direction, _hits, length);
        foreach (var h in _hits)
        {
            if (h.Collider.IsTrigger || h.Collider.AttachedRigidbody == _rb && _rb != null) continue;
            if (!found || h.Distance < best.Distance) { best = h; found = true; }
        }
        return found;
    }
}
