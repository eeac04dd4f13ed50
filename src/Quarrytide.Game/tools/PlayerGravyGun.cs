using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// The gravity gun on the player character: grabs a prop or an empty vehicle under the crosshair, carries it
/// at an adjustable distance in front of the camera, turns it, throws it with a charged shot, freezes it in
/// place and deletes it after a short aim-and-hold. The own player's copy does the work through an invisible
/// carrier, "BuldingTranform", that the held object is parented to; the other clients' copies draw that
/// player's beam from a small stream. Main thread only.
/// </summary>
public sealed partial class PlayerGravyGun : Component, IPlayerGravyGun
{
    /// <summary>The carrier's object name.</summary>
    public const string CarrierName = "BuldingTranform";

    public const float GrabRay = 50f;
    public const float DeleteRay = 20f;
    public const float MissedBeam = 30f;
    public const float ThrowMultiplier = 1.5f;
    public const float MinDistance = 1f;
    public const float MaxDistance = 100f;
    public const float ButtonDistanceSpeed = 10f;
    public const float YawFollow = 10f;
    public const float BeamSmoothing = 9f;
    public const float DeleteInterval = 0.15f;
    public const int DeleteChecks = 3;
    public const float BeamFlash = 0.1f;

    /// <summary>How long a grab or delete waits for the ownership it asked for before it gives up, seconds.</summary>
    public const float OwnershipWait = 2f;

    /// <summary>Object names that are never grabbed or deleted.</summary>
    public static readonly ImmutableArray<string> Untouchable = ["Bus", "FireBus"];

    /// <summary>The tags the gun takes hold of.</summary>
    public static readonly ImmutableArray<string> GrabTags = ["Item", "Car", "Helicopter", "Bike", "Tank"];

    public Camera? m_Camera;
    public bool m_GetObj;
    public bool LeftCtrlb;
    public SceneObject? objectGet;
    public Rigidbody? objectRig;
    /// <summary>The networked behaviour of the held (or last aimed-for-delete) object, whose held and frozen flags the gun sets.</summary>
    public ItemFunctions? objectItemFunction;
    public float LookAngle;
    public float distObject = 5f;
    public PlayerMain? PlayerMain;
    public AudioSource? AudioSource;
    public AudioClip[] GravyAudioClips = [];
    public Transform? PointTransform;
    public Vector3 pointPos, pointOldPos;
    public Rigidbody? PointTransformRig;
    public float MinLaunchForce = 15f;
    public float MaxLaunchForce = 30f;
    public float MaxChargeTime = 0.75f;
    public float CurrentLaunchForce = 15f;
    public float ChargeSpeed;
    public bool Fired = true;
    public bool GetButton;
    public bool ScrolMinus, ScrolPlus;
    public bool m_delObject;
    public Transform? gunEnd;
    public LineRenderer? laserLine;

    private NetworkView? _view;
    private (Vector3 Position, Quaternion Rotation) _grabbedLocal = (Vector3.Zero, Quaternion.Identity);

    /// <summary>True for the copy this client drives (or every copy in single-player).</summary>
    public bool IsOwn => PlayerMain == null ? _view == null || _view.IsMine : PlayerMain.IsMine || PlayerMain.IsSinglePlayer;

    /// <summary>The held object while one is held (not while only a delete is under way).</summary>
    public SceneObject? Holding => m_GetObj && !m_delObject && objectGet is { IsDestroyed: false } ? objectGet : null;

    protected override void Awake()
    {
        PlayerMain = GetComponent<PlayerMain>();
        _view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        if (IsOwn)
        {
            var carrier = new SceneObject(Host, CarrierName);
            PointTransform = carrier.Transform;
            PointTransformRig = carrier.AddComponent<Rigidbody>();
            PointTransformRig.UseGravity = false;
            // The carrier is placed every frame after the camera moved, so it needs no simulation of its own.
            PointTransformRig.IsKinematic = true;
            carrier.AddComponent<GravyGunCarrier>().Gun = this;
            ChargeSpeed = (MaxLaunchForce - MinLaunchForce) / MaxChargeTime;
            m_Camera = PlayerMain?.s_FreeLookCamPlayer?.RigCamera ?? Camera.Main;
        }
        gunEnd ??= Transform;
        laserLine ??= gunEnd.SceneObject.GetComponent<LineRenderer>();
        if (laserLine != null) laserLine.Enabled = false;
        AudioSource ??= gunEnd.SceneObject.GetComponent<AudioSource>() ?? GetComponent<AudioSource>();
        if (GravyAudioClips.Length == 0) GravyAudioClips = GravyGunSounds.All;
    }

