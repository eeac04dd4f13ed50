using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

public sealed partial class PlayerGravyGun
{
    /// <summary>Gap kept between a held object and what it is pushed against, metres.</summary>
    public const float Skin = 0.01f;

    /// <summary>How far back a move's sweep starts, so a surface the object rests on is met, not passed, metres.</summary>
    private const float SweepBackOff = 0.05f;

    /// <summary>How quickly the carried distance follows a new hold distance (per second).</summary>
    private const float DistanceFollow = 20f;

    private float _shownDistance = 5f;

    /// <summary>What a held object is stopped by: everything solid but characters, static or frozen (dynamic bodies are pushed).</summary>
    private int HoldMask => Physics.DefaultRaycastLayers & ~(1 << Game.Layers.Player);

    /// <summary>Per-frame work while the gravity gun is the selected weapon (called by the controller).</summary>
    public void UpdateGravyGun()
    {
        if (!IsOwn) return;
        float dt = Time.DeltaTime;
        if (CurrentLaunchForce >= MaxLaunchForce && !Fired)
        {
            CurrentLaunchForce = MaxLaunchForce;
            ForceObjcet();
        }
        else if (GetButton && !Fired) CurrentLaunchForce = MathF.Min(MaxLaunchForce, CurrentLaunchForce + ChargeSpeed * dt);

        bool typing = Host.Console.IsOpen;
        if (!typing)
        {
            if (Input.GetKey(Key.Q)) DeleteObject();
            else if (Input.GetKeyUp(Key.Q)) StopDeleteObject();
            // Desktop shortcuts of the HUD's buttons: E grabs and lets go, the fire button charges and throws,
            // holding Left Ctrl turns the held object.
            if (Input.GetKeyDown(Key.E)) GetObject();
            if (Input.GetButtonDown("Fire")) GetButtonDownFire();
            else if (Input.GetButtonUp("Fire")) GetButtonUpFire();
            if (Input.GetKeyDown(Key.LeftControl)) RotateObjectDown();
            else if (Input.GetKeyUp(Key.LeftControl) && LeftCtrlb) LeftCtrl();
        }

        var held = Holding;
        if (LeftCtrlb && held != null) RotateStep();
        if (held != null && held.Tag == "Item" && !LeftCtrlb && PointTransform != null)
        {
            LookAngle += Input.GetAxis("Mouse X") * (Rig?.m_TurnSpeed ?? Sensitivity);
            var e = MathUtil.ToEuler(PointTransform.Rotation);
            var wanted = MathUtil.FromEuler(e.X, LookAngle, e.Z);
            TurnCarrier(Quaternion.Slerp(PointTransform.Rotation, wanted, MathUtil.Clamp01(dt * YawFollow)));
        }
        if (held != null)
        {
            distObject = Math.Clamp(distObject + Input.GetAxis("Mouse ScrollWheel"), MinDistance, MaxDistance);
            if (!typing && Input.GetKeyDown(Key.F))
            {
                var obj = held;
                DropObject(true);
                PropCount.SetFrozen(obj, true);
                if (obj.Tag == "Item") UndoStack.Of(Host).Push(new UndoStack.Frozen(obj));
            }
        }
        if (Holding != null)
        {
            if (ScrolPlus) distObject = Math.Clamp(distObject + dt * ButtonDistanceSpeed, MinDistance, MaxDistance);
            if (ScrolMinus) distObject = Math.Clamp(distObject - dt * ButtonDistanceSpeed, MinDistance, MaxDistance);
        }
        if (!typing && Input.GetKeyDown(Key.Delete)) FindObject();
    }

    protected override void Update()
    {
        if (IsOwn)
        {
            if (!Host.Console.IsOpen)
            {
                if (Input.GetKeyDown(Key.L))
                {
                    Host.Input.PointerLocked = true;
                    Host.Input.PointerVisible = false;
                }
                if (Input.GetKeyDown(Key.J))
                {
                    Host.Input.PointerLocked = false;
                    Host.Input.PointerVisible = true;
                }
            }
            return;
        }
        UpdateRemoteBeam();
    }

