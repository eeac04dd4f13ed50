using System.Globalization;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>Console commands of the zombie survival: the waves on and off, a mob of a kind in front of the player,
/// and the status lines of the mobs alive and the wave reached.</summary>
public static class MobConsole
{
    /// <summary>How far ahead of the local character (where its camera looks) <c>mob spawn</c> puts the mob,
    /// metres.</summary>
    public const float SpawnAhead = 15f;

    public static void Register(GameHost host)
    {
        var console = host.Console;
        console.Register("wave", "wave start|stop",
            "starts or stops the mob waves of this map (the master client's in a room)",
            args => Wave(host, args));
        console.Register("mob", "mob spawn KIND",
            "spawns a mob of a kind (1 to 5, or a mob's name) 15 m ahead of where the local character looks",
            args => Mob(host, args));
    }

    /// <summary>The status lines: living mobs and the wave reached out of the waves of the map.</summary>
    public static void PrintStatus(GameHost host)
    {
        var c = host.Console;
        c.Print($"mobs.alive = {AliveMobs()}");
        var spawner = Spawner();
        if (spawner == null)
        {
            c.Print("wave = 0/0");
            return;
        }
        int wave = spawner.Running || !Network.InRoom ? spawner.WaveCurrent : RoomPropertyFunction.GetCurrentWave();
        c.Print($"wave = {wave}/{spawner.WavesMax}");
    }

    /// <summary>Mobs in the scene that are not dead.</summary>
    public static int AliveMobs() =>
        SceneObject.FindObjectsWithTag("Mob")
            .Count(m => m.ActiveInHierarchy && m.GetComponent<PlayerHealth>() is not { m_Dead: true });

    private static SpawnMobManager? Spawner() =>
        GameManager.Instance?.s_SpawnMobManager ?? SceneObject.FindObjectOfType<SpawnMobManager>();

    private static void RequireControl(string what)
    {
        if (Network.InRoom && !Network.OfflineMode && !Network.IsMasterClient)
            throw new ConsoleError($"only the master client {what} in a room");
    }

    private static void Wave(GameHost host, string[] args)
    {
        if (args.Length != 1) throw new ConsoleError("start or stop?");
        var spawner = Spawner() ?? throw new ConsoleError($"{host.Scenes.ActiveSceneName} has no mob waves");
        switch (args[0].ToLowerInvariant())
        {
            case "start":
                RequireControl("runs the waves");
                if (spawner.Running) throw new ConsoleError($"the waves already run (wave {spawner.WaveCurrent})");
                bool room = Network.InRoom && !Network.OfflineMode;
                spawner.monserCount = room ? RoomPropertyFunction.GetCountMobs() : 0;
                spawner.WaveCurrent = room ? RoomPropertyFunction.GetCurrentWave() : Math.Max(1, spawner.WaveCurrent);
                spawner.i = 0;
                spawner.StartWaves();
                host.Console.Print($"waves started at wave {spawner.WaveCurrent} of {spawner.WavesMax}");
                break;
            case "stop":
                spawner.StopWaves();
                host.Console.Print($"waves stopped at wave {spawner.WaveCurrent} of {spawner.WavesMax}");
                break;
            default:
                throw new ConsoleError($"unknown wave action '{args[0]}' (start, stop)");
        }
    }

    private static void Mob(GameHost host, string[] args)
    {
        if (args.Length != 2 || !args[0].Equals("spawn", StringComparison.OrdinalIgnoreCase))
            throw new ConsoleError("mob spawn KIND");
        RequireControl("spawns mobs");
        string template = Resolve(host, args[1]);
        var player = PlayerMain.Instance?.SceneObject ?? GameManager.Instance?.LocalPlayer;
        if (player == null || player.IsDestroyed) throw new ConsoleError("there is no local character");
        // Ahead is where the player looks: the camera's way when there is one.
        var forward = (Camera.Main?.Transform ?? player.Transform).Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var at = player.Transform.Position + forward * SpawnAhead;
        if (Navigation.Of(host).SamplePosition(at, 10f, 0.5f, out var onGround)) at = onGround;
        var mob = SpawnMobManager.Spawn(host, template, at + new Vector3(0, SpawnMobManager.SpawnLift, 0))
                  ?? throw new ConsoleError($"the mob '{template}' could not be spawned");
        var p = mob.Transform.Position;
        host.Console.Print(string.Create(CultureInfo.InvariantCulture,
            $"mob = {template} at {p.X:0.0} {p.Y:0.0} {p.Z:0.0}"));
    }

    /// <summary>A kind number of this map's waves, or the name of a mob template (the "Mob" prefix may be left
    /// off).</summary>
    private static string Resolve(GameHost host, string kind)
    {
        var names = host.Content.TemplateNames.Where(n => host.Content.FindTemplate(n)?.Tag == "Mob")
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (int.TryParse(kind, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
        {
            var table = Spawner()?.m_mobClass ?? [];
            if (k < 1 || k > table.Length)
                throw new ConsoleError(table.Length == 0
                    ? $"this map has no mob kinds; name a mob ({string.Join(", ", names)})"
                    : $"kinds run from 1 to {table.Length}");
            return table[k - 1].mobName;
        }
        return names.FirstOrDefault(n => n.Equals(kind, StringComparison.OrdinalIgnoreCase))
               ?? names.FirstOrDefault(n => n.Equals("Mob" + kind, StringComparison.OrdinalIgnoreCase))
               ?? throw new ConsoleError($"no mob named '{kind}' (mobs: {string.Join(", ", names)})");
    }
}
