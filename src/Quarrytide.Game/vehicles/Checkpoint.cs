using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>A trigger that says when something enters it: logs "Activate" and raises <see cref="CheckpointActivated"/>.</summary>
public sealed class Checkpoint : Component
{
    /// <summary>Raised with the collider that entered, on the host's main thread.</summary>
    public event Action<Collider>? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        Host.Log.Info("Activate");
        CheckpointActivated?.Invoke(other);
    }
}
