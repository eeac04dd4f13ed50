using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Player;

/// <summary>How a spawn request ended, for the console and tests; the game itself refuses silently.</summary>
public enum SpawnOutcome
{
    Spawned, Requested, CoolingDown, Dead, PropsLimit, WrongMode, NotSpawnable, Seated, NoAim, NoVehicleSlot, NoPlayer,
}

/// <summary>
/// Spawn requests of the own character: the spawn menu asks for a template by name; the request decides prop or
/// vehicle by the name's first letters, whether it may be spawned now, where it goes (the point 40 m or less
/// along the camera's view, vehicles 3 m above it) and who performs it: this client in single-player, the
/// master client for the props of a free-building room, the requester for private props and vehicles.
/// </summary>
public sealed partial class PlayerMain
{
    /// <summary>Seconds after a prop request before the next is allowed.</summary>
    public const float SpawnCooldown = 0.6f;

    /// <summary>Length of the aim ray, in metres.</summary>
    public const float SpawnAimDistance = 40f;

    /// <summary>Height above the aimed point at which vehicles appear, in metres.</summary>
    public const float VehicleSpawnHeight = 3f;

    /// <summary>How much earlier than the cooldown the master accepts a player's next request, for network jitter.</summary>
    public const float MasterCooldownSlack = 0.1f;

    private double _lastServedSpawn = double.NegativeInfinity;

    /// <summary>The member a master-side spawn is made for, while one is made at his request.</summary>
    private RoomMember? _spawnFor;

    /// <summary>Raised when a prop is spawned here as a local object (single-player), for the builder's undo.</summary>
    public event Action<SceneObject>? PropSpawnedHere;

    /// <summary>The last request's outcome (console and tests).</summary>
    public SpawnOutcome LastSpawn { get; private set; }

    /// <summary>The room's game mode as the map's manager knows it (the room's property without a manager).</summary>
    private int GameModeNow => GameManager.Instance is { single: false, GameMode: > 0 } gm ? gm.GameMode : RoomPropertyFunction.GetGameMode();

    private static bool HasPrefix(string name, string prefix) => name.StartsWith(prefix, StringComparison.Ordinal);

    private static bool IsPropName(string name) => HasPrefix(name, "Props");

    /// <summary>The spawn menu's request for the template <paramref name="nameObject"/>.</summary>
    public void SpawnObject(string nameObject)
    {
        LastSpawn = SpawnOutcome.NotSpawnable;
        if (!b_ReadyToSpawn)
        {
            LastSpawn = SpawnOutcome.CoolingDown;
            return;
        }
        if (IsSinglePlayer)
        {
            if (IsPropName(nameObject)) ManagerSpawnObject(nameObject);
            else if (HasPrefix(nameObject, "Car") || HasPrefix(nameObject, "Bike") || HasPrefix(nameObject, "Heli") || HasPrefix(nameObject, "Air"))
                ManagerSpawnVechiles(nameObject);
            return;
        }
        if (IsDead)
        {
            LastSpawn = SpawnOutcome.Dead;
            return;
        }
        if (RoomPropertyFunction.GetItemScore() >= maxProps)
        {
            LastSpawn = SpawnOutcome.PropsLimit;
            return;
        }
        if (IsPropName(nameObject) && Network.LocalPlayer is { } me && !PropShare.Allows(Host, me.ActorNumber))
        {
            // This player's share of the room's props is used up; the others may still spawn.
            LastSpawn = SpawnOutcome.PropsLimit;
            return;
        }
        if (IsPropName(nameObject))
        {
            if (GameModeNow == GameModes.CityVehiclesStay) LastSpawn = SpawnOutcome.WrongMode;
            else ManagerSpawnObject(nameObject);
        }
        else if (HasPrefix(nameObject, "Car") || HasPrefix(nameObject, "Tan") || HasPrefix(nameObject, "Bike")
                 || HasPrefix(nameObject, "Heli") || HasPrefix(nameObject, "Air"))
            ManagerSpawnVechiles(nameObject);
    }