    /// <summary>Turns the held object about the camera's right and up axes by the raw pointer motion, in degrees.</summary>
    private void RotateStep()
    {
        var cam = CameraTransform;
        if (cam == null || PointTransform == null) return;
        if (objectRig != null) objectRig.AngularVelocity = Vector3.Zero;
        float up = Input.GetAxis("Mouse Y"), side = Input.GetAxis("Mouse X");
        var rot = PointTransform.Rotation;
        // Turning about world axes on the left is turning about the same axes in the carrier's own frame on the right.
        if (up != 0) rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(cam.Right), up * MathF.PI / 180f) * rot;
        if (side != 0) rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(cam.Up), -side * MathF.PI / 180f) * rot;
        rot = Quaternion.Normalize(rot);
        if (!Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift))
        {
            _unsnapped = null;
            TurnCarrier(rot);
            return;
        }
        // With Shift the pointer turns an unseen rotation and the held object shows it in 45° steps.
        var free = _unsnapped is { } u ? Quaternion.Normalize(rot * Quaternion.Inverse(PointTransform.Rotation) * u) : rot;
        _unsnapped = free;
        var local = objectGet is { IsDestroyed: false } o && o.Parent == PointTransform.SceneObject
            ? o.Transform.LocalRotation : Quaternion.Identity;
        var snapped = SnapRotation(free * local, SnapStep) * Quaternion.Inverse(local);
        TurnCarrier(Quaternion.Normalize(snapped));
    }

    /// <summary>The step the held object turns in while Shift is held in rotate mode, degrees.</summary>
    public const float SnapStep = 45f;

    private Quaternion? _unsnapped;

    /// <summary>A rotation with each Euler angle rounded to a multiple of <paramref name="step"/> degrees.</summary>
    public static Quaternion SnapRotation(Quaternion rotation, float step)
    {
        var e = MathUtil.ToEuler(Quaternion.Normalize(rotation));
        float Round(float a) => MathF.Round(a / step) * step;
        return MathUtil.FromEuler(Round(e.X), Round(e.Y), Round(e.Z));
    }

    /// <summary>Turns the carrier, unless the turn would push the held object into the ground or a wall.</summary>
    private void TurnCarrier(Quaternion rotation)
    {
        if (PointTransform == null) return;
        var body = objectRig;
        var obj = objectGet;
        if (body != null && obj is { IsDestroyed: false } && obj.Parent == PointTransform.SceneObject && Holding != null)
        {
            var p = PointTransform.Position;
            var (nowPos, nowRot) = HeldPose(p, PointTransform.Rotation);
            var (newPos, newRot) = HeldPose(p, rotation);
            if (body.OverlapTest(newPos, newRot, HoldMask) && !body.OverlapTest(nowPos, nowRot, HoldMask)) return;
        }
        PointTransform.Rotation = rotation;
    }

    /// <summary>Where the held object stands when the carrier stands at a pose.</summary>
    private (Vector3 Position, Quaternion Rotation) HeldPose(Vector3 carrierPosition, Quaternion carrierRotation)
    {
        var t = objectGet!.Transform;
        return (carrierPosition + Vector3.Transform(t.LocalPosition, carrierRotation), Quaternion.Normalize(carrierRotation * t.LocalRotation));
    }

    /// <summary>
    /// Brings the carrier to the point at the hold distance on the camera's line of sight, every frame after
    /// the camera moved: the held object rides on it exactly, so it stays on the crosshair at any frame rate.
    /// The way there is swept with the held object's own shapes; where the ground, a wall or a frozen prop is
    /// in the way the object stops against it and slides along it instead of passing through.
    /// </summary>
    internal void MoveCarrier()
    {
        var cam = CameraTransform;
        if (cam == null || PointTransform == null || Holding is not { } obj || obj.Parent != PointTransform.SceneObject) return;
        float dt = Time.DeltaTime;
        _shownDistance += (distObject - _shownDistance) * (1f - MathF.Exp(-DistanceFollow * dt));
        var target = cam.Position + cam.Forward * _shownDistance;
        var start = PointTransform.Position;
        PointTransform.Position = start + SlideHeld(start, PointTransform.Rotation, target - start);
        SetBeam(GunEndPosition, PointTransform.Position);
        if (laserLine != null && !laserLine.Enabled) laserLine.Enabled = true;
    }

    /// <summary>How far the carrier may move along <paramref name="motion"/>: up to three sweeps, sliding along what is met.</summary>
    private Vector3 SlideHeld(Vector3 start, Quaternion rotation, Vector3 motion)
    {
        var body = objectRig;
        if (body == null || body.IsDestroyed) return motion;
        var moved = Vector3.Zero;
        var remaining = motion;
        for (int pass = 0; pass < 3; pass++)
        {
            float length = remaining.Length();
            if (length < 1e-5f) break;
            var dir = remaining / length;
            var (pos, rot) = HeldPose(start + moved, rotation);
            if (!body.SweepTest(pos - dir * SweepBackOff, rot, dir * (length + SweepBackOff), out var hit, HoldMask))
            {
                moved += remaining;
                break;
            }
            float travel = Math.Clamp(hit.Distance - SweepBackOff - Skin, 0f, length);
            moved += dir * travel;
            remaining -= dir * travel;
            // What is left of the move runs along the surface met.
            float into = Vector3.Dot(remaining, hit.Normal);
            if (into < 0) remaining -= hit.Normal * into;
        }
        return moved;
    }
}

/// <summary>The gravity gun's carrier: it is moved after everything else of the frame, once the camera is where it is drawn.</summary>
internal sealed class GravyGunCarrier : Component
{
    public PlayerGravyGun? Gun;

    protected override void LateUpdate()
    {
        if (Gun is { IsDestroyed: false } gun) gun.MoveCarrier();
    }
}
