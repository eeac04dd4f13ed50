using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The motorbike's physics, enabled on the rider's client and run only there (the client that owns the bike):
/// engine speed from the rear wheel and the gear, gear changes, rear-wheel drive, front and rear brakes, a
/// reverse gear that engages only at a standstill, steering whose lock shrinks with speed, the rider's shifts
/// of the centre of mass and the tip-over state. Keys and the console feed the HUD's input record when they change.
/// </summary>
public sealed partial class BikeController : Component
{
    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public bool isFrontWheelInAir = true;
    public float tmpMassShift;
    public float crashAngle01 = 70f, crashAngle02 = 290f, crashAngle03 = 70f, crashAngle04 = 290f;
    public Transform? CoM;
    public float normalCoM = -0.75f;
    public float CoMWhenCrahsed = 0.45f;
    public float baseDistance;
    public Curve wheelbarRestrictCurve = new(new Vector2(0, 20), new Vector2(100, 1));
    public float tempMaxWheelAngle;
    public Vector3 wheelCCenter;
    public float bikeSpeed;
    public bool isReverseOn;
    public float frontBrakePower = 25f;
    public float EngineTorque = 15f;
    public float airRes = 0.9f;
    public float MaxEngineRPM = 6000f;
    public float EngineRedline = 6400f;
    public float MinEngineRPM = 1200f;
    public float EngineRPM;
    public float[] GearRatio = [18f, 11.5f, 8.5f, 6.6f, 5.4f, 4.6f];
    public int CurrentGear;
    public float AppropriateGear;
    public bool ESP;
    public Rigidbody? m_Ridigbody;
    public controlHub? outsideControls;

    private bool _scaled;
    private readonly List<RaycastHit> _hits = new();

    protected override void Awake()
    {
        m_Ridigbody = GetComponent<Rigidbody>();
        coll_frontWheel ??= Child("coll_front_wheel")?.GetComponent<WheelCollider>();
        coll_rearWheel ??= Child("coll_rear_wheel")?.GetComponent<WheelCollider>();
        CoM ??= Child("CoM")?.Transform;
    }

    private SceneObject? Child(string name) => SceneObject.Children.FirstOrDefault(c => c.Name == name);