    /// <summary>
    /// Where the camera looks: the first surface within 40 m (trigger volumes are not surfaces). The character's own
    /// body, what its gravity gun holds and what it sits in are not surfaces to spawn on: a camera pulled close to
    /// the character would otherwise drop the new object on the player's head.
    /// </summary>
    private bool AimAt(out RaycastHit hit)
    {
        hit = default;
        var cam = m_MainCamera;
        if (cam == null || cam.SceneObject.IsDestroyed) cam = m_MainCamera = Camera.Main?.Transform;
        if (cam == null) return false;
        var held = s_PlayerGravyGun?.Holding?.Root;
        var seat = m_objectSitDown is { IsDestroyed: false } s ? s.Root : null;
        foreach (var h in Host.Physics.RaycastAll(cam.Position, cam.Forward, SpawnAimDistance, Physics.AllLayers,
                     QueryTriggerInteraction.Ignore))
        {
            var root = h.SceneObject.Root;
            if (h.Collider.IsTrigger || root == SceneObject.Root || root == held || root == seat) continue;
            hit = h;
            return true;
        }
        return false;
    }

    private Quaternion CameraRigRotation => s_FreeLookCamPlayer?.Transform.Rotation ?? m_MainCamera?.Rotation ?? Transform.Rotation;

    /// <summary>The prop path: aims, then spawns here, asks the master client, or spawns as the owner (mode 4).</summary>
    public void ManagerSpawnObject(string nameObject)
    {
        if (m_InCar)
        {
            LastSpawn = SpawnOutcome.Seated;
            return;
        }
        if (!AimAt(out var hit))
        {
            LastSpawn = SpawnOutcome.NoAim;
            return;
        }
        var position = hit.Point;
        var rotation = CameraRigRotation;
        if (IsSinglePlayer)
        {
            SpawnObjectMasterClient(nameObject, position, rotation, false);
            return;
        }
        int mode = GameModeNow;
        if (mode == GameModes.Private) SpawnObjectPrivate(nameObject, position, rotation, false);
        else if (mode == GameModes.Free)
        {
            if (Network.IsMasterClient) SpawnObjectMasterClient(nameObject, position, rotation, false);
            else
            {
                _view?.RPC(nameof(MessageToSpawnObject), RpcTarget.MasterClient, nameObject, position, rotation, false);
                LastSpawn = SpawnOutcome.Requested;
            }
        }
        else
        {
            LastSpawn = SpawnOutcome.WrongMode;
            return;
        }
        StartToNextSpawn();
    }

    /// <summary>Stands a spawned prop upright, facing the way the camera looked (yaw only).</summary>
    public static Quaternion UprightYaw(Quaternion rotation) => MathUtil.FromEuler(0, MathUtil.ToEuler(rotation).Y, 0);

    /// <summary>Performs a spawn for everybody as a room object (locally in single-player) and counts it.</summary>
    public SceneObject? SpawnObjectMasterClient(string nameObject, Vector3 objectPos, Quaternion rotate, bool buildGun)
    {
        if (!buildGun) rotate = UprightYaw(rotate);
        SceneObject? spawned;
        if (IsSinglePlayer)
        {
            spawned = Host.Templates.Instantiate(nameObject, objectPos, rotate);
            if (spawned != null && IsPropName(nameObject)) PropSpawnedHere?.Invoke(spawned);
        }
        else
        {
            // A prop is made for the member who asked (the master itself when it spawns for its own player).
            var builder = IsPropName(nameObject) ? _spawnFor ?? Network.LocalPlayer : null;
            spawned = Network.InstantiateRoomObject(nameObject, objectPos, rotate, 0, PropShare.With([], builder));
            if (spawned != null) RoomPropertyFunction.AddItemScore();
        }
        LastSpawn = spawned != null ? SpawnOutcome.Spawned : SpawnOutcome.NotSpawnable;
        return spawned;
    }

    /// <summary>Performs a spawn owned by this client (private building) and counts it.</summary>
    public SceneObject? SpawnObjectPrivate(string nameObject, Vector3 objectPos, Quaternion rotate, bool buildGun)
    {
        if (!buildGun) rotate = UprightYaw(rotate);
        var spawned = Network.Instantiate(nameObject, objectPos, rotate, 0);
        if (spawned != null) RoomPropertyFunction.AddItemScore();
        LastSpawn = spawned != null ? SpawnOutcome.Spawned : SpawnOutcome.NotSpawnable;
        return spawned;
    }