    protected override void OnDestroy()
    {
        if (PointTransform != null && !PointTransform.SceneObject.IsDestroyed)
        {
            // A held object is let go, not taken down with the carrier.
            if (objectRig is { IsDestroyed: false } body && body.Transform.Parent == PointTransform) body.SceneObject.SetParent(null);
            SceneObject.Destroy(PointTransform.SceneObject);
        }
    }

    private bool Dead => PlayerMain?.s_PlayerHealth?.IsDead == true;

    /// <summary>The character sits in a vehicle or on a prop's seat: the gun neither grabs nor throws.</summary>
    private bool Seated => PlayerMain != null && PlayerMain.Seat != SeatKind.None;

    private bool InRoomOnline => Network.InRoom && !Network.OfflineMode;

    private int GameMode => GameManager.Instance is { } gm ? gm.single ? GameModes.Free : gm.GameMode : GameModes.Free;

    private bool Single => GameManager.Instance?.single == true || !InRoomOnline;

    private FreeLookCam? Rig => PlayerMain?.s_FreeLookCamPlayer;

    private float Sensitivity => PlayerMain?.currentSensivity ?? 2f;

    private Transform? CameraTransform => m_Camera is { IsDestroyed: false } c ? c.Transform : null;

    // ---- Rules ----

    /// <summary>
    /// Whether <paramref name="obj"/> may be grabbed or deleted: a prop in free building when nobody holds it,
    /// a prop in private building when this client owns it, a car, helicopter, bike or tank with nobody in it.
    /// </summary>
    public bool GetObjectOrNo(SceneObject obj, bool delete)
    {
        switch (obj.Tag)
        {
            case "Item":
                int mode = GameMode;
                if (mode == GameModes.Private) return obj.GetComponent<NetworkView>() is not { } v || v.IsMine;
                if (mode == GameModes.Free) return !PropCount.IsHeld(obj);
                return false;
            case "Car" or "Helicopter" or "Bike" or "Tank":
                return !PropCount.IsOccupied(obj);
            default:
                return false;
        }
    }

    private bool Grabbable(SceneObject obj, bool delete) =>
        Untouchable.IndexOf(obj.Name) < 0 && GrabTags.IndexOf(obj.Tag) >= 0 && GetObjectOrNo(obj, delete);

    /// <summary>The nearest hit along the camera's view within <paramref name="length"/> that is not this character.</summary>
    private bool CastFromCamera(float length, out RaycastHit hit)
    {
        hit = default;
        var cam = CameraTransform;
        if (cam == null) return false;
        foreach (var h in Physics.RaycastAll(cam.Position, cam.Forward, length))
        {
            if (h.Collider.IsTrigger) continue;
            if (h.SceneObject.Root == SceneObject.Root) continue;
            hit = h;
            return true;
        }
        return false;
    }

    // ---- Operations of the HUD ----

