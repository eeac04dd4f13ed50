using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Core;
using Quarrytide.Game.Mobs;

namespace Quarrytide.Game.Tests.Mobs;

/// <summary>A single-player game on a map with helpers that place stand-in players and mobs.</summary>
internal sealed class MobWorld : IDisposable
{
    public MobWorld(string map = "s_SandCastle", ContentLibrary? content = null)
    {
        Host = new GameHost(new HostOptions
        {
            Name = map, Clock = new FixedClock(1.0 / 60), Output = Output, Content = content,
        });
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
            own.GetComponent<PlayerHealthFirst>()!.isDead = true;
        }
    }

    public GameHost Host { get; }
    public StringWriter Output { get; } = new();

    /// <summary>A player the mobs may hunt: an object tagged "Player" with the player's health (200, blood on
    /// hits).</summary>
    public SceneObject Player(Vector3 at, string name = "Stand-in")
    {
        using var _ = Host.Enter();
        var o = new SceneObject(name) { Tag = "Player", Layer = Layers.Player };
        o.Transform.Position = at;
        var health = o.AddComponent<PlayerHealthFirst>();
        health.MaxHP = health.currentHP = 200;
        health.DeadEffect = "BloodHit";
        GameManager.Instance!.UpdatePlayers();
        return o;
    }

    /// <summary>The health of a stand-in or a character.</summary>
    public static PlayerHealthFirst Health(SceneObject player) => player.GetComponent<PlayerHealthFirst>()!;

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
