using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

public sealed partial class PlayerMain
{
    /// <summary>A character dying in a vehicle or on a seat leaves it first.</summary>
    public void LeaveSeatOnDeath() => LeaveSeat();

    /// <summary>Leaves the vehicle or prop seat the character sits in; boarding fills it in.</summary>
    partial void LeaveSeat();

    /// <summary>The vehicle <paramref name="car"/> goes away while this character sits in it: the character is put out.</summary>
    public void OutWithCar(SceneObject car, Vector3 carvelocity) => PutOutOfVehicle(car, carvelocity);

    /// <summary>Puts the character out of a vehicle that goes away; boarding fills it in.</summary>
    partial void PutOutOfVehicle(SceneObject car, Vector3 carvelocity);
}
