using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>A vehicle that can be blown away: removes its scene object on this client only.</summary>
public interface IExplodable
{
    void Explode();
}

/// <summary>The car kind of vehicle (tag "Car").</summary>
public sealed partial class CarFunctions : Transport, IExplodable
{
    public void Explode() => SceneObject.Destroy(SceneObject);
}

/// <summary>The tank kind of vehicle (tag "Tank").</summary>
public sealed partial class TankFunctions : Transport, IExplodable
{
    public void Explode() => SceneObject.Destroy(SceneObject);
}

/// <summary>The helicopter kind of vehicle (tag "Helicopter").</summary>
public sealed partial class HelicopterFunctions : Transport, IExplodable
{
    public void Explode() => SceneObject.Destroy(SceneObject);
}

/// <summary>The motorbike kind of vehicle (tag "Bike").</summary>
public sealed partial class BikeFunction : Transport, IExplodable
{
    public void Explode() => SceneObject.Destroy(SceneObject);
}
