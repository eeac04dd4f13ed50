using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The motorbike's rider, enabled on the rider's client: leans with the steering, leans forward with the
/// throttle, keeps the hands on the bars and the head on the road, puts the feet down at low speed while
/// the bike stands near upright, and walks the bike backwards in reverse. Animation parameters "lean",
/// "moveAlong" and "reverseSpeed"; layer 2 is the reversing layer, layer 3 the feet-down layer.
/// </summary>
public sealed class Biker_Mecanim : Component
{
    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float bikerLeanAngle;
    public float bikerMoveAlong;
    public float reverseSpeed;
    public Transform? lookPoint;
    public Transform? camPoint;
    public Transform? IK_rightHandTarget;
    public Transform? IK_leftHandTarget;
    public Transform? fakeCharPhysJoint;
    public SceneObject? bikeRideOn;
    public Rigidbody? m_RigidbodyBiker;
    public BikeController? bikeStatusCrashed;
    public controlHub? outsideControls;
    public float legOffValue;

    protected override void Awake()
    {
        myAnimator ??= GetComponent<Animator>();
        bikeRideOn ??= SceneObject.Parent?.Root;
        // Copies show the rider too, so the bike pose is set up whether or not this client rides.
        EnsureLayers();
        myAnimator?.SetInteger("Body_SitdDownType_int", 2);
    }

    protected override void Start()
    {
        outsideControls = controlHub.Of(Host);
        lookPoint = camPoint;
        if (bikeRideOn != null)
        {
            bikeStatusCrashed = bikeRideOn.GetComponent<BikeController>();
            m_RigidbodyBiker = bikeRideOn.GetComponent<Rigidbody>();
        }
        myAnimator?.SetLayerWeight(2, 0);
    }

