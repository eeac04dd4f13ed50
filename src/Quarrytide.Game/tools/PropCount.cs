using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Where the tools meet the networked props: the held and frozen flags a prop's <see cref="ItemFunctions"/>
/// streams to the other clients, whether a vehicle has someone in it, and the room's props count.
/// </summary>
internal static class PropCount
{
    /// <summary>Whether somebody holds the prop with a gravity gun.</summary>
    public static bool IsHeld(SceneObject prop) => prop.GetComponent<ItemFunctions>()?.m_Take == true;

    /// <summary>Whether a vehicle has a driver or passenger.</summary>
    public static bool IsOccupied(SceneObject vehicle) => vehicle.GetComponent<Transport>()?.b_PlayerInCar == true;

    /// <summary>The gravity gun took hold of the object: held, and its body stops using gravity.</summary>
    public static void Take(SceneObject obj, SceneObject holder)
    {
        if (obj.GetComponent<ItemFunctions>() is { } item) item.GetObject(holder);
        else if (obj.GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
    }

    /// <summary>The gravity gun let go: not held, and the body uses gravity again.</summary>
    public static void Release(SceneObject obj)
    {
        if (obj.GetComponent<ItemFunctions>() is { } item) item.DropObject();
        else if (obj.GetComponent<Rigidbody>() is { } body) body.UseGravity = true;
    }

    /// <summary>Sets the prop's frozen flag (and its body's kinematic switch).</summary>
    public static void SetFrozen(SceneObject prop, bool frozen)
    {
        if (prop.GetComponent<ItemFunctions>() is { } item) item.SetObjectKinematick(frozen);
        else if (prop.GetComponent<Rigidbody>() is { } body) body.IsKinematic = frozen;
    }

    /// <summary>Loaded props join the room's count as spawned ones do: its one writer, the master client, counts
    /// the props that exist, so the count is brought up to date now.</summary>
    public static void Added(GameHost host) => PropsCount.Of(host).RecountNow();
}
