/*
 * Handles how the local character boards and leaves vehicles, and starts the sequences for prop
 * seats. The button either leaves the current seat or casts rays from the camera to find a new
 * one; boarding and leaving then run as short delayed sequences. Boarding sets m_InCar,
 * m_objectSitDown and b_ImDriver, which the seat checks, the collider rule and the exits all read.
 * WhenSitDownInCar swaps the on-foot controls, camera and HUD for the vehicle's, and
 * LeaveVehicleViews swaps them back for both the normal and the forced exit. In a room,
 * CheckSeatLists later corrects the result against the shared seat lists.
 */
using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Player;

/// <summary>Where the local player sits.</summary>
public enum SeatKind { None, Driver, Passenger, Prop }

public sealed partial class PlayerMain
{
    /// <summary>How far the boarding ray reaches for a vehicle, and for a prop's seat, in metres.</summary>
    public const float VehicleReach = 10f;
    public const float SeatReach = 8f;

    /// <summary>Seconds a driver waits for the vehicle's ownership to settle before giving the wheel to the winner.</summary>
    public const float DriverSettleSeconds = 0.6f;

    /// <summary>
    /// Host time when the last seat was taken. CheckSeatLists ignores the lists until
    /// DriverSettleSeconds after it: boarding at 10.0 s is first checked at 10.6 s, so a list that
    /// is not yet up to date throws nobody out.
    /// </summary>
    private double _seatCheckSince;

    /// <summary>Where this character sits now.</summary>
    public SeatKind Seat => m_InCar ? (b_ImDriver ? SeatKind.Driver : SeatKind.Passenger) : b_InObject ? SeatKind.Prop : SeatKind.None;

    /// <summary>
    /// The seat lists identify players by this name and mark a free seat with an empty string, so
    /// the same value must be used for boarding, checking and leaving.
    /// </summary>
    private static string LocalName => Network.LocalPlayer?.Name ?? Network.PlayerName;

    private Transport? SeatedTransport => m_objectSitDown?.GetComponent<Transport>();

    /// <summary>The board/leave button (HUD button, the input button "SitDown", the console's `board`).</summary>
    public void CarButtonSitDown()
    {
        if (m_InCar)
        {
            // Stopping the pending exit first means a second press restarts the 0.2 s wait instead
            // of running two exits.
            StopSequence(nameof(IEOutWithCar));
            StartSequence(nameof(IEOutWithCar), IEOutWithCar(0.2f));
            return;
        }
        if (!b_InObject)
        {
            SitDownVechile();
            return;
        }
        if (jetpackController != null && jetpackController.Enabled) jetpackController.Enabled = false;
        StopSequence(nameof(IEOutWithObject));
        StartSequence(nameof(IEOutWithObject), IEOutWithObject(0.2f));
    }

    /// <summary>A character dying seated leaves the vehicle or the seat the way the button does.</summary>
    partial void LeaveSeat() => CarButtonSitDown();

    public IEnumerator IEOutWithCar(float time)
    {
        // OutWithCar2 checks m_InCar again after the wait, so it does nothing if a forced exit
        // came in between.
        yield return new WaitForSeconds(time);
        OutWithCar2();
    }

    public IEnumerator IEOutWithObject(float time)
    {
        yield return new WaitForSeconds(time);
        OutWithObject2();
    }