    /// <summary>The vehicle path: at most three networked vehicles per player, 3 m above the aimed point.</summary>
    public void ManagerSpawnVechiles(string nameOjbect)
    {
        var rotation = CameraRigRotation;
        if (IsSinglePlayer)
        {
            if (m_InCar)
            {
                LastSpawn = SpawnOutcome.Seated;
                return;
            }
            if (!AimAt(out var aim))
            {
                LastSpawn = SpawnOutcome.NoAim;
                return;
            }
            var local = Host.Templates.Instantiate(nameOjbect, aim.Point + new Vector3(0, VehicleSpawnHeight, 0), rotation);
            LastSpawn = local != null ? SpawnOutcome.Spawned : SpawnOutcome.NotSpawnable;
            return;
        }
        var slots = GameManager.Instance?.MyVechiles;
        int slot = slots == null ? -1 : Array.FindIndex(slots, v => v == null || v.IsDestroyed);
        if (slot < 0)
        {
            LastSpawn = SpawnOutcome.NoVehicleSlot;
            return;
        }
        if (m_InCar)
        {
            LastSpawn = SpawnOutcome.Seated;
            return;
        }
        if (!AimAt(out var hit))
        {
            LastSpawn = SpawnOutcome.NoAim;
            return;
        }
        var vehicle = Network.Instantiate(nameOjbect, hit.Point + new Vector3(0, VehicleSpawnHeight, 0), rotation, 0);
        if (vehicle != null) slots![slot] = vehicle;
        LastSpawn = vehicle != null ? SpawnOutcome.Spawned : SpawnOutcome.NotSpawnable;
    }

    /// <summary>Starts the 0.6 s cooldown after a prop request.</summary>
    public void StartToNextSpawn()
    {
        b_ReadyToSpawn = false;
        StartSequence(nameof(ReadyToSpawnObject));
    }

    public IEnumerator ReadyToSpawnObject()
    {
        yield return new WaitForSeconds(SpawnCooldown);
        b_ReadyToSpawn = true;
    }

    /// <summary>Shows the HUD's "no such vehicle" text for 1.5 s.</summary>
    public IEnumerator DontHaveCar()
    {
        Hud?.SetYouDontHaveCarText(true);
        yield return new WaitForSeconds(1.5f);
        Hud?.SetYouDontHaveCarText(false);
    }

    /// <summary>
    /// A player asks the master client for a prop of a free-building room, on his own character's view. The
    /// master serves it only when the sender is that character's owner, the name is a prop template that
    /// exists, the pose is a real one, the requester is alive and out of his cooldown, and both the room and the
    /// requester's share of it are below their limits; anything else is dropped without an answer.
    /// </summary>
    [RemoteCall]
    public void MessageToSpawnObject(string nameObject, Vector3 objectPos, Quaternion rotate, bool buildGun, NetworkMessageInfo info)
    {
        if (!Network.InRoom || Network.OfflineMode || !Network.IsMasterClient) return;
        if (!SenderCheck.IsViewOwner(info, _view, nameof(MessageToSpawnObject))) return;
        if (RoomPropertyFunction.GetGameMode() != GameModes.Free) return;
        if (!IsPropName(nameObject) || !Host.Templates.Exists(nameObject)) return;
        if (!IsFinite(objectPos) || !IsFinite(rotate) || rotate.LengthSquared() < 1e-6f) return;
        if (IsDead) return;
        double now = Host.Time.UnscaledTime;
        if (now - _lastServedSpawn < SpawnCooldown - MasterCooldownSlack) return;
        if (info.Sender is not { } sender || !PropShare.Allows(Host, sender.ActorNumber)) return;
        _spawnFor = sender;
        try
        {
            if (SpawnObjectMasterClient(nameObject, objectPos, Quaternion.Normalize(rotate), buildGun) != null) _lastServedSpawn = now;
        }
        finally
        {
            _spawnFor = null;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
