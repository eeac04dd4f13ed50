using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Sandbox;

/// <summary>
/// Three players on the green hills map in one room over the real room server: alice (the master client), bob
/// and carol, each with a character, all looking at the ground ahead of them.
/// </summary>
public sealed class SandboxRoom : IDisposable
{
    public static readonly string[] Names = ["alice", "bob", "carol"];

    public SandboxRoom(int mode = GameModes.Free, int maxProps = 250, int players = 3, int propsShare = 0,
        string? masterDataDir = null)
    {
        Kit = RoomPlay.Start();
        var props = new PropertyTable
        {
            [RoomProperty.Mode] = mode, [RoomProperty.Map] = 3, [RoomProperty.MaxProps] = maxProps, [RoomProperty.CurrentProps] = 0,
        };
        if (propsShare > 0) props[RoomProperty.PropsShare] = propsShare;
        Hosts = Names.Take(players).Select((n, i) => Kit.Join(n, "Yard", props, i == 0 ? masterDataDir : null)).ToArray();
        foreach (var h in Hosts) Kit.LoadMap(h, "f_GreenMap");
        Kit.Require(() => Hosts.All(h => NetKit.On(h, () => SceneObject.FindObjectsOfType<PlayerMain>().Length == players
            && PlayerMain.Instance is { readySerialise: true })), "every client sees every character");
        Kit.RunFrames(30);
        for (int i = 0; i < Hosts.Length; i++) Run(Hosts[i], $"look {i * 120} 35");
        Kit.RunFrames(5);
    }

    public NetKit Kit { get; }
    public GameHost[] Hosts { get; }
    public GameHost Alice => Hosts[0];
    public GameHost Bob => Hosts[1];
    public GameHost Carol => Hosts[2];

    public static T On<T>(GameHost host, Func<T> f) => NetKit.On(host, f);

    /// <summary>Runs a console command on a client and returns what it printed.</summary>
    public string Run(GameHost host, string command) => NetKit.On(host, () =>
    {
        var console = host.Console;
        int before = console.History.Count;
        console.Execute(command);
        return string.Join("\n", console.History.Skip(before));
    });

    public static PlayerMain Own(GameHost host) => On(host, () => PlayerMain.Instance!);

    /// <summary>The copy of <paramref name="owner"/>'s character on <paramref name="host"/> (the own one on its owner).</summary>
    public static PlayerMain CharacterOf(GameHost host, string owner) => On(host, () =>
        SceneObject.FindObjectsOfType<PlayerMain>().Single(p => p.GetComponent<NetworkView>()!.Owner?.Name == owner));

    /// <summary>Networked props that exist on a client.</summary>
    public static List<SceneObject> Props(GameHost host) => On(host, () =>
        NetworkClient.Of(host).Views.Values.Where(PropsCount.IsProp).Select(v => v.SceneObject).ToList());

    public static int CurrentProps(GameHost host) => On(host, RoomPropertyFunction.GetItemScore);

    /// <summary>The kill-feed lines a client shows, newest first, as "killer|victim|weapon".</summary>
    public static List<string> KillFeedLines(GameHost host) => On(host, () =>
    {
        var panel = PlayerCanvas.Instance!.KillfeedPanel!.SceneObject;
        return panel.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(c => c.GetComponent<KillFeedUI>()!)
            .Select(k => $"{k.KillerText!.Text}|{k.KilledText!.Text}|{k.WeaponText!.Text}").ToList();
    });

    /// <summary>
    /// Runs frames until every client has agreed for half a second on "CurrentProps" and on the props it sees,
    /// and returns the count.
    /// </summary>
    public int SettleCount(int maxFrames = 900)
    {
        int agreed = 0;
        Kit.RunUntil(() =>
        {
            var counts = Hosts.Select(h => (CurrentProps(h), Props(h).Count)).ToList();
            agreed = counts.All(c => c == counts[0] && c.Item1 == c.Item2) ? agreed + 1 : 0;
            return agreed >= 30;
        }, maxFrames);
        return CurrentProps(Alice);
    }

    public void Dispose() => Kit.Dispose();
}
