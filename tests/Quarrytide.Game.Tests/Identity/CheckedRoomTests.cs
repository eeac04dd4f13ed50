using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Player;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Identity;

/// <summary>
/// Three games in one room of a room server pointed at a real backend, over loopback: alice, bob (who claims to be
/// an admin in his spawn data and his local "ADMIN1") and carol (granted admin with the backend's operator command).
/// Each game gets its room pass through its own backend account, as the game does.
/// </summary>
public sealed class CheckedRoom : IDisposable
{
    public CheckedRoom()
    {
        Kit = GameKits.Create(sockets: true);
        Kit.StartBackend();
        Kit.StartServer(new RoomServerOptions { GameVersion = NetKit.Version, Identity = Kit.BackendIdentity() });
        Alice = Kit.StartClient("alice");
        Bob = Kit.StartClient("bob");
        Carol = Kit.StartClient("carol");
        // The admin flag is taken when a pass is made, so carol connects again after the grant.
        Kit.RunBackendCommand("admin", "grant", NetKit.Nc(Carol).AccountId);
        NetKit.On(Carol, () => Network.Disconnect());
        Kit.RunFrames(2);
        NetKit.On(Carol, () => Network.Connect(NetKit.Version));
        Kit.Require(() => NetKit.Nc(Carol).IsConnected, "carol is back");
        NetKit.On(Bob, () => Bob.SecurePrefs.SetInt("ADMIN1", 1));

        var claims = new Dictionary<GameHost, object?[]>
        {
            [Alice] = [1, false, false], [Bob] = [2, true, false], [Carol] = [3, false, false],
        };
        int x = 0;
        foreach (var (host, data) in claims)
        {
            Kit.JoinRoom(host, "yard");
            NetKit.On(host, () =>
            {
                var ground = new SceneObject(host, "Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            });
            var at = new Vector3(x += 5, 0.05f, 0);
            var own = NetKit.On(host, () => Network.Instantiate("PlayerFirst", at, Quaternion.Identity, 0, data)!);
            Own[host] = own.GetComponent<PlayerMain>()!;
        }
        Hosts = [Alice, Bob, Carol];
        Kit.Require(() => Hosts.All(h => Hosts.All(o => o == h || CopyOf(h, o) != null)),
            "every game sees every character");
        Kit.RunFrames(10);
    }

    public NetKit Kit { get; }
    public GameHost Alice { get; }
    public GameHost Bob { get; }
    public GameHost Carol { get; }
    public GameHost[] Hosts { get; }
    public Dictionary<GameHost, PlayerMain> Own { get; } = new();

    /// <summary>The copy on <paramref name="seer"/> of <paramref name="owner"/>'s character.</summary>
    public PlayerMain? CopyOf(GameHost seer, GameHost owner) => NetKit.On(seer, () =>
    {
        int actor = NetKit.Nc(owner).LocalActorNumber;
        return SceneObject.FindObjectsOfType<PlayerMain>()
            .FirstOrDefault(p => !p.IsMine && p.GetComponent<NetworkView>()!.OwnerActorNr == actor);
    });

    public PlayerMain Character(GameHost seer, GameHost owner) => seer == owner ? Own[owner] : CopyOf(seer, owner)!;

    public void Dispose() => Kit.Dispose();
}

public sealed class CheckedRoomTests
{
    [Fact]
    public void Admin_comes_from_the_backend_through_the_room_server_never_from_spawn_data_or_local_keys()
    {
        using var room = new CheckedRoom();
        foreach (var seer in room.Hosts)
        {
            Assert.False(room.Character(seer, room.Bob).admin);
            Assert.False(room.Character(seer, room.Alice).admin);
            Assert.True(room.Character(seer, room.Carol).admin);
            // Admin rights in play (immortality, kicks) ask the same verified flag.
            NetKit.On(seer, () =>
            {
                Assert.True(GameAdmin.IsAdmin(room.Character(seer, room.Carol)));
                Assert.False(GameAdmin.IsAdmin(room.Character(seer, room.Bob)));
            });
            Assert.True(NetKit.Nc(seer).CurrentRoom!.GetPlayer(NetKit.Nc(room.Carol).LocalActorNumber)!.IsAdmin);
        }
        // What the character is named is what the backend holds for the account: the name the game asked for.
        Assert.Equal("bob", room.Character(room.Alice, room.Bob).m_PlayerNameText!.Text);
    }

    [Fact]
    public void A_chat_line_naming_another_player_or_sent_on_another_players_character_is_dropped()
    {
        using var room = new CheckedRoom();
        var hud = new RecordingHud();
        PlayerHud.Set(room.Alice, hud);
        var bobView = room.Own[room.Bob].GetComponent<NetworkView>()!;
        var aliceOnBob = room.CopyOf(room.Bob, room.Alice)!.GetComponent<NetworkView>()!;
        var carolView = room.Own[room.Carol].GetComponent<NetworkView>()!;
        NetKit.On(room.Bob, () =>
        {
            bobView.RPC("MessagePlayer", RpcTarget.All, "alice", "I am alice");
            bobView.RPC("MessagePlayer", RpcTarget.All, "alice", "still alice");
            aliceOnBob.RPC("MessagePlayer", RpcTarget.All, "bob", "on alice's character");
            bobView.RPC("MessagePlayer", RpcTarget.All, "bob", "hello");
        });
        NetKit.On(room.Carol, () => carolView.RPC("MessagePlayer", RpcTarget.All, "carol", "admin here"));
        room.Kit.Require(() => hud.Calls.Count(c => c.StartsWith("chat:")) >= 2, "the good lines arrive");
        room.Kit.RunFrames(10);
        // Two senders' lines may arrive in either order.
        Assert.Equal(["chat:bob:hello:False",
            "chat:carol:admin here:True"], hud.Calls.Where(c => c.StartsWith("chat:")).Order());
        // One warning per sender and call, however often it tries.
        Assert.Single(room.Alice.Log.Texts, t => t.Contains("\"MessagePlayer\"") && t.Contains("dropped"));
    }

    [Fact]
    public void A_rocket_whose_killer_is_not_its_sender_is_dropped()
    {
        using var room = new CheckedRoom();
        var rockets = NetKit.On(room.Alice, () => RocketSlots.AddTo(room.CopyOf(room.Alice, room.Bob)!));
        int aliceActor = NetKit.Nc(room.Alice).LocalActorNumber;
        var aliceMember = NetKit.On(room.Bob, () => Network.CurrentRoom!.GetPlayer(aliceActor)!);
        var bobView = room.Own[room.Bob].GetComponent<NetworkView>()!;
        NetKit.On(room.Bob, () =>
        {
            bobView.RPC("FireBazooka", RpcTarget.Others, Vector3.UnitZ, Vector3.Zero, aliceMember);
            bobView.RPC("FireBazooka", RpcTarget.Others, Vector3.UnitX, Vector3.Zero, Network.LocalPlayer!);
        });
        room.Kit.Require(() => rockets.Shots.Count > 0, "bob's own rocket arrives");
        room.Kit.RunFrames(10);
        Assert.Equal([Vector3.UnitX], rockets.Shots);
        Assert.Contains(room.Alice.Log.Texts, t => t.Contains("\"FireBazooka\"") && t.Contains("dropped"));
    }
}

/// <summary>A rocket launcher in slot 4 that records the rockets it is told to fire.</summary>
public sealed class RocketSlots : Component, IWeaponSlot, IRocketLauncherSlot
{
    public List<Vector3> Shots { get; } = new();
    public WeaponState WeaponStatus => WeaponState.Bazooka;
    public void SetAnimator(Animator? animator) { }
    public void SetActiveWeapon() { }
    public void ChangeWeapon(PlayerMain controller, int index) { }
    public void RefreshBolets() { }
    public void SetHudImageVisible(bool visible) { }
    public void FireBazooka(Vector3 forward, Vector3 position, RoomMember? killer) => Shots.Add(forward);

    /// <summary>Gives <paramref name="main"/> five slots, the fifth (index 4) a recording launcher.</summary>
    public static RocketSlots AddTo(PlayerMain main)
    {
        var launcher = new SceneObject(main.Host, "Launcher").AddComponent<RocketSlots>();
        var slots = Enumerable.Range(0, 4)
            .Select(i => (IWeaponSlot)new SceneObject(main.Host, $"Slot{i}").AddComponent<RocketSlots>()).ToList();
        slots.Add(launcher);
        main.WeaponsFunctions = slots.ToArray();
        return launcher;
    }
}
