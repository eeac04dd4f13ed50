using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tools;

/// <summary>How a press of the build button ended (console and tests; the game refuses silently).</summary>
public enum BuildOutcome { Placed, Requested, CoolingDown, NothingAimed, NotBuildable, NoSize, WrongMode, PropsLimit,
    Dead, NoPlayer }

/// <summary>
/// The build gun: a press of the build button spawns a copy of the aimed buildable prop flush against the face
/// that was aimed at, with the prop's own rotation, through the controller's spawn operations with the build-gun
/// flag set. The face is the prop's axis (forward, back, right, left, up, down) closest to the direction from
/// the prop's centre to the aimed point, the later one on a tie; the distance to the copy is the prop's size
/// along the world axis that direction mostly follows. In a room it refuses when the player is dead or the room
/// is at its props limit, as a spawn request does.
/// </summary>
public sealed class BuildGun : Component, IBuildGun
{
    /// <summary>Length of the aim ray, metres.</summary>
    public const float Reach = 30f;

    /// <summary>The controller of the character carrying the gun.</summary>
    public PlayerMain? s_PlayerSetup;

    /// <summary>Placed on the prop last aimed at.</summary>
    public SceneObject? hitObject;

    /// <summary>How the last press ended.</summary>
    public BuildOutcome LastBuild { get; private set; } = BuildOutcome.NoPlayer;

    /// <summary>Where the last copy went (or was asked for), and its rotation.</summary>
    public Vector3 LastPosition { get; private set; }
    public Quaternion LastRotation { get; private set; } = Quaternion.Identity;

    protected override void Start()
    {
        s_PlayerSetup ??= GetComponentInParent<PlayerMain>() ?? PlayerMain.Instance;
    }

    /// <summary>The build button.</summary>
    public void BuilldGun()
    {
        var player = s_PlayerSetup ??= GetComponentInParent<PlayerMain>() ?? PlayerMain.Instance;
        if (player == null)
        {
            LastBuild = BuildOutcome.NoPlayer;
            return;
        }
        if (!player.b_ReadyToSpawn)
        {
            LastBuild = BuildOutcome.CoolingDown;
            return;
        }
        if (!player.IsSinglePlayer)
        {
            // As a spawn request does: no building while dead or with the room at its props limit.
            if (player.IsDead)
            {
                LastBuild = BuildOutcome.Dead;
                return;
            }
            if (RoomPropertyFunction.GetItemScore() >= player.maxProps)
            {
                LastBuild = BuildOutcome.PropsLimit;
                return;
            }
        }
        var camera = player.s_FreeLookCamPlayer?.RigCamera?.Transform ?? player.m_MainCamera;
        if (camera == null || camera.SceneObject.IsDestroyed
            || !Host.Physics.Raycast(camera.Position, camera.Forward, out var hit, Reach, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore))
        {
            LastBuild = BuildOutcome.NothingAimed;
            return;
        }
        var item = hit.SceneObject.GetComponentInParent<ItemFunctions>();
        if (item == null || !item.SceneObject.CompareTag("Item") || !item.isBuild)
        {
            LastBuild = BuildOutcome.NotBuildable;
            return;
        }
        var target = item.Transform;
        if (!Place(target.Position, target.Rotation, item.deltaY, item.sizeSpawn, hit.Point, out var position))
        {
            LastBuild = BuildOutcome.NoSize;
            return;
        }
        hitObject ??= new SceneObject(Host, "BuildGunHit");
        hitObject.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        ManagerSpawnObject(item.m_NameObject.Length > 0 ? item.m_NameObject : item.SceneObject.TemplateName ?? "",
            position,
            target.Rotation);
    }

    /// <summary>
    /// Where the copy of a prop at <paramref name="pivot"/> with <paramref name="rotation"/> goes when the point
    /// <paramref name="aimed"/> is hit; false when the size along the chosen face is 0.
    /// </summary>
    public static bool Place(Vector3 pivot, Quaternion rotation, float deltaY, Vector3 sizeSpawn, Vector3 aimed,
        out Vector3 position)
    {
        var face = Face(pivot, rotation, deltaY, aimed);
        float size = MathF.Abs(face.X) > 0.01f ? sizeSpawn.X : MathF.Abs(face.Y) > 0.01f ? sizeSpawn.Y : sizeSpawn.Z;
        position = pivot + face * size;
        return size != 0;
    }

    /// <summary>The prop's axis (forward, back, right, left, up, down, in world space) closest to the direction
    /// from its centre to the aimed point; on equal angles the later one in that order.</summary>
    public static Vector3 Face(Vector3 pivot, Quaternion rotation, float deltaY, Vector3 aimed)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = pivot + up * deltaY;
        var d = aimed - centre;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : up;
        Vector3[] candidates = [forward, -forward, right, -right, up, -up];
        var best = candidates[0];
        float bestAngle = float.MaxValue;
        foreach (var c in candidates)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(c, d), -1f, 1f)) * MathUtil.Rad2Deg;
            // Angles a rounding apart count as equal, and then the later candidate wins.
            if (angle <= bestAngle + 1e-3f)
            {
                bestAngle = MathF.Min(angle, bestAngle);
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The spawn path of the copy: single-player spawns it here; a private-building room spawns it owned by this
    /// player; a free-building room has the master client spawn it as a room prop. A room then waits out the
    /// spawn cooldown. Other modes build nothing.
    /// </summary>
    public void ManagerSpawnObject(string nameObject, Vector3 spawnSpot, Quaternion rotate)
    {
        var player = s_PlayerSetup;
        if (player == null) return;
        LastPosition = spawnSpot;
        LastRotation = rotate;
        if (player.IsSinglePlayer)
        {
            LastBuild = player.SpawnObjectMasterClient(nameObject, spawnSpot, rotate, true) != null
                ? BuildOutcome.Placed : BuildOutcome.NotBuildable;
            return;
        }
        int mode = GameManager.Instance is { single: false, GameMode: > 0 } gm ? gm.GameMode
            : RoomPropertyFunction.GetGameMode();
        if (mode == GameModes.Private)
        {
            LastBuild = player.SpawnObjectPrivate(nameObject, spawnSpot, rotate, true) != null ? BuildOutcome.Placed
                : BuildOutcome.NotBuildable;
        }
        else if (mode == GameModes.Free)
        {
            if (Network.IsMasterClient)
                LastBuild = player.SpawnObjectMasterClient(nameObject, spawnSpot, rotate, true) != null
                    ? BuildOutcome.Placed : BuildOutcome.NotBuildable;
            else
            {
                player.GetComponent<NetworkView>()?.RPC(nameof(PlayerMain.MessageToSpawnObject), RpcTarget.MasterClient,
                    nameObject, spawnSpot, rotate, true);
                LastBuild = BuildOutcome.Requested;
            }
        }
        else
        {
            LastBuild = BuildOutcome.WrongMode;
            return;
        }
        player.StartToNextSpawn();
    }
}
