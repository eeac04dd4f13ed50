using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tests.Combat;

/// <summary>
/// A single-player character on flat ground facing a wall 10 m ahead (along +Z), with its camera level, and
/// helpers to put targets in the line of fire.
/// </summary>
public sealed class WeaponWorld : IDisposable
{
    public WeaponWorld()
    {
        World = new PlayerWorld();
        using (Host.Enter())
        {
            Wall = new SceneObject(Host, "Wall");
            Wall.Transform.Position = new Vector3(0, 2.5f, 10.5f);
            Wall.AddComponent<BoxCollider>().Size = new Vector3(30, 5, 1);
        }
        World.Run("look 0 0");
        World.Frames(5);
    }

    public PlayerWorld World { get; }
    public GameHost Host => World.Host;
    public SceneObject Wall { get; }
    public PlayerMain Main => World.Main;
    public PlayerShooter Shooter => World.Player.GetComponent<PlayerShooter>()!;

    public T Slot<T>(int index) where T : WeaponFunctions => (T)Main.WeaponsFunctions[index];

    public string Run(string command)
    {
        using (Host.Enter())
        {
            int before = Host.Console.History.Count;
            Host.Console.Execute(command);
            return string.Join("\n", Host.Console.History.Skip(before));
        }
    }

    public void Frames(int n) => Host.RunFrames(n);

    public T On<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void On(Action f)
    {
        using (Host.Enter()) f();
    }

    /// <summary>A box in the line of fire, <paramref name="z"/> metres ahead at the camera's height.</summary>
    public SceneObject Target(string tag, float z = 6f, bool withHealth = false) => On(() =>
    {
        var cam = Main.m_MainCamera!.Position;
        var o = new SceneObject(Host, "Target " + tag) { Tag = tag };
        o.Transform.Position = new Vector3(cam.X, cam.Y, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (withHealth)
        {
            var h = o.AddComponent<Health>();
            h.MaxHP = h.currentHP = 1000;
        }
        return o;
    });

    public void Dispose() => World.Dispose();
}

/// <summary>A mob's health for the tests: counts the "TakeDamageMob" it receives.</summary>
public sealed class CountingMobHealth : Component, IMobHealth
{
    public float HP = 500;
    public List<(float Amount, int ViewId)> Received { get; } = new();

    public float CurrentHP => HP;

    [RemoteCall]
    public void TakeDamageMob(float amount, int PlayerviewID)
    {
        Received.Add((amount, PlayerviewID));
        HP -= amount;
    }
}
