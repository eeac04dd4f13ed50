using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Vehicles;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Player;

public sealed partial class PlayerMain
{
    /// <summary>Seconds a player waits for the seat list to show him on the seat he asked for.</summary>
    public const float SeatAnswerSeconds = 1f;

    /// <summary>Sits on a free seat of the prop <paramref name="hit"/> (its topmost object), or works its door.</summary>
    public IEnumerator IESitDownObject(SceneObject hit)
    {
        yield return new WaitForSeconds(0.1f);
        if (hit.IsDestroyed) yield break;
        Host.Log.Info("DSA");
        var item = hit.GetComponent<ItemFunctions>();
        var group = hit.GetComponent<SitDownItem>();
        if (item?.s_OpenDoor != null)
        {
            StopSequence(nameof(OpenOrCloseDoor));
            StartSequence(nameof(OpenOrCloseDoor), OpenOrCloseDoor(hit));
            yield break;
        }
        if (group == null) yield break;
        s_SitDownItem = group;
        group.myPlace = group.m_playerSitDownNow.IndexOf("");
        if (group.myPlace < 0) yield break;
        if (!IsSinglePlayer) item?.View?.RPC("SitDownObjectRPC", RpcTarget.All, LocalName);
        yield return new WaitForSeconds(0.1f);
        if (hit.IsDestroyed) yield break;
        if (!IsSinglePlayer)
        {
            // The seat list decides: the seat that holds this player's name, or none when another took the last
            // one. The owner's stream may still show the list from before the call reached him, so it gets a while.
            double giveUp = Host.Time.Time + SeatAnswerSeconds;
            while (group.SeatOf(LocalName) < 0 && Host.Time.Time < giveUp && !hit.IsDestroyed) yield return null;
            group.myPlace = group.SeatOf(LocalName);
            if (group.myPlace < 0 || hit.IsDestroyed)
            {
                s_SitDownItem = null;
                yield break;
            }
        }
        b_InObject = true;
        if (jetpackController != null) jetpackController.Enabled = false;
        group.PlayerSitDown(SceneObject);
        if (m_Capsule != null) m_Capsule.Enabled = false;
        if (m_RigidBody != null) m_RigidBody.IsKinematic = true;
        m_objectSitDown = hit;
        anim?.SetInteger("Body_SitdDownType_int", group.AnimmationNumber);
        s_PlayerGravyGun?.DropObject(false);
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, false);
        Hud?.SetPanel(HudPanel.PlayerObjectControlCanvas, true);
        _seatCheckSince = Host.Time.Time;
    }

    /// <summary>Gets up from the prop seat: 1 m behind the prop, 1.5 m up.</summary>
    public void OutWithObject2()
    {
        if (!b_InObject && s_SitDownItem == null) return;
        b_InObject = false;
        if (m_RigidBody != null && GetComponent<CharacterMotor>() == null) m_RigidBody.IsKinematic = false;
        Hud?.SetPanel(HudPanel.PlayerObjectControlCanvas, false);
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, true);
        RefreshCollider();
        var prop = m_objectSitDown;
        var group = prop != null && !prop.IsDestroyed ? prop.GetComponent<SitDownItem>() : s_SitDownItem as SitDownItem;
        if (!IsSinglePlayer && s_SitDownItem != null && prop != null && !prop.IsDestroyed)
            prop.GetComponent<ItemFunctions>()?.View?.RPC("ExitObjectRPC", RpcTarget.All, LocalName);
        if (group != null) group.playerOwner = null;
        anim?.SetInteger("Body_SitdDownType_int", 0);
        if (prop != null && !prop.IsDestroyed)
        {
            var t = prop.Transform;
            Transform.SetPositionAndRotation(t.Position - t.Forward + 1.5f * Vector3.UnitY, MathUtil.FromEuler(0, t.EulerAngles.Y, 0));
        }
        s_SitDownItem = null;
        m_objectSitDown = null;
    }

    /// <summary>Opens a closed door prop or closes an open one; in a private room only the prop's owner may.</summary>
    public IEnumerator OpenOrCloseDoor(SceneObject hit)
    {
        yield return new WaitForSeconds(0.1f);
        if (hit.IsDestroyed) yield break;
        var item = hit.GetComponent<ItemFunctions>();
        if (item == null || item.m_Take) yield break;
        if (!IsSinglePlayer)
        {
            int mode = RoomPropertyFunction.GetGameMode();
            var view = item.View;
            if (mode == 1 && view != null && !view.IsMine) view.RequestOwnership();
            if (mode == 4 && view != null && !view.IsMine) yield break;
        }
        yield return new WaitForSeconds(0.2f);
        if (hit.IsDestroyed || item.s_OpenDoor is not OpenDoor door) yield break;
        switch (door.openOrCloseDoor)
        {
            case 0:
            case 2:
                door.OpenOrCloseDoor(1);
                break;
            case 1:
                door.OpenOrCloseDoor(2);
                break;
        }
    }

    /// <summary>
    /// While seated in a room the seat lists decide who sits where: the player follows his name to the seat the
    /// prop's owner gives it, stands up when he lost the seat, and a driver whose vehicle went to another
    /// driver (two boarded at once) takes a passenger's seat or gets out.
    /// </summary>
    /// <summary>Every frame of the own character: the board/leave button and the seat lists.</summary>
    private void UpdateSeats()
    {
        // The map's HUD reads the button when there is one; without it the character does.
        if (Input.GetButtonDown(PlayerButtons.SitDown) && !HoldsWithGravyGun && Hud == null) CarButtonSitDown();
        CheckSeatLists();
    }

    /// <summary>While the gravity gun holds something the board key freezes it instead.</summary>
    public bool HoldsWithGravyGun => s_PlayerGravyGun is Tools.PlayerGravyGun { Holding: not null };

    private void CheckSeatLists()
    {
        if (IsSinglePlayer || Host.Time.Time - _seatCheckSince < DriverSettleSeconds) return;
        if (b_InObject && m_objectSitDown is { IsDestroyed: false } prop && prop.GetComponent<SitDownItem>() is { } group)
        {
            int seat = group.SeatOf(LocalName);
            if (seat < 0) OutWithObject2();
            else group.myPlace = seat;
            return;
        }
        if (!m_InCar || SeatedTransport is not { } transport) return;
        var seats = transport.playerInCar;
        var view = transport.NetView;
        if (!b_ImDriver)
        {
            // A passenger whose name the driver's list no longer holds has lost his seat.
            if (!seats.Contains(LocalName))
            {
                OutWithCar2();
                return;
            }
            // The driver left (or dropped out): the passenger who moved up to the driver's seat takes the wheel
            // once the vehicle is his.
            if (seats[0] == LocalName && view != null && view.IsMine && m_objectSitDown!.Tag != "Bike")
            {
                b_ImDriver = true;
                transport.SitDownOrQuitInCar(true, true, SceneObject);
            }
            return;
        }
        if (view == null) return;
        if (view.IsMine)
        {
            // The vehicle's owner drives: his name leads the list he streams.
            if (seats.Count > 0 && seats[0] != LocalName)
            {
                seats.Remove(LocalName);
                seats.Insert(0, LocalName);
                int last = seats.LastIndexOf("");
                seats.RemoveAt(last >= 0 ? last : seats.Count - 1);
            }
            return;
        }
        string driver = seats.Count > 0 ? seats[0] : "";
        if (driver.Length == 0 || driver == LocalName) return;
        // Another player holds the vehicle and the driver's seat: the wheel is his.
        b_ImDriver = false;
        transport.SitDownOrQuitInCar(false, true, null);
        if (seats.Contains(LocalName) && m_objectSitDown!.Tag != "Bike")
        {
            transport.SitDownOrQuitInCar(true, false, SceneObject);
            anim?.SetInteger("Body_SitdDownType_int", 1);
        }
        else OutWithCar2();
    }
}
