using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Mobs;
using Quarrytide.Net;

namespace Quarrytide.Game.Tests.Mobs;

/// <summary>A player's health as the mobs see it: takes "TakeDamage" directly or as a remote call and records the hits.</summary>
public sealed class FakePlayerHealth : Component, IMobTarget
{
    public float hp = 100;
    public bool dead;
    public readonly List<(float Amount, Vector3 Point, RoomMember? Sender, string Weapon)> Hits = new();

    public float currentHP => hp;
    public bool isDead => dead;

    [RemoteCall]
    public void TakeDamage(float amount, Vector3 blood_point, RoomMember? sender, string weaponType)
    {
        Hits.Add((amount, blood_point, sender, weaponType));
        hp -= amount;
    }
}

/// <summary>A single-player game on a map with helpers that place stand-in players and mobs.</summary>
internal sealed class MobWorld : IDisposable
{
    public MobWorld(string map = "s_SandCastle", ContentLibrary? content = null)
    {
        Host = new GameHost(new HostOptions { Name = map, Clock = new FixedClock(1.0 / 60), Output = Output, Content = content });
        using (Host.Enter())
        {
            GameSetup.Install(Host);
            Host.Console.Execute($"map {map}");
        }
        Host.RunFrames(40); // the player is placed half a second in
        using (Host.Enter())
        {
            // The game's own character stands far away and is never the nearest.
            var own = GameManager.Instance!.LocalPlayer!;
            own.AddComponent<FakePlayerHealth>().dead = true;
        }
    }

    public GameHost Host { get; }
    public StringWriter Output { get; } = new();

    public SceneObject Player(Vector3 at, string name = "Stand-in")
    {
        using var _ = Host.Enter();
        var o = new SceneObject(name) { Tag = "Player", Layer = Layers.Player };
        o.Transform.Position = at;
        o.AddComponent<FakePlayerHealth>();
        GameManager.Instance!.UpdatePlayers();
        return o;
    }

    public MobAIController Mob(Vector3 at, string template = "MobZombie")
    {
        using var _ = Host.Enter();
        var mob = Host.Templates.Instantiate(template, at, Quaternion.Identity)!;
        return mob.GetComponent<MobAIController>()!;
    }

    public SpawnMobManager Spawner => On(() => GameManager.Instance!.s_SpawnMobManager!);

    public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s * 60));

    public T On<T>(Func<T> f)
    {
        using var _ = Host.Enter();
        return f();
    }

    public void On(Action f)
    {
        using var _ = Host.Enter();
        f();
    }

    public void Dispose() => Host.Dispose();
}