    /// <summary>Grab button: lets go when holding, otherwise grabs the object under the crosshair.</summary>
    public void GetObject()
    {
        if (m_GetObj && !m_delObject)
        {
            DropObject(false);
            return;
        }
        if (Dead || Seated || m_delObject) return;
        StartBeamFlash();
        var cam = CameraTransform;
        if (cam == null) return;
        SetBeam(GunEndPosition, cam.Position + cam.Forward * MissedBeam);
        if (!CastFromCamera(GrabRay, out var hit)) return;
        SetBeam(GunEndPosition, hit.Point);
        var h = hit.Transform.SceneObject;
        var body = h.GetComponent<Rigidbody>();
        if (!Grabbable(h, delete: false) || body == null || PointTransform == null) return;

        PointTransform.SetPositionAndRotation(hit.Point, Transform.Rotation);
        objectGet = h;
        m_GetObj = true;
        distObject = Math.Clamp(Vector3.Distance(cam.Position, hit.Point), MinDistance, MaxDistance);
        _shownDistance = distObject;
        objectRig = body;
        body.IsKinematic = true;
        h.SetParent(PointTransform.SceneObject, keepWorld: true);
        _grabbedLocal = (h.Transform.LocalPosition, h.Transform.LocalRotation);
        LookAngle = MathUtil.ToEuler(PointTransform.Rotation).Y;
        objectItemFunction = h.GetComponent<ItemFunctions>();
        if (h.Tag == "Item") body.FreezeRotation = true;
        if (laserLine != null) laserLine.Enabled = true;

        var view = h.GetComponent<NetworkView>();
        if (!InRoomOnline || view == null || view.IsMine) TakeHold(h);
        else
        {
            view.RequestOwnership();
            StopSequence("IEGetObject");
            StartSequence("IEGetObject", IEGetObject(h, view));
        }
    }

    private void TakeHold(SceneObject obj)
    {
        PropCount.Take(obj, SceneObject);
        PropCount.SetFrozen(obj, true);
    }

    /// <summary>Waits until the ownership asked for has arrived, then marks the object held; lets go when it never comes.</summary>
    public IEnumerator IEGetObject(SceneObject obj, NetworkView view)
    {
        float waited = 0;
        while (!view.IsMine)
        {
            if (obj.IsDestroyed || objectGet != obj) yield break;
            if (waited >= OwnershipWait)
            {
                DropObject(false);
                yield break;
            }
            yield return null;
            waited += Time.DeltaTime;
        }
        if (objectGet == obj && !obj.IsDestroyed)
        {
            TakeHold(obj);
            // Until now the old owner's stream placed the copy; it goes back to where it was grabbed on the carrier.
            if (obj.Parent == PointTransform?.SceneObject)
            {
                obj.Transform.LocalPosition = _grabbedLocal.Position;
                obj.Transform.LocalRotation = _grabbedLocal.Rotation;
            }
        }
    }

    /// <summary>Fire button pressed: starts charging a throw while holding.</summary>
    public void GetButtonDownFire()
    {
        if (Holding == null || Seated) return;
        Fired = false;
        GetButton = true;
        CurrentLaunchForce = MinLaunchForce;
    }

    /// <summary>Fire button released: throws what is held.</summary>
    public void GetButtonUpFire()
    {
        if (Holding != null) ForceObjcet();
    }

    /// <summary>Throws the held object along the camera's view at the charge times 1.5 (22.5 to 45 m/s).</summary>
    public void ForceObjcet()
    {
        if (Fired) return;
        GetButton = false;
        if (!m_GetObj || m_delObject) return;
        var body = objectRig;
        var obj = objectGet;
        m_GetObj = false;
        Fired = true;
        if (body != null && !body.IsDestroyed)
        {
            body.SceneObject.SetParent(null, keepWorld: true);
            body.UseGravity = true;
            body.IsKinematic = false;
            body.FreezeRotation = false;
            var forward = CameraTransform?.Forward ?? Transform.Forward;
            body.Velocity = forward * (CurrentLaunchForce * ThrowMultiplier);
        }
        if (obj is { IsDestroyed: false })
        {
            PropCount.Release(obj);
            PropCount.SetFrozen(obj, false);
        }
        objectGet = null;
        objectRig = null;
        LeftCtrlb = false;
        if (laserLine != null) laserLine.Enabled = false;
        CurrentLaunchForce = MinLaunchForce;
        if (Rig != null) Rig.m_TurnSpeed = Sensitivity;
        Play(0);
    }

    /// <summary>Freeze button: lets go and freezes the object where it is.</summary>
    public void KinematickObject()
    {
        var obj = Holding;
        if (obj == null) return;
        DropObject(true);
        PropCount.SetFrozen(obj, true);
        if (obj.Tag == "Item") UndoStack.Of(Host).Push(new UndoStack.Frozen(obj));
        Play(1);
    }

