/*
 * Checks the HUD between several games in one room: chat, the player list, kicks and admin rights.
 * CheckedHudRoom starts a backend and a room server that asks it who a member is, then brings the
 * named players in one after another; the first creates the room and is its master. A test acts
 * inside one game through NetKit.On and waits with Require or Wait until the other game shows the
 * effect, since messages need frames to cross the network. The last test needs no verified
 * accounts and uses a SandboxRoom instead.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Sandbox;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Hud;

/// <summary>
/// Games on the green hills map in one room of a room server that checks members with a real backend, over
/// loopback; each game has its HUD. Accounts named in <paramref name="admins"/> are granted admin first.
/// </summary>
public sealed class CheckedHudRoom : IDisposable
{
    public const string Room = "Fun";

    /// <summary>
    /// The order matters: the server's identity check is made from the backend, so the backend
    /// starts first. Admin rights are granted before the members start, and Mode is set before
    /// Enter reads it for the create command.
    /// </summary>
    public CheckedHudRoom(string[] players, string[]? admins = null, int mode = GameModes.Free)
    {
        Kit = GameKits.Create(sockets: true);
        Kit.StartBackend();
        Kit.StartServer(new RoomServerOptions { GameVersion = NetKit.Version, Identity = Kit.BackendIdentity() });
        foreach (var admin in admins ?? []) Kit.RunBackendCommand("admin", "grant", Kit.AccountIdOf(admin));
        Mode = mode;
        foreach (var name in players) Enter(Kit.StartMember(name));
    }

    public NetKit Kit { get; }
    public int Mode { get; }
    /// <summary>
    /// In order of entry, so index 0 is the game that created the room. A player who leaves or is
    /// kicked stays in the list.
    /// </summary>
    public List<GameHost> Hosts { get; } = new();
    public Dictionary<GameHost, StringWriter> Outputs { get; } = new();

    public GameHost this[int i] => Hosts[i];

    /// <summary>Brings a connected game into the room with the console's room command (the first creates it), and
    /// waits until its map is open and every game sees every character.</summary>
    public void Enter(GameHost host)
    {
        // The command depends on the count before this host is added: an empty list means create,
        // otherwise join.
        string said = Run(host, Hosts.Count == 0 ? $"room create {Room} {Mode} 3" : $"room join {Room}");
        Assert.DoesNotContain("error", said);
        Hosts.Add(host);
        // The wait compares the characters in each game with Hosts.Count, so Hosts must hold just
        // the games that are in the room when another one enters. It also waits for the local
        // player to be ready and the HUD to exist, because the tests use both right away.
        Wait(() => Hosts.All(h => NetKit.On(h, () => SceneObject.FindObjectsOfType<PlayerMain>().Length == Hosts.Count
            && PlayerMain.Instance is { readySerialise: true } && PlayerCanvas.Instance != null)),
                "every game sees every character");
        Kit.RunFrames(10);
    }

    /// <summary>Runs frames until the condition holds; a map load on a busy machine may take longer than one
    /// wait.</summary>
    public void Wait(Func<bool> condition, string what)
    {
        // Three tries that may run out quietly, then Require, which waits once more and fails the
        // test with the given text.
        for (int i = 0; i < 3; i++)
            if (Kit.RunUntil(condition)) return;
        Kit.Require(condition, what);
    }

    public static PlayerCanvas Hud(GameHost host) => NetKit.On(host, () => PlayerCanvas.Instance!);

    public static string NameOf(GameHost host) => NetKit.Nc(host).PlayerName;

    /// <summary>
    /// Returns the history lines added while the command ran. It does not check that the command
    /// succeeded, and an answer that comes from the server in a later frame is not in the result.
    /// </summary>
    public string Run(GameHost host, string command) => NetKit.On(host, () =>
    {
        int before = host.Console.History.Count;
        host.Console.Execute(command);
        return string.Join("\n", host.Console.History.Skip(before));
    });

    public void Dispose() => Kit.Dispose();
}

public sealed class HudRoomTests
{
    [Fact]
    public void A_chat_line_reaches_the_other_player_under_the_verified_name_with_its_colour_tags_as_text()
    {
        using var room = new CheckedHudRoom(["alice", "bob"]);
        GameHost alice = room[0], bob = room[1];
        Assert.Equal(MemberKind.Verified, NetKit.Nc(alice).Identity);
        string name = CheckedHudRoom.NameOf(alice);
        // The typed text copies the look of an admin line, so a game that obeyed tags would show
        // the mark in green.
        const string typed = "hello <color=#00FF00>[ADMIN]x</color>";
        NetKit.On(alice, () => CheckedHudRoom.Hud(alice).EnterMessage(typed));
        room.Kit.Require(() => NetKit.On(bob, () => CheckedHudRoom.Hud(bob).ChatLog.Contains($"{name} : {typed}")),
            "bob reads alice's line");
        Assert.Contains($"{name} : {typed}", NetKit.On(alice, () => CheckedHudRoom.Hud(alice).ChatLog));
        var label = NetKit.On(bob, () => CheckedHudRoom.Hud(bob).ChatSpawnPos!.SceneObject.Children
            .Select(c => c.GetComponent<TextLabel>()!).Single(l => l.PlainText.Contains(typed,
                StringComparison.Ordinal)));
        // No run of the label on bob's side may be in the admin green, although the tag's text is
        // there in full.
        Assert.DoesNotContain(label.Runs, r => r.Color == Color.FromHex("#00FF00"));
        // The chat field is shown in a room.
        Assert.Contains("ChatButtonCanvas", NetKit.On(bob, () => CheckedHudRoom.Hud(bob).ShownPanels.ToList()));
    }

    [Fact]
    public void A_line_that_names_someone_else_is_dropped_and_only_a_verified_admin_gets_the_admin_mark()
    {
        using var room = new CheckedHudRoom(["alice", "bob"], admins: ["alice"]);
        GameHost alice = room[0], bob = room[1];
        // Bob marks himself as admin in his own stored prefs. His line must still arrive without
        // the mark, because the right comes from the account's grant and not from local data.
        NetKit.On(bob, () => bob.SecurePrefs.SetInt(PrefKeys.ADMIN1, 1));
        string aliceName = CheckedHudRoom.NameOf(alice), bobName = CheckedHudRoom.NameOf(bob);
        // Calls the chat RPC directly with alice's name, going round EnterMessage, which takes no
        // name. Receivers must compare the name with the real sender and drop the line.
        NetKit.On(bob, () => PlayerMain.Instance!.GetComponent<NetworkView>()!
            .RPC(nameof(PlayerMain.MessagePlayer), RpcTarget.All, aliceName, "forged"));
        NetKit.On(bob, () => CheckedHudRoom.Hud(bob).EnterMessage("from bob"));
        NetKit.On(alice, () => CheckedHudRoom.Hud(alice).EnterMessage("from alice"));
        // Each game hears both lines over its own link; bob's forged line went before his own, so it was handled by then.
        room.Kit.Require(() => room.Hosts.All(h => NetKit.On(h, () => CheckedHudRoom.Hud(h).ChatLog.Count(l => l.Contains(
            "from", StringComparison.Ordinal)) == 2)),
            "both lines arrive at both games");
        // Some more frames, so that a forged line which was merely late would have shown up before
        // its absence is checked.
        room.Kit.RunFrames(10);
        foreach (var host in room.Hosts)
        {
            var log = NetKit.On(host, () => CheckedHudRoom.Hud(host).ChatLog.ToList());
            Assert.DoesNotContain(log, l => l.Contains("forged", StringComparison.Ordinal));
            Assert.Contains($"[ADMIN]{aliceName} : from alice", log);
            Assert.Contains($"{bobName} : from bob", log);
        }
    }

    [Fact]
    public void Players_coming_and_going_show_in_the_chat_and_the_players_command_gives_fixed_lines()
    {
        using var room = new CheckedHudRoom(["alice"], admins: ["alice"]);
        GameHost alice = room[0];
        // Bob is started by hand, not through the constructor, so that alice is already in the
        // room and her log can show him coming.
        var bob = room.Kit.StartMember("bob");
        room.Enter(bob);
        string bobName = CheckedHudRoom.NameOf(bob);
        Assert.Contains($"{bobName} Connected", NetKit.On(alice, () => CheckedHudRoom.Hud(alice).ChatLog));
        var lines = room.Run(bob, "players").Split('\n');
        // After the name come two fixed places, master and admin, each with a dash when it does
        // not apply. Alice fills both and bob neither.
        Assert.Contains($"player = {CheckedHudRoom.NameOf(alice)} master admin", lines);
        Assert.Contains($"player = {bobName} - -", lines);
        room.Kit.Leave(bob);
        room.Kit.Require(() => NetKit.On(alice,
            () => CheckedHudRoom.Hud(alice).ChatLog.Contains($"{bobName} Disconnect")),
            "alice reads that bob left");
    }

    [Fact]
    public void The_master_kicks_from_the_player_list_the_kicked_player_reads_the_notice_goes_back_and_cannot_rejoin()
    {
        using var room = new CheckedHudRoom(["alice", "bob"]);
        GameHost alice = room[0], bob = room[1];
        var hud = CheckedHudRoom.Hud(alice);
        NetKit.On(alice, () =>
        {
            // The page is opened and refreshed before the entries are read, as Refresh builds them
            // from the room's present members.
            hud.OpenPage(hud.RoomMenuCanvas);
            hud.Refresh();
        });
        var entries = NetKit.On(alice, () => hud.PlayerEntries.ToList());
        // The entries come in the order alice, bob, which lets the rest of the test use index 0
        // for the master herself and index 1 for bob.
        Assert.Equal([NetKit.Nc(alice).LocalActorNumber, NetKit.Nc(bob).LocalActorNumber],
            entries.Select(e => e.PlayerID));
        Assert.All(entries, e => Assert.Equal(PlayerCanvas.EntryTemplate, NetKit.On(alice,
            () => e.SceneObject.TemplateName)));
        Assert.Equal(CheckedHudRoom.NameOf(bob), entries[1].pLayerName!.Text);
        Assert.Contains("[MASTER]", entries[0].pLayerTags!.Text);

        // The master's own entry sends nothing, and its button shows it.
        Assert.False(NetKit.On(alice,
            () => entries[0].SceneObject.FindChild("Kick")!.GetComponent<Button>()!.Interactable));
        // The button cannot be clicked, so the method is called directly: the entry itself must
        // refuse too, and bob must still be in the room ten frames later.
        NetKit.On(alice, () => entries[0].KickPlayer());
        Assert.Equal(KickOutcome.NotAllowed, entries[0].LastKick);
        room.Kit.RunFrames(10);
        Assert.True(NetKit.Nc(bob).InRoom);

        var kick = NetKit.On(alice, () => entries[1].SceneObject.FindChild("Kick")!.GetComponent<Button>()!);
        NetKit.On(alice, kick.Click);
        // Asked says only that the request went out. The kick is the server's act, so bob's
        // leaving is waited for separately.
        Assert.Equal(KickOutcome.Asked, entries[1].LastKick);
        room.Kit.Require(() => !NetKit.Nc(bob).IsConnected, "bob is out");
        room.Kit.RunFrames(5);
        // The kicked game still has its map and HUD at this point; the notice is shown there
        // before the menu is loaded.
        var bobHud = CheckedHudRoom.Hud(bob);
        Assert.Contains("YouKick", NetKit.On(bob, () => bobHud.ShownPanels.ToList()));
        Assert.StartsWith("You were kicked from room \"Fun\"", bobHud.PlayerKickText!.Text);
        // The ban is read from the server's notice and told in the player's words.
        Assert.Equal("You may not rejoin it for 10 min.", bobHud.KickDetailText!.Text);
        // Alice's list went straight back to what the room holds, once her link has told her bob left.
        room.Kit.Require(() => NetKit.Nc(alice).CurrentRoom?.PlayerCount == 1, "alice hears that bob is out");
        NetKit.On(alice, hud.Refresh);
        Assert.Single(NetKit.On(alice, () => hud.PlayerEntries.ToList()));

        // After the notice bob is back in the menu, which shows it again, and the ban keeps him out of the room.
        room.Kit.RunFrames((int)(PlayerCanvas.KickNoticeSeconds * 60) + 30);
        room.Wait(() => NetKit.On(bob, () => bob.Scenes.ActiveSceneName == "Menu"), "bob is back in the menu");
        Assert.False(NetKit.Nc(bob).InRoom);
        // The game may or may not have connected again by itself on reaching the menu, so a
        // connection is asked for only when there is none.
        if (!NetKit.Nc(bob).IsConnected) NetKit.On(bob, () => Network.Connect(NetKit.Version));
        room.Wait(() => NetKit.Nc(bob).IsConnected, "bob is connected again");
        // The refusal comes back from the server after Run has returned, so the place in the
        // history is kept here and the later lines are searched from it.
        int before = NetKit.On(bob, () => bob.Console.History.Count);
        room.Run(bob, $"room join {CheckedHudRoom.Room}");
        room.Kit.Require(() => NetKit.On(bob,
            () => bob.Console.History.Skip(before).Any(l => l.Contains("room not joined", StringComparison.Ordinal))),
            "the join is refused");
        Assert.Contains(NetKit.On(bob, () => bob.Console.History.Skip(before).ToList()),
            l => l.Contains("you may rejoin it in", StringComparison.Ordinal));
        Assert.False(NetKit.Nc(bob).InRoom);
    }

    [Fact]
    public void An_admin_sees_admin_entries_and_nobody_kicks_an_admin()
    {
        // The two roles are split on purpose: alice creates the room and is its master, while bob
        // is the admin. Each check below then shows which of the two rights decides.
        using var room = new CheckedHudRoom(["alice", "bob"], admins: ["bob"]);
        GameHost alice = room[0], bob = room[1];
        Assert.True(NetKit.On(bob, PlayerCanvas.CheckSS));
        Assert.False(NetKit.On(alice, PlayerCanvas.CheckSS));
        var bobHud = CheckedHudRoom.Hud(bob);
        NetKit.On(bob, bobHud.Refresh);
        var bobEntries = NetKit.On(bob, () => bobHud.PlayerEntries.ToList());
        Assert.All(bobEntries, e => Assert.Equal(PlayerCanvas.AdminEntryTemplate, NetKit.On(bob,
            () => e.SceneObject.TemplateName)));
        Assert.Contains("[ADMIN]", bobEntries[1].pLayerTags!.Text);
        // In Russian the entries' buttons and marks read the word file; the admin mark and the names stay.
        room.Run(bob, "lang ru");
        // The list is refreshed after the language switch and read again, so the texts come from
        // entries built in Russian. Index 0 is still alice, the master, and index 1 is bob
        // himself.
        NetKit.On(bob, bobHud.Refresh);
        var ru = NetKit.On(bob, () => bobHud.PlayerEntries.ToList());
        Assert.Equal("Выгнать",
            NetKit.On(bob, () => ru[0].SceneObject.FindChild("Kick")!.GetComponent<Button>()!.Text));
        Assert.Equal("[ХОЗЯИН]", ru[0].pLayerTags!.Text);
        Assert.Equal("[ADMIN] (вы)", ru[1].pLayerTags!.Text);
        Assert.Equal(CheckedHudRoom.NameOf(bob), ru[1].pLayerName!.Text);

        // Alice is the master, but bob is an admin.
        var aliceHud = CheckedHudRoom.Hud(alice);
        NetKit.On(alice, aliceHud.Refresh);
        // The entry is picked by actor number, so it is bob's whatever its place in the list.
        var toBob = NetKit.On(alice,
            () => aliceHud.PlayerEntries.Single(e => e.PlayerID == NetKit.Nc(bob).LocalActorNumber));
        NetKit.On(alice, toBob.KickPlayer);
        // Being the master is not enough against an admin, and the outcome names that reason
        // instead of NotAllowed.
        Assert.Equal(KickOutcome.Admin, toBob.LastKick);
        // A non-admin's ban button does nothing; the admin's does.
        NetKit.On(alice, toBob.PlayerNBA);
        Assert.Equal(KickOutcome.NotAllowed, toBob.LastKick);
        room.Kit.RunFrames(10);
        // Checked after ten frames, so that a request sent by either of alice's two tries would
        // have had time to put bob out.
        Assert.True(NetKit.Nc(bob).InRoom);

        var toAlice = NetKit.On(bob,
            () => bobHud.PlayerEntries.Single(e => e.PlayerID == NetKit.Nc(alice).LocalActorNumber));
        // Bob is not the master here, so it is his admin right alone that lets him put alice out
        // of her own room.
        NetKit.On(bob, toAlice.PlayerNBA);
        room.Kit.Require(() => !NetKit.Nc(alice).IsConnected, "the admin kicked the master");
    }

    [Fact]
    public void In_a_death_match_room_the_build_buttons_are_hidden_and_the_chat_button_shown()
    {
        using var room = new SandboxRoom(mode: GameModes.DeathMatch, players: 1);
        var hud = NetKit.On(room.Alice, () => PlayerCanvas.Instance!);
        // Assert.All passes on an empty list, so this line makes sure there are build buttons to
        // check.
        Assert.NotEmpty(hud.disableCanvasObj);
        Assert.All(hud.disableCanvasObj, t => Assert.False(NetKit.On(room.Alice, () => t.SceneObject.ActiveSelf)));
        // The chat button must not be among the hidden parts: free building is off in this mode,
        // but talking is not.
        Assert.Contains("ChatButtonCanvas", NetKit.On(room.Alice, () => hud.ShownPanels.ToList()));
    }
}
