/*
 * Connects clients to a room server that checks room passes, and asserts who each member then is:
 * verified or guest, admin or not, under which account and name, or refused with which cause. Most
 * tests start from CheckedKit, while those about unchecked servers or the pass timeout set up
 * their own kit. Clients then connect and join, and Require steps the kit until a condition holds,
 * so assertions read settled state. A test that needs its own PassSource starts the client with
 * connect: false, sets the source and only then connects. MakeAdmin and ShiftedClock produce the
 * passes that must be turned down.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Identity;

/// <summary>A room server pointed at a real backend over loopback: members are who the backend's passes say.</summary>
public sealed class MemberCheckTests
{
    /// <summary>
    /// The backend starts first because the identity is built from it, and the identity must exist
    /// before the server options can carry it. The caller owns the returned kit and disposes it
    /// with using.
    /// </summary>
    private static NetKit CheckedKit(bool admitGuests = false, TimeProvider? backendTime = null)
    {
        var kit = NetTestKit.Create(sockets: true);
        kit.StartBackend(backendTime);
        var identity = kit.BackendIdentity(admitGuests: admitGuests);
        kit.StartServer(new RoomServerOptions { GameVersion = NetKit.Version, Identity = identity });
        return kit;
    }

    /// <summary>
    /// Looks the member up in the seer's own copy of the room, so an assertion shows what that
    /// client was told, not what the member believes. Both must be in the same room: a missing
    /// entry comes back as null despite the "!", and the next property read throws, which is why
    /// tests wait for the player count first.
    /// </summary>
    private static RoomMember Seen(GameHost seer, GameHost member) =>
        Nc(seer).CurrentRoom!.GetPlayer(Nc(member).LocalActorNumber)!;

    [Fact]
    public void An_account_granted_admin_by_the_operator_is_admin_on_every_client_until_revoked()
    {
        using var kit = CheckedKit();
        string bobId = kit.AccountIdOf("bob");
        // The grant is made before bob connects, so the very first pass he brings can already
        // carry the right.
        Assert.Contains($"{bobId} is an admin", kit.RunBackendCommand("admin", "grant", bobId));
        Assert.Contains(bobId, kit.RunBackendCommand("admin", "list"));

        var alice = kit.StartMember("alice");
        var bob = kit.StartMember("bob");
        kit.JoinRoom(alice, "hall");
        kit.JoinRoom(bob, "hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "alice sees bob");
        // With both clients as seers, each is checked once through its own eyes and once through
        // the other's.
        foreach (var seer in new[] { alice, bob })
        {
            Assert.True(Seen(seer, bob).IsAdmin);
            Assert.Equal(bobId, Seen(seer, bob).AccountId);
            Assert.True(Seen(seer, bob).IsVerified);
            Assert.False(Seen(seer, alice).IsAdmin);
            Assert.Equal(kit.AccountIdOf("alice"), Seen(seer, alice).AccountId);
        }
        Assert.True(Nc(bob).IsAdmin);
        Assert.Equal(MemberKind.Verified, Nc(bob).Identity);

        kit.RunBackendCommand("admin", "revoke", bobId);
        // The revoke is checked on a fresh connection, which makes bob bring a new pass. The two
        // frames in between let the disconnect run before Connect is called.
        On(bob, () => Nc(bob).Disconnect());
        kit.RunFrames(2);
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob is back");
        kit.JoinRoom(bob, "hall");
        // A count of 2 could still be the old one if alice has not yet heard that bob left. Asking
        // as well for an entry under the number bob holds now rules that out, and the lookup after
        // it needs that entry.
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2
                          && Nc(alice).CurrentRoom!.GetPlayer(Nc(bob).LocalActorNumber) != null, "alice sees bob again");
        Assert.False(Seen(alice, bob).IsAdmin);
        Assert.DoesNotContain(bobId, kit.RunBackendCommand("admin", "list"));
    }

    [Fact]
    public async Task The_name_in_a_room_is_the_accounts_display_name_from_the_pass_whatever_the_hello_said()
    {
        using var kit = CheckedKit();
        // Three different names are in play, so a mix-up shows: "alice" in the hello,
        // "alice-account" for the account and "Alice the Great" in the pass. The client stays
        // unconnected until its pass source is in place.
        var alice = kit.StartClient("alice", connect: false);
        var genuine = kit.PassesFor("alice-account");
        // The hello says "alice"; the pass request asks the backend for another name, which it keeps.
        Nc(alice).PassSource = (challenge, _, ct) => genuine(challenge, "Alice the Great", ct);
        On(alice, () => Nc(alice).Connect(NetKit.Version));
        kit.Require(() => Nc(alice).IsConnected, "alice connects");
        kit.JoinRoom(alice, "hall");
        var bob = kit.StartMember("bob");
        kit.JoinRoom(bob, "hall");
        kit.Require(() => Nc(bob).CurrentRoom!.PlayerCount == 2, "bob sees alice");
        Assert.Equal("Alice the Great", Seen(bob, alice).Name);
        Assert.Equal("Alice the Great", Nc(alice).LocalPlayer!.Name);
        Assert.Equal("Alice the Great", Nc(alice).PlayerName);
        // The name given with the pass request must also have reached the account's stored
        // profile, not just the room.
        var profile = await kit.Backend!.Economy.GetProfileAsync(kit.AccountIdOf("alice-account"));
        Assert.Equal("Alice the Great", profile.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_member_asking_for_a_name_in_the_room_gets_another_on_every_screen(bool checkedServer)
    {
        // CheckedKit has already started its server, so StartServer is called only for the kit
        // without a backend. Both cases must give the same names.
        using var kit = checkedServer ? CheckedKit() : NetTestKit.Create(sockets: true);
        if (!checkedServer) kit.StartServer();
        // Each call waits for its client to connect and join before the next begins, so the order
        // of the calls decides who keeps the plain name. On the checked server the accounts differ
        // while the names clash.
        GameHost Start(string name, string account)
        {
            var host = kit.StartClient(name, connect: false);
            if (checkedServer) Nc(host).PassSource = kit.PassesFor(account);
            On(host, () => Nc(host).Connect(NetKit.Version));
            kit.Require(() => Nc(host).IsConnected, $"{account} connects");
            kit.JoinRoom(host, "hall");
            return host;
        }
        var first = Start("alice", "a1");
        var second = Start("alice", "a2");
        // Names clash regardless of case: "ALICE" counts as taken because of "alice". It keeps its
        // own capitals and gets 3, as "alice (2)" already exists.
        var third = Start("ALICE", "a3");
        kit.Require(() => Nc(first).CurrentRoom!.PlayerCount == 3 && Nc(second).CurrentRoom!.PlayerCount == 3,
            "all three are in");
        foreach (var seer in new[] { first, second, third })
        {
            Assert.Equal("alice", Seen(seer, first).Name);
            Assert.Equal("alice (2)", Seen(seer, second).Name);
            Assert.Equal("ALICE (3)", Seen(seer, third).Name);
        }
        // Sender checks compare names, so the local name must be the one everyone else sees.
        Assert.Equal("alice (2)", Nc(second).LocalPlayer!.Name);
        Assert.Equal("alice (2)", Nc(second).PlayerName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rename_asked_for_in_the_room_changes_nothing_anywhere(bool checkedServer)
    {
        using var kit = checkedServer ? CheckedKit() : NetTestKit.Create(sockets: true);
        if (!checkedServer) kit.StartServer();
        // The checked server admits no guests here, so its clients must be members with a pass; a
        // plain client is enough for the other.
        GameHost Start(string name) => checkedServer ? kit.StartMember(name) : kit.StartClient(name);
        var alice = Start("alice");
        var bob = Start("bob");
        kit.JoinRoom(alice, "hall");
        kit.JoinRoom(bob, "hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "both are in");
        // The rename is tried through the ordinary property of a client already in the room;
        // afterwards even that property must read "bob" again.
        On(bob, () => Nc(bob).PlayerName = "alice");
        // Carol joins after the rename was asked for, so once everyone has seen her, a rename that
        // did get out has had its chance to show. Without this step the assertions could pass
        // merely by running too early. She also shows which name a newcomer is given.
        var carol = Start("carol");
        kit.JoinRoom(carol, "hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3 && Nc(bob).CurrentRoom!.PlayerCount == 3,
            "carol's join went past the rename");
        foreach (var seer in new[] { alice, bob, carol }) Assert.Equal("bob", Seen(seer, bob).Name);
        Assert.Equal("bob", Nc(bob).PlayerName);
    }

    [Fact]
    public void A_hand_made_rename_in_the_room_is_ignored_by_the_server_and_logged_once()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "hall");
        // The raw client writes protocol messages by hand, so the rename reaches the server
        // without passing through the normal client's handling of names. It has to connect, say
        // hello and join, in that order, before the rename counts as one made in a room.
        using var raw = new RawClient(kit);
        raw.Until(() => raw.Connected, "the raw client connects");
        raw.Hello("mallory");
        raw.JoinOrCreate("hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "mallory is in");
        // Three renames are sent so that the single log line expected at the end proves the
        // repeats stay quiet.
        for (int i = 0; i < 3; i++) raw.Send(w => { w.Byte((byte)ClientOp.SetName); w.String("alice"); });
        var bob = kit.StartClientInRoom("bob", "hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3, "bob's join went past the renames");
        // Bob joined after the renames, so his list comes from what the server holds; alice's
        // entry for player 2 covers a client that was there all along.
        Assert.Equal(["alice", "mallory", "bob"], Nc(bob).CurrentRoom!.Players.Select(p => p.Name));
        Assert.Equal("mallory", Nc(alice).CurrentRoom!.GetPlayer(2)!.Name);
        // The log is read under its own lock because the server may be writing to it.
        // Assert.Single fails on no match as well as on two.
        lock (kit.ServerLog) Assert.Single(kit.ServerLog, l => l.Contains("names are fixed"));
    }

    [Fact]
    public void A_server_pointed_at_a_backend_refuses_a_client_without_a_pass_with_a_clear_cause()
    {
        using var kit = CheckedKit();
        var alice = kit.StartClient("alice", connect: false);
        // The log is attached before Connect so that it misses nothing. The disconnect being its
        // first line shows that no other recorded callback, such as a successful connect, came
        // before the refusal.
        var log = CallbackLog.On(alice);
        On(alice, () => Nc(alice).Connect(NetKit.Version));
        kit.Require(() => log.Lines.Count > 0, "alice hears back");
        Assert.Equal($"disconnected:{DisconnectCause.IdentityRefused}", log.Lines[0]);
        Assert.Contains("no room pass", Nc(alice).LastDisconnectMessage);
        Assert.False(Nc(alice).IsConnected);
    }

    /// <summary>
    /// Each row pairs a kind of bad pass with text the disconnect message must contain. A kind
    /// needs its own setup or switch arm in the test below; one without either falls to the default
    /// arm and brings a genuine pass.
    /// </summary>
    public static TheoryData<string, string> BadPasses => new()
    {
        { "forged", "forged" },
        { "other backend", "not issued by this server's backend" },
        { "other connection", "made for another connection" },
        { "expired", "expired" },
        { "garbage", "malformed" },
    };

    [Theory]
    [MemberData(nameof(BadPasses))]
    public void A_forged_foreign_reused_or_expired_pass_is_refused_with_a_clear_cause(string kind, string cause)
    {
        // Only the backend gets this clock. It stamps its passes ten minutes in the past, so they
        // have run out by the time the server, on unshifted time, checks them.
        var past = new ShiftedClock(TimeSpan.FromMinutes(-10));
        using var kit = CheckedKit(backendTime: kind == "expired" ? past : null);
        // The second backend starts after the server was pointed at the first, so its passes are
        // properly signed but by an issuer this server does not accept.
        var other = kind == "other backend" ? kit.StartBackend() : null;
        var genuine = kit.PassesFor("mallory", other);
        // "expired" and "other backend" use the default arm, since their fault lies in the clock
        // or the issuer and the pass itself is left as issued. "other connection" swaps the
        // challenge, which gives a valid signature bound to the wrong connection, and "garbage"
        // never asks a backend.
        RoomPassSource source = kind switch
        {
            // The signature stays; the payload now claims admin.
            "forged" => async (ch, name, ct) => MakeAdmin((await genuine(ch, name, ct))!),
            "other connection" => (_, name, ct) => genuine("a-challenge-of-another-connection", name, ct),
            "garbage" => (_, _, _) => Task.FromResult<string?>("qt1.not.a.pass"),
            _ => genuine,
        };
        var mallory = kit.StartClient("mallory", connect: false);
        Nc(mallory).PassSource = source;
        var log = CallbackLog.On(mallory);
        On(mallory, () => Nc(mallory).Connect(NetKit.Version));
        kit.Require(() => log.Lines.Count > 0, "mallory hears back");
        Assert.Equal($"disconnected:{DisconnectCause.IdentityRefused}", log.Lines[0]);
        Assert.Contains(cause, Nc(mallory).LastDisconnectMessage);
    }

    [Fact]
    public void A_server_admitting_guests_lets_players_without_its_pass_in_without_rights_and_refuses_a_bad_pass()
    {
        // StartMember brings a pass from the kit's backend and StartClient brings none, which is
        // what makes one verified and the other a guest.
        using var kit = CheckedKit(admitGuests: true);
        var host = kit.StartMember("host");
        var guest = kit.StartClient("guest");
        Assert.Equal(MemberKind.Guest, Nc(guest).Identity);
        Assert.Equal(MemberKind.Verified, Nc(host).Identity);
        kit.JoinRoom(host, "hall");
        kit.JoinRoom(guest, "hall");
        kit.Require(() => Nc(host).CurrentRoom!.PlayerCount == 2, "both are in");
        Assert.False(Seen(host, guest).IsVerified);
        Assert.False(Seen(host, guest).IsAdmin);
        Assert.Equal("", Seen(host, guest).AccountId);
        Assert.True(Seen(guest, host).IsVerified);

        // A second game with a backend of its own brings a pass this server cannot know: it is a guest too.
        var elsewhere = kit.StartBackend();
        // The same kind of foreign pass is refused outright when guests are not admitted, as the
        // "other backend" case shows.
        var visitor = kit.StartMember("visitor", backend: elsewhere);
        Assert.Equal(MemberKind.Guest, Nc(visitor).Identity);
        Assert.False(Nc(visitor).IsAdmin);

        // A pass that claims this server's own backend but fails its check is not downgraded to
        // guest: admitting guests must not soften the refusal of a forgery.
        var genuine = kit.PassesFor("mallory");
        var mallory = kit.StartClient("mallory", connect: false);
        Nc(mallory).PassSource = async (ch, name, ct) => MakeAdmin((await genuine(ch, name, ct))!);
        var log = CallbackLog.On(mallory);
        On(mallory, () => Nc(mallory).Connect(NetKit.Version));
        kit.Require(() => log.Lines.Count > 0, "mallory hears back");
        Assert.Equal($"disconnected:{DisconnectCause.IdentityRefused}", log.Lines[0]);
    }

    [Fact]
    public void A_client_that_brings_no_pass_in_time_is_dropped_with_a_clear_cause()
    {
        // Built by hand because CheckedKit has no parameter for PassTimeout. This kit runs without
        // sockets, and the identity is asked for in process to match.
        using var kit = NetTestKit.Create();
        kit.StartBackend();
        kit.StartServer(new RoomServerOptions
        {
            GameVersion = NetKit.Version, PassTimeout = 3, Identity = kit.BackendIdentity(inProcess: true),
        });
        var slow = kit.StartClient("slow", connect: false);
        // Nothing completes this task, so the client neither answers nor fails and only the
        // server's timeout can end the wait. A source returning null would test a different case.
        Nc(slow).PassSource = (_, _, _) => new TaskCompletionSource<string?>().Task;
        var log = CallbackLog.On(slow);
        On(slow, () => Nc(slow).Connect(NetKit.Version));
        kit.Require(() => log.Lines.Count > 0, "the server gives up on the pass");
        Assert.Equal($"disconnected:{DisconnectCause.IdentityRefused}", log.Lines[0]);
        Assert.Contains("No room pass came in time", Nc(slow).LastDisconnectMessage);
    }

    [Fact]
    public void An_anonymous_server_asks_for_no_pass_and_makes_nobody_admin()
    {
        using var kit = NetTestKit.Create(sockets: true);
        // A backend is running, yet the server is started without an identity, so having one
        // nearby must not turn checking on.
        kit.StartBackend();
        kit.StartServer();
        var alice = kit.StartClient("alice", connect: false);
        // Set only if the client calls its pass source; staying false proves that the server never
        // asked for a pass.
        bool asked = false;
        Nc(alice).PassSource = (_, _, _) =>
        {
            asked = true;
            return Task.FromResult<string?>(null);
        };
        On(alice, () => Nc(alice).Connect(NetKit.Version));
        kit.Require(() => Nc(alice).IsConnected, "alice connects");
        kit.JoinRoom(alice, "hall");
        Assert.False(asked);
        Assert.Equal(MemberKind.Anonymous, Nc(alice).Identity);
        Assert.False(Nc(alice).LocalPlayer!.IsAdmin);
        Assert.Contains("anonymous", kit.Server!.IdentityDescription);
    }

    /// <summary>The pass with its payload changed to claim admin, its signature kept.</summary>
    private static string MakeAdmin(string pass)
    {
        // The third dot-separated part is the payload, JSON in base64url. Only that part is
        // replaced, so the old signature no longer fits it. A string with fewer than three parts
        // would throw here.
        var parts = pass.Split('.');
        var payload = JsonNode.Parse(FromBase64Url(parts[2]))!;
        payload["adm"] = true;
        parts[2] = ToBase64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return string.Join('.', parts);
    }

    private static byte[] FromBase64Url(string s)
    {
        // Base64url drops the padding that FromBase64String requires. A length of 22 leaves
        // remainder 2 and gets two "=" back; a length of 24 gives (4 - 0) % 4 = 0, where the outer
        // % 4 prevents four being added.
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    /// <summary>
    /// The reverse of FromBase64Url: padding is cut and the two URL-unsafe characters are swapped.
    /// </summary>
    private static string ToBase64Url(byte[] b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Shifts the wall clock only, backwards for a negative span; timestamps and timers remain
    /// those of the base provider.
    /// </summary>
    private sealed class ShiftedClock(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + by;
    }
}