    /// <summary>Boards what the camera looks at: a vehicle within 10 m, otherwise a prop's seat within 8 m.</summary>
    public void SitDownVechile()
    {
        // This also keeps a dead character with no seat from boarding through LeaveSeat, which
        // uses the same button path.
        if (IsDead) return;
        var cam = m_MainCamera ?? Camera.Main?.Transform;
        if (cam == null) return;
        // Vehicles come first: one hit at 9 m is boarded even if a prop seat is 3 m away, because
        // the seat ray is cast only when this branch is not taken.
        if (Physics.Raycast(cam.Position, cam.Forward, out var hit, VehicleReach, VechilesMask) && !m_InCar)
        {
            StopSequence(nameof(IESitDownCar));
            StartSequence(nameof(IESitDownCar), IESitDownCar(hit.Collider.SceneObject));
            return;
        }
        if (Physics.Raycast(cam.Position, cam.Forward, out hit, SeatReach, SitDownObjectMask) && !b_InObject)
        {
            StopSequence(nameof(IESitDownObject));
            StartSequence(nameof(IESitDownObject), IESitDownObject(hit.Collider.SceneObject.Root));
        }
    }

    /// <summary>
    /// Takes the driver's seat if it is free, otherwise a passenger's seat if there is room. The
    /// object can disappear during either wait, so it is checked after both. The seat is claimed by
    /// name in a room before the local change, and two players may claim it at once; CheckSeatLists
    /// settles that.
    /// </summary>
    public IEnumerator IESitDownCar(SceneObject hit)
    {
        yield return new WaitForSeconds(0.1f);
        if (hit.IsDestroyed) yield break;
        var vehicle = hit.Root;
        var item = vehicle.GetComponent<ItemFunctions>();
        var transport = vehicle.GetComponent<Transport>();
        if (item == null || transport == null) yield break;
        var view = vehicle.GetComponent<NetworkView>();
        bool room = !IsSinglePlayer;

        // Every sign of a driver must be absent: the item's taken flag, the transport's flag and a
        // name in slot 0, which is the driver's slot.
        if (!item.m_Take && !transport.b_PlayerInCar && transport.playerInCar.Count > 0 && transport.playerInCar[0] == "")
        {
            if (room && view != null)
            {
                // The driver needs to own the vehicle, since CheckSeatLists gives the wheel to
                // whoever holds its view.
                if (!view.IsMine) view.RequestOwnership();
                item.View?.RPC("SitDownVechile", RpcTarget.All, LocalName);
                Host.Log.Info("SitDownDriver");
            }
            yield return new WaitForSeconds(0.1f);
            if (vehicle.IsDestroyed) yield break;
            WhenSitDownInCar(vehicle, item);
            transport.SitDownOrQuitInCar(true, true, SceneObject);
            s_PlayerGravyGun?.DropObject(false);
            b_ImDriver = true;
            _seatCheckSince = Host.Time.Time;
            yield break;
        }
        // With a maximum of 4, a vehicle holding 3 still has room and one holding 4 does not. A
        // bike takes no passengers, so boarding an occupied one ends here without effect.
        if (transport.PlayerInVechileCurrent() < transport.maxPlayersInCar && vehicle.Tag != "Bike")
        {
            if (room) item.View?.RPC("SitDownVechile", RpcTarget.All, LocalName);
            yield return new WaitForSeconds(0.1f);
            if (vehicle.IsDestroyed) yield break;
            WhenSitDownInCar(vehicle, item);
            transport.SitDownOrQuitInCar(true, false, SceneObject);
            // A non-zero number brings up the animator's Sitting state. It is set here for
            // passengers and not in the driver's branch above.
            anim?.SetInteger("Body_SitdDownType_int", 1);
            s_PlayerGravyGun?.DropObject(false);
            _seatCheckSince = Host.Time.Time;
        }
    }

    /// <summary>The character gets into the vehicle: kinematic, out of the on-foot controls, the vehicle's camera and HUD.</summary>
    public void WhenSitDownInCar(SceneObject vehicle, ItemFunctions? itemfunct)
    {
        // Set before the capsule is switched off, because RefreshCollider reads it and would
        // otherwise turn the collider on again while the character is seated.
        m_InCar = true;
        if (m_RigidBody != null) m_RigidBody.IsKinematic = true;
        s_FreeLookCamPlayer?.SceneObject.SetActive(false);
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, false);
        m_objectSitDown = vehicle;
        if (m_Capsule != null) m_Capsule.Enabled = false;
        var motor = GetComponent<CharacterMotor>();
        if (motor != null) motor.Enabled = false;
        if (s_ThirdPesonUserControl != null) s_ThirdPesonUserControl.Enabled = false;
        if (m_RigidBody != null) m_RigidBody.Velocity = Vector3.Zero;
        DriveControls.Of(Host).Release();