    /// <summary>The rider's animator gets the two bike layers and the three parameters if its set-up lacks them.</summary>
    private void EnsureLayers()
    {
        var a = myAnimator;
        if (a == null) return;
        while (a.LayerCount < 2) a.AddLayer("Layer " + a.LayerCount);
        if (a.LayerCount < 3) a.AddLayer("Reversing", 0);
        if (a.LayerCount < 4) a.AddLayer("FeetDown", 0);
        foreach (var p in new[] { "lean", "moveAlong", "reverseSpeed" })
            if (!a.HasParameter(p)) a.AddParameter(p, AnimatorParameterType.Float);
        a.Layers[0].IKPass = true;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = myAnimator;
        if (a == null) return;
        if (IK_rightHandTarget != null)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, IK_rightWeight);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, IK_rightWeight);
            a.SetIKPosition(AvatarIKGoal.RightHand, IK_rightHandTarget.Position);
            a.SetIKRotation(AvatarIKGoal.RightHand, IK_rightHandTarget.Rotation);
        }
        if (IK_leftHandTarget != null)
        {
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, IK_leftWeight);
            a.SetIKRotationWeight(AvatarIKGoal.LeftHand, IK_leftWeight);
            a.SetIKPosition(AvatarIKGoal.LeftHand, IK_leftHandTarget.Position);
            a.SetIKRotation(AvatarIKGoal.LeftHand, IK_leftHandTarget.Rotation);
        }
        if (lookPoint != null)
        {
            a.SetLookAtWeight(0.5f);
            a.SetLookAtPosition(lookPoint.Position);
        }
    }

    protected override void Update()
    {
        var a = myAnimator;
        var hub = outsideControls;
        if (fakeCharPhysJoint == null || a == null || hub == null) return;
        float dt = Time.DeltaTime;
        // 1. The rider follows the joint that carries his inertia.
        Transform.LocalEulerAngles = fakeCharPhysJoint.LocalEulerAngles;

        // 2. Lean with the steering.
        if (hub.Horizontal < 0 && bikerLeanAngle > -1)
        {
            bikerLeanAngle = MathF.Max(bikerLeanAngle - 8 * dt, hub.Horizontal);
            a.SetFloat("lean", bikerLeanAngle);
        }
        if (hub.Horizontal > 0 && bikerLeanAngle < 1)
        {
            bikerLeanAngle = MathF.Min(bikerLeanAngle + 8 * dt, hub.Horizontal);
            a.SetFloat("lean", bikerLeanAngle);
        }
        // 3. Lean forward with the throttle, back with the brake.
        if (hub.Vertical > 0 && bikerMoveAlong < 1)
        {
            bikerMoveAlong = MathF.Min(bikerMoveAlong + 3 * dt, hub.Vertical);
            a.SetFloat("moveAlong", bikerMoveAlong);
        }
        if (hub.Vertical < 0 && bikerMoveAlong > -1)
        {
            bikerMoveAlong = MathF.Max(bikerMoveAlong - 3 * dt, hub.Vertical);
            a.SetFloat("moveAlong", bikerMoveAlong);
        }
        // 4. The rider's sideways shift.
        if (hub.HorizontalMassShift < 0 && bikerLeanAngle > -1)
        {
            bikerLeanAngle = MathF.Max(bikerLeanAngle - 6 * dt, hub.HorizontalMassShift);
            a.SetFloat("lean", bikerLeanAngle);
        }
        if (hub.HorizontalMassShift > 0 && bikerLeanAngle < 1)
        {
            bikerLeanAngle = MathF.Min(bikerLeanAngle + 6 * dt, hub.HorizontalMassShift);
            a.SetFloat("lean", bikerLeanAngle);
        }
        // 5. The rider's forward shift.
        if (hub.VerticalMassShift > 0 && bikerMoveAlong < 1)
        {
            bikerMoveAlong += 3 * dt;
            if (bikerLeanAngle > hub.VerticalMassShift) bikerLeanAngle = hub.VerticalMassShift;
            a.SetFloat("moveAlong", bikerMoveAlong);
        }
        if (hub.VerticalMassShift < 0 && bikerMoveAlong > -1)
        {
            bikerMoveAlong -= 3 * dt;
            if (bikerLeanAngle < hub.VerticalMassShift) bikerLeanAngle = hub.VerticalMassShift;
            a.SetFloat("moveAlong", bikerMoveAlong);
        }
        // 6. Back to the centre when let go.
        if (hub.Horizontal == 0 && hub.HorizontalMassShift == 0)
        {
            if (bikerLeanAngle > 0)
            {
                bikerLeanAngle = MathF.Max(0, bikerLeanAngle - 6 * dt);
                a.SetFloat("lean", bikerLeanAngle);
            }
            if (bikerLeanAngle < 0)
            {
                bikerLeanAngle = MathF.Min(0, bikerLeanAngle + 6 * dt);
                a.SetFloat("lean", bikerLeanAngle);
            }
        }
        if (hub.Vertical == 0 && hub.VerticalMassShift == 0)
        {
            if (bikerMoveAlong > 0) bikerMoveAlong = MathF.Max(0, bikerMoveAlong - 2 * dt);
            if (bikerMoveAlong < 0) bikerMoveAlong = MathF.Min(0, bikerMoveAlong + 2 * dt);
            a.SetFloat("moveAlong", bikerMoveAlong);
        }

        // 7. Speed in km/h to a tenth.
        float s = MathF.Round((m_RigidbodyBiker == null ? 0 : BikeController.GroundSpeed(m_RigidbodyBiker)) * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;
        bool reversing = bikeStatusCrashed?.isReverseOn == true;
        if (s <= 15f && !reversing)
        {
            // 8. Feet down, only near upright.
            a.SetFloat("reverseSpeed", 0);
            var e = bikeRideOn?.Transform.LocalEulerAngles ?? Vector3.Zero;
            if ((e.Z <= 10 || e.Z >= 350) && (e.X <= 10 || e.X >= 350))
            {
                legOffValue = (15 - s) / 15;
                a.SetLayerWeight(3, legOffValue);
            }
        }
        else if (s <= 15f && reversing)
        {
            // 9. Walking the bike backwards.
            a.SetLayerWeight(3, legOffValue);
            a.SetLayerWeight(2, 1);
            reverseSpeed = (bikeStatusCrashed?.bikeSpeed ?? 0) / 3;
            a.SetFloat("reverseSpeed", reverseSpeed);
            a.Speed = MathF.Min(reverseSpeed, 1);
        }
        else
        {
            // 10. Riding.
            a.SetFloat("reverseSpeed", 0);
            a.SetLayerWeight(3, legOffValue);
            a.SetLayerWeight(2, 0);
            a.Speed = 1;
        }
    }
}
