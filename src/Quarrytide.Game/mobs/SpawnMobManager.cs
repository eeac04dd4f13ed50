using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>One mob kind of the wave spawner; only the template name is used.</summary>
public sealed class MobClass
{
    public string mobName = "";
    public int mobCount;
    public float damage;
    public float maxhp;
}

/// <summary>
/// The survival map's wave spawner. On the master client (the game manager enables it and starts its
/// "SpawnMonster" sequence, having handed it the room's mob count and wave number) it releases mobs one at a
/// time at random spawn points, the kind of each drawn from a fixed table of chances, never more than
/// <see cref="MaxMonster"/> alive, wave after wave up to <see cref="WavesMax"/>. The mobs belong to the room, so
/// a new master client takes them over along with the waves; the spawner writes the wave it is in to the
/// room ("CurrentWave") so that the new master goes on from there.
/// </summary>
public sealed class SpawnMobManager : Component
{
    /// <summary>How high above its spawn point a mob appears, metres.</summary>
    public const float SpawnLift = 0.05f;

    public MobClass[] m_mobClass = [];
    public int WavesMax = 10;
    public int SpawnOneWave = 10;
    public int MaxMonster = 20;
    public float TimeWave = 1f;
    public float TimeNextWave = 10f;
    public float StartTime = 5f;
    public Transform[] SpawnPosition = [];
    public List<SceneObject?> Monsters = new();
    public int monserCount;
    public int WaveCurrent;
    public int i;

    private bool _complained;

    /// <summary>Whether the waves run on this client now.</summary>
    public bool Running => IsSequenceRunning(nameof(SpawnMonster));

    /// <summary>How many mobs this spawner has made since it was created.</summary>
    public int Released { get; private set; }

    /// <summary>The kind of the next mob: 1 to 5, with chances 55, 14, 16, 9 and 5 in 99.</summary>
    public int MobRandom() => KindFor(GameRandom.Of(Host).Next(1, 100));

    /// <summary>The kind a draw r of 1 to 99 stands for.</summary>
    public static int KindFor(int r) => r < 6 ? 5 : r >= 91 ? 4 : r >= 75 ? 3 : r >= 61 ? 2 : 1;

    /// <summary>Starts the waves here (stopping a run already going), from the mob count and wave already
    /// set.</summary>
    public void StartWaves()
    {
        Enabled = true;
        StopSequence(nameof(SpawnMonster));
        StartSequence(nameof(SpawnMonster));
    }

    /// <summary>Stops the waves here; mobs already out stay.</summary>
    public void StopWaves() => StopSequence(nameof(SpawnMonster));

    public IEnumerator SpawnMonster()
    {
        if (m_mobClass.Length == 0 || SpawnPosition.Length == 0)
        {
            if (!_complained)
                Host.Log.Error($"The wave spawner of {Host.Scenes.ActiveSceneName} has {m_mobClass.Length} mob kinds " +
                               $"and {SpawnPosition.Length} spawn points; no mobs are released");
            _complained = true;
            yield break;
        }
        Adopt();
        // The walkable map is made while the first wave waits, not when the first mob asks for a path.
        Navigation.Of(Host).Warm();
        yield return new WaitForSeconds(StartTime);
        while (WaveCurrent < WavesMax)
        {
            while (i < SpawnOneWave)
            {
                monserCount += Monsters.Count(m => m != null && !m.IsDestroyed);
                if (monserCount < MaxMonster)
                {
                    int kind = MobRandom();
                    yield return new WaitForSeconds(TimeWave);
                    var point = SpawnPosition[GameRandom.Of(Host).Next(0, SpawnPosition.Length)];
                    var mob = Release(kind, point.Position);
                    if (mob != null) Monsters.Add(mob);
                    i++;
                }
                monserCount = 0;
                yield return null;
            }
            i = 0;
            WaveCurrent++;
            PublishWave();
            yield return new WaitForSeconds(TimeNextWave);
        }
    }

    /// <summary>Makes one mob of a kind (1 to 5) at a point: a room object in a room, a local object
    /// otherwise.</summary>
    public SceneObject? Release(int kind, Vector3 at)
    {
        string name = kind >= 1 && kind <= m_mobClass.Length ? m_mobClass[kind - 1].mobName : "";
        if (name.Length == 0 || !Host.Templates.Exists(name))
        {
            Host.Log.Warning($"No mob template for kind {kind} (\"{name}\")");
            return null;
        }
        Released++;
        return Spawn(Host, name, at + new Vector3(0, SpawnLift, 0));
    }

    /// <summary>Makes a mob from a template: owned by the room in a room (the master client only), locally
    /// otherwise.</summary>
    public static SceneObject? Spawn(GameHost host, string template, Vector3 at)
    {
        var network = NetworkClient.Of(host);
        if (!network.InRoom || network.OfflineMode) return host.Templates.Instantiate(template, at,
            Quaternion.Identity);
        return network.InstantiateRoomObject(template, at, Quaternion.Identity);
    }

    /// <summary>Mobs already out (a master client that went away left them to the room) count against the
    /// cap.</summary>
    private void Adopt()
    {
        Monsters.RemoveAll(m => m == null || m.IsDestroyed);
        foreach (var mob in SceneObject.FindObjectsWithTag("Mob"))
            if (!Monsters.Contains(mob) && mob.GetComponent<PlayerHealth>() is { m_Dead: false }) Monsters.Add(mob);
    }

    /// <summary>Writes the wave to the room for a later master client; only the master writes it, expecting the
    /// value it last saw so that a late write of an earlier master cannot win.</summary>
    private void PublishWave()
    {
        var network = NetworkClient.Of(Host);
        if (!network.InRoom || network.OfflineMode || !network.IsMasterClient) return;
        var room = network.CurrentRoom!;
        var seen = room.CustomProperties.TryGetValue(RoomProperty.CurrentWave, out var v) ? v : null;
        var expected = new PropertyTable { [RoomProperty.CurrentWave] = seen };
        room.SetCustomProperties(new PropertyTable { [RoomProperty.CurrentWave] = WaveCurrent }, expected);
    }
}