        // The tag picks camera and HUD. By this point the on-foot controls are already off, so a
        // new kind of vehicle needs a case here and a matching one in LeaveVehicleViews.
        switch (vehicle.Tag)
        {
            case "Car":
                RigsFollow(vehicle, CameraRigType.Car, CameraRigType.Car, CameraUpdateType.FixedUpdate, HudPanel.CarControlerCanvas);
                PlaceVehicleCamera(vehicle, wallClip: true);
                break;
            case "Helicopter":
                RigsFollow(vehicle, CameraRigType.Car, CameraRigType.Car, CameraUpdateType.FixedUpdate, HudPanel.HeliControlCanvas);
                PlaceVehicleCamera(vehicle, wallClip: false);
                break;
            case "Bike":
                // The auto-follow rig keeps the type it already has, with Default standing in when
                // there is no such rig.
                RigsFollow(vehicle, CameraRigType.Bike, s_AutoCamCar?.m_RigType ?? CameraRigType.Default, CameraUpdateType.LateUpdate, HudPanel.BikeControlCanvas);
                PlaceVehicleCamera(vehicle, wallClip: true);
                var t = vehicle.Transform;
                // Stands the bike up: it is lifted 0.1 m and keeps its yaw alone, so one lying on
                // its side is upright again. Its speeds are then cleared so that earlier tumbling
                // does not carry on.
                t.Position += new Vector3(0, 0.1f, 0);
                t.Rotation = MathUtil.FromEuler(0, t.EulerAngles.Y, 0);
                if (vehicle.GetComponent<Rigidbody>() is { } rb)
                {
                    rb.Velocity = Vector3.Zero;
                    rb.AngularVelocity = Vector3.Zero;
                }
                break;
            case "Tank":
                if (s_RTCCamera != null)
                {
                    s_RTCCamera.tank = vehicle;
                    // Starts the tank camera at the tank's own heading instead of the angle left
                    // from the last use.
                    s_RTCCamera.m_LookAngle = vehicle.Transform.EulerAngles.Y;
                    s_RTCCamera.SceneObject.SetActive(true);
                }
                Hud?.SetPanel(HudPanel.TankControlCanvas, true);
                break;
            case "AirCraft":
                // The aircraft's own pilot view: the vehicle rigs follow it as they follow a helicopter.
                RigsFollow(vehicle, CameraRigType.Car, CameraRigType.Car, CameraUpdateType.FixedUpdate, null);
                PlaceVehicleCamera(vehicle, wallClip: false);
                break;
        }
    }

    /// <summary>
    /// The vehicle rigs follow the vehicle: the free-look rig looks straight ahead, both rigs target it, the
    /// free-look component rests and the auto-follow rig swings the view behind the vehicle.
    /// </summary>
    private void RigsFollow(SceneObject vehicle, CameraRigType freeLook, CameraRigType auto, CameraUpdateType update, HudPanel? panel)
    {
        if (panel is { } p) Hud?.SetPanel(p, true);
        var rig = s_FreeLookCamCar;
        if (rig != null)
        {
            rig.m_RigType = freeLook;
            rig.m_LookAngle = 0;
            rig.SetTarget(vehicle.Transform);
            // The component is switched off but its object must be active, since the vehicle
            // camera belongs to this rig.
            rig.Enabled = false;
            rig.Transform.Rotation = MathUtil.FromEuler(0, vehicle.Transform.EulerAngles.Y, 0);
            rig.SceneObject.SetActive(true);
        }
        if (s_AutoCamCar != null)
        {
            s_AutoCamCar.m_RigType = auto;
            s_AutoCamCar.m_UpdateType = update;
            s_AutoCamCar.SetTarget(vehicle.Transform);
            s_AutoCamCar.Enabled = true;
        }
    }

    /// <summary>The vehicle camera at the vehicle's camera pivot, looking at the vehicle; wall-clip protection as asked.</summary>
    private void PlaceVehicleCamera(SceneObject vehicle, bool wallClip)
    {
        var rig = s_FreeLookCamCar;
        if (rig == null) return;
        var pivot = VehicleCameraPivot(vehicle);
        var pivotLocal = new Vector3(0, 1.4f, 0);
        // The two offsets add up to the wanted pivot. For the default (0, 2.2, -6) they are (0,
        // 1.4, 0) and (0, 0.8, -6).
        rig.SetPivot(pivotLocal, pivot - pivotLocal);
        if (rig.RigCamera is { } cam)
        {
            // The camera looks from the pivot point towards a spot just above the vehicle's centre.
            var look = new Vector3(0, 0.6f, 0) - cam.Transform.LocalPosition;
            // Skipped when the camera is within 1 cm of the point it should look at, where there
            // is no usable direction to normalise.
            if (look.LengthSquared() > 1e-4f) cam.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(look));
        }
        if (rig.Pivot != null) rig.Pivot.LocalRotation = Quaternion.Identity;
        if (s_ProtectCameraFromWallClip != null)
        {
            s_ProtectCameraFromWallClip.protecting = wallClip;
            s_ProtectCameraFromWallClip.ignoreLayers = LayerMask.GetMask("Vechiles");
            // Comes after the camera has been placed, so that the new position is the one taken as
            // original.
            s_ProtectCameraFromWallClip.ResetOriginal();
        }
    }

    private static Vector3 VehicleCameraPivot(SceneObject vehicle)
    {
        // The first of these components found on the vehicle decides. A pivot of exactly zero
        // counts as unset and gives the default, 2.2 m up and 6 m behind.
        var pivot = vehicle.GetComponent<CarFunctions>()?.CameraTransformPivot
            ?? vehicle.GetComponent<HelicopterFunctions>()?.CameraTransformPivot
            ?? vehicle.GetComponent<BikeFunction>()?.CameraTransformPivot
            ?? vehicle.GetComponent<AirCraftFunctions>()?.CameraTransformPivot
            ?? Vector3.Zero;
        return pivot == Vector3.Zero ? new Vector3(0, 2.2f, -6f) : pivot;
    }

    /// <summary>Normal exit: back on foot 3.25 m to the vehicle's left, facing its way.</summary>
    public void OutWithCar2()
    {
        var vehicle = m_objectSitDown;
        if (!m_InCar) return;
        LeaveVehicleViews(vehicle, logForced: false);
        // If the vehicle is gone, the character stays where it is and just the views, flags and
        // pose are reset.
        if (vehicle != null && !vehicle.IsDestroyed)
        {
            var t = vehicle.Transform;
            float yaw = t.EulerAngles.Y;
            // A vehicle at (10, 0, 0) with yaw 0 puts the character at (6.75, 1.5, 0). Pitch and
            // roll are dropped so that it stands upright beside a tilted vehicle.
            Transform.SetPositionAndRotation(t.Position - 3.25f * t.Right + 1.5f * Vector3.UnitY, MathUtil.FromEuler(0, yaw, 0));
            var transport = vehicle.GetComponent<Transport>();
            var item = vehicle.GetComponent<ItemFunctions>();
            if (b_ImDriver)
            {
                // The first argument says leaving and the second that it is the driver's seat, so
                // b_ImDriver must still hold its old value when the branch is chosen.
                transport?.SitDownOrQuitInCar(false, true, null);
                if (item != null) item.m_Take = false;
                b_ImDriver = false;
            }
            else
            {
                if (item != null) item.m_Take = false;
                transport?.SitDownOrQuitInCar(false, false, null);
            }
            if (!IsSinglePlayer) item?.View?.RPC("ExitVechile", RpcTarget.All, LocalName);
        }
        b_ImDriver = false;
        m_objectSitDown = null;
        anim?.SetInteger("Body_SitdDownType_int", 0);
    }

    /// <summary>Steps 1 to 3 of leaving: not kinematic, the vehicle's views and HUD off, the on-foot ones on.</summary>
    private void LeaveVehicleViews(SceneObject? vehicle, bool logForced)
    {
        // Cleared first because RefreshCollider, at the end, turns the capsule on only for a
        // character outside a vehicle.
        m_InCar = false;
        // With a CharacterMotor the body stays kinematic on foot, so it is released only when
        // there is none.
        if (m_RigidBody != null && GetComponent<CharacterMotor>() == null) m_RigidBody.IsKinematic = false;
        DriveControls.Of(Host).Release();
        string tag = vehicle?.Tag ?? "";
        switch (tag)
        {
            case "Car":
            case "Helicopter":
            case "Bike":
            case "AirCraft":
                if (tag == "Car" && logForced) Host.Log.Info("QOUTWITH CAR");
                HudPanel? panel = tag switch
                {
                    "Car" => HudPanel.CarControlerCanvas, "Helicopter" => HudPanel.HeliControlCanvas, "Bike" => HudPanel.BikeControlCanvas, _ => null,
                };
                if (panel is { } shown) Hud?.SetPanel(shown, false);
                if (s_FreeLookCamCar != null) s_FreeLookCamCar.Enabled = false;
                if (s_AutoCamCar != null) s_AutoCamCar.Enabled = false;
                s_FreeLookCamCar?.SceneObject.SetActive(false);
                break;
            case "Tank":
                s_RTCCamera?.SceneObject.SetActive(false);
                Hud?.SetPanel(HudPanel.TankControlCanvas, false);
                break;
        }
        if (s_FreeLookCamPlayer != null)
        {
            // The on-foot camera starts out facing the vehicle's way, or keeps its own angle when
            // the vehicle is gone.
            float yaw = vehicle != null && !vehicle.IsDestroyed ? vehicle.Transform.EulerAngles.Y : s_FreeLookCamPlayer.LookAngle;
            s_FreeLookCamPlayer.LookAngle = yaw;
            s_FreeLookCamPlayer.SceneObject.SetActive(true);
        }
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, true);
        var motor = GetComponent<CharacterMotor>();
        if (motor != null) motor.Enabled = true;
        if (s_ThirdPesonUserControl != null) s_ThirdPesonUserControl.Enabled = true;
        // Goes through the shared rule instead of enabling the capsule directly, so a character
        // who died in the seat leaves it with the collider still off.
        RefreshCollider();
    }

    /// <summary>
    /// Forced exit: the vehicle goes away (or is switched off) while this character sits in it. The character is
    /// put 2 m beside it; no remote call is sent. The seat pose is reset as well, so nobody walks away sitting.
    /// </summary>
    partial void PutOutOfVehicle(SceneObject car, Vector3 carvelocity)
    {
        // Nothing to undo when the character itself is destroyed or has already got out.
        if (SceneObject.IsDestroyed || !m_InCar) return;
        LeaveVehicleViews(car, logForced: true);
        var t = car.Transform;
        // The offset is along the world's X axis, not the vehicle's side: from (10, 0, 5) the
        // character lands at (8, 0, 5) whatever the yaw.
        Transform.SetPositionAndRotation(t.Position - new Vector3(2f, 0, 0), MathUtil.FromEuler(0, t.EulerAngles.Y, 0));
        b_ImDriver = false;
        m_objectSitDown = null;
        anim?.SetInteger("Body_SitdDownType_int", 0);
    }
}
