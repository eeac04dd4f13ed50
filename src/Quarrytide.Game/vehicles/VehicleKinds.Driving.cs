using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Vehicles;

/// <summary>Where the vehicle camera sits while the local player drives: the template's "CameraTransformPivot" child.</summary>
internal static class CameraPivots
{
    public static Vector3 Find(Component kind, Vector3 given)
    {
        if (given != Vector3.Zero) return given;
        var child = kind.SceneObject.Children.FirstOrDefault(c => c.Name == "CameraTransformPivot");
        return child?.Transform.LocalPosition ?? Vector3.Zero;
    }
}

public sealed partial class CarFunctions
{
    public CarController? s_CarController;
    public CarAudio? s_CarAduio;
    public CarUserControl? s_CarUserControler;
    public Vector3 CameraTransformPivot;

    protected override void Awake()
    {
        base.Awake();
        s_CarController = GetComponent<CarController>();
        s_CarAduio = GetComponent<CarAudio>();
        s_CarUserControler = GetComponent<CarUserControl>();
        CameraTransformPivot = CameraPivots.Find(this, CameraTransformPivot);
    }

    public override void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        base.SitDownOrQuitInCar(active, driver, owner);
        if (!driver) return;
        if (s_CarController != null) s_CarController.Enabled = active;
        if (s_CarAduio != null) s_CarAduio.Enabled = active;
        if (s_CarUserControler != null) s_CarUserControler.Enabled = active;
    }

    /// <summary>The vehicle's values, then the wheel pose of the car driving component.</summary>
    public override void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        base.OnSerializeNetworkView(stream, info);
        if (stream.IsWriting)
        {
            stream.WriteRotation(s_CarController?.quatSerialise ?? Quaternion.Identity);
            return;
        }
        var pose = stream.ReadRotation();
        if (s_CarController == null) return;
        s_CarController.quatSerialise = pose;
        s_CarController.RotateWheelSerialise();
    }
}

public sealed partial class TankFunctions
{
    public Vector3 CameraTransformPivot;
    public Transform? Gun;
    public TankEngineAudio? s_TankEngineAudio;
    public TankController? s_TankController;
    public TankGun? s_TankGun;

    protected override void Awake()
    {
        base.Awake();
        s_TankEngineAudio = GetComponent<TankEngineAudio>();
        s_TankController = GetComponent<TankController>();
        Gun ??= GetComponentInChildren<TankGun>(true)?.Transform;
        s_TankGun = Gun?.SceneObject.GetComponent<TankGun>();
        if (s_TankGun != null) s_TankGun.Fired += OnFired;
        CameraTransformPivot = CameraPivots.Find(this, CameraTransformPivot);
    }

    public override void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        base.SitDownOrQuitInCar(active, driver, owner);
        if (!driver) return;
        if (s_TankEngineAudio != null) s_TankEngineAudio.Enabled = active;
        if (s_TankController != null) s_TankController.Enabled = active;
        if (s_TankGun != null) s_TankGun.Enabled = active;
    }

    /// <summary>The driver fired: the other clients fly the same shell, naming the driver as its shooter.</summary>
    private void OnFired(Vector3 muzzle, Vector3 direction)
    {
        if (IsSinglePlayer || View == null || View.ViewId == 0) return;
        View.RPC(nameof(TankFire), RpcTarget.Others, muzzle, direction, Network.LocalPlayer);
    }

    /// <summary>
    /// A shell fired by the tank's driver, flown on this client. Only the tank's controller may fire it, and
    /// only in its own name: the shooter the blast names is the verified sender.
    /// </summary>
    [RemoteCall]
    public void TankFire(Vector3 muzzle, Vector3 direction, RoomMember? shooter, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, View, nameof(TankFire))) return;
        if (!IsSinglePlayer && !SenderCheck.IsMember(info, shooter, nameof(TankFire))) return;
        if (!Finite(muzzle) || !Finite(direction) || direction.LengthSquared() < 1e-6f) return;
        // A shell leaves from the barrel: a muzzle far from the tank is not believed.
        if (Vector3.Distance(muzzle, Transform.Position) > 15f) return;
        s_TankGun?.FireShell(muzzle, Vector3.Normalize(direction), shooter);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

public sealed partial class HelicopterFunctions
{
    public Vector3 CameraTransformPivot;
    public HelicopterController? s_HelicopterController;

    protected override void Awake()
    {
        base.Awake();
        s_HelicopterController = GetComponent<HelicopterController>();
        CameraTransformPivot = CameraPivots.Find(this, CameraTransformPivot);
    }

    public override void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        base.SitDownOrQuitInCar(active, driver, owner);
        if (driver && s_HelicopterController != null) s_HelicopterController.Enabled = active;
    }

    /// <summary>
    /// The vehicle's values (driven flag, health, dead flag, seats), then the rotor's engine force. The seats and
    /// health travel here too, so a client that joins late sees the same helicopter and can see it destroyed.
    /// </summary>
    public override void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        base.OnSerializeNetworkView(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(s_HelicopterController?.EngineForce ?? 0f);
            return;
        }
        float force = stream.ReadFloat();
        if (!float.IsFinite(force)) throw new ProtocolException("the helicopter stream holds an engine force that is not a number");
        if (s_HelicopterController != null) s_HelicopterController.EngineForce = Math.Clamp(force, 0f, 1e7f);
    }
}

/// <summary>
/// The aircraft kind of vehicle (tag "AirCraft"): a pilot's seat and passenger seats like the other vehicles,
/// and the aircraft driving component switched on for the pilot.
/// </summary>
public sealed class AirCraftFunctions : Transport, IExplodable
{
    public Vector3 CameraTransformPivot;
    public AircraftController? s_AircraftController;

    protected override void Awake()
    {
        base.Awake();
        s_AircraftController = GetComponent<AircraftController>();
        CameraTransformPivot = CameraPivots.Find(this, CameraTransformPivot);
    }

    public override void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        base.SitDownOrQuitInCar(active, driver, owner);
        if (driver && s_AircraftController != null) s_AircraftController.Enabled = active;
    }

    /// <summary>The vehicle's values, then the pilot's throttle lever, which turns the propellers on every client.</summary>
    public override void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        base.OnSerializeNetworkView(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(s_AircraftController?.Throttle ?? 0f);
            return;
        }
        float throttle = stream.ReadFloat();
        if (!float.IsFinite(throttle)) throw new ProtocolException("the aircraft stream holds a throttle that is not a number");
        if (s_AircraftController != null) s_AircraftController.Throttle = throttle;
    }

    public void Explode() => SceneObject.Destroy(SceneObject);
}