    protected override void Start()
    {
        var rb = m_Ridigbody;
        outsideControls = controlHub.Of(Host);
        if (rb != null && CoM != null)
        {
            var inertia = rb.InertiaTensor;
            rb.CenterOfMass = CoM.LocalPosition;
            rb.InertiaTensor = inertia;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        ESP = true;
        if (!_scaled)
        {
            // The template gives the brake and motor in small units.
            frontBrakePower *= 30;
            EngineTorque *= 20;
            _scaled = true;
        }
        if (coll_frontWheel != null && coll_rearWheel != null)
            baseDistance = coll_frontWheel.Transform.LocalPosition.Z - coll_rearWheel.Transform.LocalPosition.Z;
    }

    private Vector3 ComLocal
    {
        get => CoM?.LocalPosition ?? Vector3.Zero;
        set { if (CoM != null) CoM.LocalPosition = value; }
    }

    /// <summary>Sets the body's centre of mass to the marker's present local position.</summary>
    private void UpdateCenterOfMass()
    {
        if (m_Ridigbody != null && CoM != null) m_Ridigbody.CenterOfMass = CoM.LocalPosition;
    }

    protected override void FixedUpdate()
    {
        var hub = outsideControls ??= controlHub.Of(Host);
        FeedFromKeys(hub);
        var rb = m_Ridigbody;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        if (rb == null || front == null || rear == null || rb.IsKinematic) return;
        // 1. Only the owner's client runs the bike.
        var view = GetComponent<NetworkView>();
        if (Network.InRoom && !Network.OfflineMode && view != null && !view.IsMine) return;

        // 2-3. Engine speed and gears.
        EngineRPM = rear.Rpm * GearRatio[CurrentGear];
        if (EngineRPM > EngineRedline) EngineRPM = MaxEngineRPM;
        ShiftGears();

        // 4. Wheel models.
        ApplyLocalPositionToVisuals(front);
        ApplyLocalPositionToVisuals(rear);

        // 5-6. Air resistance, turning drag, speed.
        float speed = GroundSpeed(rb);
        rb.Drag = airRes * (speed / 210f);
        rb.AngularDrag = speed / 20f + 7f;
        bikeSpeed = MathF.Round(speed * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;

        var c = ComLocal;
        // 7. Forward throttle.
        if (hub.Vertical > 0 && !isReverseOn)
        {
            front.BrakeTorque = 0;
            rear.MotorTorque = EngineTorque * hub.Vertical;
            ComLocal = new Vector3(c.X, normalCoM, tmpMassShift);
            UpdateCenterOfMass();
        }
        // 8. Reverse throttle: backwards while slow, held back as speed grows.
        if (hub.Vertical > 0 && isReverseOn)
        {
            rear.MotorTorque = bikeSpeed * 50f - EngineTorque * hub.Vertical / 10f;
            c = ComLocal;
            ComLocal = new Vector3(c.X, normalCoM, tmpMassShift);
            UpdateCenterOfMass();
        }
        // 9. Full throttle.
        if (hub.Vertical > 0.9f && !isReverseOn)
        {
            front.BrakeTorque = 0;
            rear.MotorTorque = EngineTorque * 1.2f;
            rb.AngularDrag = 20f;
            UpdateCenterOfMass();
        }
        // 10. Front brake.
        if (hub.Vertical < 0 && !isFrontWheelInAir)
        {
            front.BrakeTorque = frontBrakePower * -hub.Vertical;
            rear.MotorTorque = 0;
            UpdateCenterOfMass();
        }
        // 11. Rear brake.
        if (hub.rearBrakeOn)
        {
            rear.BrakeTorque = frontBrakePower * 0.5f;
            float pitch = Transform.LocalEulerAngles.X;
            if (pitch > 180f && pitch < 350f)
            {
                c = ComLocal;
                ComLocal = new Vector3(c.X, c.Y, tmpMassShift);
            }
        }
        else rear.BrakeTorque = 0;
        // 12. Reverse switch, only at a standstill.
        if (hub.reverse && bikeSpeed <= 0)
        {
            hub.reverse = false;
            isReverseOn = !isReverseOn;
        }
        // 13. Steering limited by speed.
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        front.SteerAngle = hub.Horizontal != 0 ? tempMaxWheelAngle * hub.Horizontal : 0;
        // 14. The rider's shifts of the centre of mass.
        if (hub.VerticalMassShift > 0 || hub.VerticalMassShift < 0)
        {
            tmpMassShift = hub.VerticalMassShift / 12.5f;
            c = ComLocal;
            ComLocal = new Vector3(c.X, c.Y, tmpMassShift);
            UpdateCenterOfMass();
        }
        if (hub.HorizontalMassShift < 0 || hub.HorizontalMassShift > 0)
        {
            c = ComLocal;
            ComLocal = new Vector3(hub.HorizontalMassShift / 40f, c.Y, c.Z);
            UpdateCenterOfMass();
        }
        // 15. Coasting.
        if ((hub.Vertical == 0 && !hub.rearBrakeOn) || (hub.Vertical < 0 && isFrontWheelInAir))
        {
            c = ComLocal;
            ComLocal = new Vector3(c.X, normalCoM, tmpMassShift);
            front.MotorTorque = front.BrakeTorque = 0;
            rear.MotorTorque = rear.BrakeTorque = 0;
            UpdateCenterOfMass();
        }
        // 16. Shifts released.
        if (hub.VerticalMassShift == 0)
        {
            c = ComLocal;
            ComLocal = new Vector3(c.X, c.Y, 0);
            tmpMassShift = 0;
        }
        if (hub.HorizontalMassShift == 0)
        {
            c = ComLocal;
            ComLocal = new Vector3(0, c.Y, c.Z);
        }
        // 17. Tipped over.
        var e = Transform.LocalEulerAngles;
        if ((e.Z >= crashAngle01 && e.Z <= crashAngle02) || (e.X >= crashAngle03 && e.X <= crashAngle04))
        {
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.01f;
            ComLocal = new Vector3(0, CoMWhenCrahsed, 0);
            UpdateCenterOfMass();
        }
    }

    /// <summary>
    /// The body's speed without its motion along its own up axis: a bike at rest on its springs reports a few
    /// centimetres a second of settling, which must not read as rolling (reverse engages only at 0).
    /// </summary>
    public static float GroundSpeed(Rigidbody rb)
    {
        var v = rb.Velocity;
        var up = rb.Transform.Up;
        return (v - up * Vector3.Dot(v, up)).Length();
    }

    /// <summary>True while the bike lies tipped over (the roll or pitch limits of step 17).</summary>
    public bool IsCrashed
    {
        get
        {
            var e = Transform.LocalEulerAngles;
            return (e.Z >= crashAngle01 && e.Z <= crashAngle02) || (e.X >= crashAngle03 && e.X <= crashAngle04);
        }
    }

    /// <summary>Up when the engine reaches its maximum speed, down when it falls to its minimum.</summary>
    public void ShiftGears()
    {
        float wheelRpm = coll_rearWheel?.Rpm ?? 0;
        if (EngineRPM >= MaxEngineRPM)
        {
            AppropriateGear = CurrentGear;
            for (int i = 0; i < GearRatio.Length; i++)
                if (MaxEngineRPM > wheelRpm * GearRatio[i])
                {
                    AppropriateGear = i;
                    break;
                }
            CurrentGear = (int)AppropriateGear;
        }
        if (EngineRPM <= MinEngineRPM)
        {
            AppropriateGear = CurrentGear;
            bool found = false;
            for (int j = GearRatio.Length - 1; j >= 0; j--)
                if (MinEngineRPM < wheelRpm * GearRatio[j])
                {
                    AppropriateGear = j;
                    CurrentGear = j;
                    found = true;
                    break;
                }
            if (!found) CurrentGear = (int)AppropriateGear;
        }
    }

    /// <summary>Puts the wheel model (the collider's first child) on the ground under the collider, steered and spinning.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        if (collider.SceneObject.Children.Count == 0) return;
        var model = collider.SceneObject.Children[0].Transform;
        var t = collider.Transform;
        wheelCCenter = t.TransformPoint(Vector3.Zero);
        bool front = collider.SceneObject.Name == "coll_front_wheel";
        if (Ground(wheelCCenter, -t.Up, collider.SuspensionDistance + collider.Radius, out var hit))
        {
            model.Position = hit.Point + t.Up * collider.Radius;
            if (front) isFrontWheelInAir = false;
        }
        else
        {
            model.Position = wheelCCenter - t.Up * collider.SuspensionDistance;
            if (front) isFrontWheelInAir = true;
        }
        var le = model.LocalEulerAngles;
        model.LocalEulerAngles = new Vector3(le.X, collider.SteerAngle - le.Z, le.Z);
        float spin = Time.DeltaTime * collider.Rpm / 60f * 360f;
        model.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * MathUtil.Deg2Rad);
    }

    private bool Ground(Vector3 origin, Vector3 direction, float length, out RaycastHit best)
    {
        best = default;
        bool found = false;
        _hits.Clear();
        Physics.RaycastAll(origin, direction, _hits, length);
        foreach (var h in _hits)
        {
            if (h.Collider.IsTrigger || h.Collider.AttachedRigidbody == m_Ridigbody) continue;
            if (!found || h.Distance < best.Distance) { best = h; found = true; }
        }
        return found;
    }
}