    /// <summary>Rotate button: leaves rotate mode when in it, else enters it while holding.</summary>
    public void RotateObjectDown()
    {
        if (LeftCtrlb)
        {
            LeftCtrl();
            return;
        }
        if (Holding == null) return;
        if (Rig != null) Rig.m_TurnSpeed = 0;
        LeftCtrlb = true;
    }

    /// <summary>Leaves rotate mode: the camera turns again and the prop follows the view's yaw from where it is.</summary>
    public void LeftCtrl()
    {
        if (!IsOwn) return;
        LeftCtrlb = false;
        if (Holding != null && PointTransform != null) LookAngle = MathUtil.ToEuler(PointTransform.Rotation).Y;
        if (Rig != null) Rig.m_TurnSpeed = Sensitivity;
    }

    public void ScrollObectPlusDown() => ScrolPlus = true;
    public void ScrollObjectPlusUp() => ScrolPlus = false;
    public void ScrollObectMinusDown() => ScrolMinus = true;
    public void ScrollObjectMinusUp() => ScrolMinus = false;

    /// <summary>Lets go of the held object; with <paramref name="isKinematick"/> its frozen flag is left as it is.</summary>
    public void DropObject(bool isKinematick)
    {
        if (m_GetObj && !m_delObject)
        {
            var obj = objectGet;
            var body = objectRig;
            if (obj is { IsDestroyed: false } && body is { IsDestroyed: false })
            {
                m_GetObj = false;
                body.FreezeRotation = false;
                body.Constraints = RigidbodyConstraints.None;
                if (!isKinematick) PropCount.SetFrozen(obj, false);
                PropCount.Release(obj);
                body.SceneObject.SetParent(null, keepWorld: true);
                body.IsKinematic = isKinematick && body.IsKinematic;
                body.UseGravity = true;
                objectGet = null;
                objectRig = null;
                LeftCtrlb = false;
                if (laserLine != null) laserLine.Enabled = false;
                if (PointTransform != null) PointTransform.Rotation = Quaternion.Identity;
            }
            else
            {
                // The held object went away meanwhile: whatever is left of it is let go and the gun is free again.
                if (body is { IsDestroyed: false })
                {
                    body.SceneObject.SetParent(null, keepWorld: true);
                    body.IsKinematic = false;
                    body.UseGravity = true;
                }
                objectGet = null;
                objectRig = null;
                m_GetObj = false;
                LeftCtrlb = false;
                if (laserLine != null) laserLine.Enabled = false;
            }
            StopSequence("IEGetObject");
        }
        if (!Fired)
        {
            Fired = true;
            GetButton = false;
            CurrentLaunchForce = MinLaunchForce;
        }
        LeftCtrl();
    }

    /// <summary>Probe ray: flashes the beam and returns the object hit within 50 m, or none.</summary>
    public SceneObject? FindObject()
    {
        StartBeamFlash();
        var cam = CameraTransform;
        if (cam == null) return null;
        if (!CastFromCamera(GrabRay, out var hit))
        {
            SetBeam(GunEndPosition, cam.Position + cam.Forward * MissedBeam);
            return null;
        }
        SetBeam(GunEndPosition, hit.Point);
        return hit.Transform.SceneObject;
    }

    // ---- Beam and sounds ----

    private Vector3 GunEndPosition => (gunEnd ?? Transform).Position;

    private void SetBeam(Vector3 from, Vector3 to)
    {
        if (laserLine != null) laserLine.SetPositions(from, to);
    }

    private void StartBeamFlash()
    {
        StopSequence(nameof(BeamFlashIE));
        StartSequence(nameof(BeamFlashIE));
    }

    public IEnumerator BeamFlashIE()
    {
        if (laserLine != null) laserLine.Enabled = true;
        yield return new WaitForSeconds(BeamFlash);
        if (laserLine != null && Holding == null) laserLine.Enabled = false;
    }

    private void Play(int clip)
    {
        if (AudioSource != null && (uint)clip < (uint)GravyAudioClips.Length) AudioSource.PlayOneShot(GravyAudioClips[clip]);
    }
}
