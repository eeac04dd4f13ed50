using Quarrytide.Game.Combat;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The health of a vehicle: the shared health with the vehicle's own death (its explosion and wreck). Every
/// vehicle kind derives from it through <see cref="Transport"/>.
/// </summary>
public abstract partial class TransportHealth : Health;
