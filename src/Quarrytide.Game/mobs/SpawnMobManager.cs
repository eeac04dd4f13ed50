using System.Collections;
using Quarrytide.Engine;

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
/// The survival map's wave spawner. The game manager enables it on the master client, hands it the
/// room's mob count and wave number and starts its "SpawnMonster" sequence; the waves themselves
/// come with the survival mode.
/// </summary>
public sealed class SpawnMobManager : Component
{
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

    /// <summary>How many times the waves were started on this client (a new master starts them again).</summary>
    public int Starts { get; private set; }

    public IEnumerator SpawnMonster()
    {
        Starts++;
        yield break;
    }
}
