/*
 * Separates two kinds of bad client behaviour. Well-formed messages about views the sender does
 * not control are ignored and the sender stays connected, while malformed or forbidden messages
 * and floods end the connection with a matching cause. Most of this runs on Setup, which puts two
 * real clients and a raw one in the same room. The raw client misbehaves, and the real ones show
 * that the room is unharmed.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

public sealed class ProtocolRulesTests
{
    /// <summary>alice and bob in a room with alice's crate, and a hand-driven client "mallory" in the same room.</summary>
    private static (NetKit Kit, Engine.GameHost Alice, Engine.GameHost Bob, NetworkView Crate, RawClient Mallory) Setup()
    {
        // The kit is returned to the caller, which must dispose of it, so it is not in a using
        // here.
        var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        // The Counter template both streams and records calls, which lets one object serve the
        // stream test and the remote call check.
        var crate = On(alice, () => Nc(alice).Instantiate("Counter", new Vector3(1, 1, 1), Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(bob).FindView(crate.ViewId) != null, "the crate reaches bob");
        var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("r");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory joins");
        // Bob must have counted three players first, or a later wait for two could pass before
        // mallory was ever seen.
        kit.Require(() => Nc(bob).CurrentRoom!.PlayerCount == 3, "bob sees mallory");
        return (kit, alice, bob, crate, mallory);
    }

    [Fact]
    public void Server_ignores_streams_destroys_and_handovers_for_views_the_sender_does_not_control()
    {
        var (kit, alice, bob, crate, mallory) = Setup();
        using var _ = kit;
        var bobsCopy = Nc(bob).FindView(crate.ViewId)!.GetComponent<CounterStream>()!;
        kit.RunFrames(30);
        // The count shows that alice's stream was flowing before the forged packet, and is
        // compared again at the end.
        int before = bobsCopy.Received.Count;
        Assert.True(before > 0);

        var stream = new NetWriter();
        stream.Byte((byte)ClientOp.Stream);
        stream.UInt(1);
        var rec = new NetWriter();
        // The record carries a number and a text for the counter. 100000 is far beyond what some
        // sixty frames of counting would be expected to reach, so finding it in bob's copy would
        // point to mallory.
        rec.VarInt(100_000);
        WireValue.Write(rec, "n100000");
        StreamRecords.Write(stream, crate.ViewId, rec.Span);
        stream.Byte(1);
        mallory.Send(stream.ToArray(), Delivery.Sequenced);
        mallory.Send(w => { w.Byte((byte)ClientOp.Destroy); w.VarInt(crate.ViewId); });
        // Mallory joined third and is actor 3, so this asks to hand alice's crate to mallory.
        mallory.Send(w => { w.Byte((byte)ClientOp.TransferOwnership); w.VarInt(crate.ViewId); w.VarInt(3); });
        kit.RunFrames(30);
        mallory.Poll();

        Assert.DoesNotContain(100_000, bobsCopy.Received);
        Assert.NotNull(Nc(bob).FindView(crate.ViewId));
        Assert.Equal(1, Nc(bob).FindView(crate.ViewId)!.OwnerActorNr);
        Assert.True(crate.IsMine);
        Assert.False(mallory.Disconnected); // a crossed message is not a protocol breach
        // Alice's own updates must still arrive, so ignoring mallory did not stop the stream.
        Assert.True(bobsCopy.Received.Count > before);
    }

    public static TheoryData<string, byte[]> Breaches()
    {
        var data = new TheoryData<string, byte[]>();
        // Each packet gets its own writer and is stored as finished bytes, so the cases share no
        // state.
        void Add(string name, Action<NetWriter> build)
        {
            var w = new NetWriter();
            build(w);
            data.Add(name, w.ToArray());
        }
        Add("spawn in another member's id range", w =>
        {
            // An actor's view ids start at its number times ViewsPerActor. This one lies in actor
            // 1's range, while the sender is actor 3.
            w.Byte((byte)ClientOp.Spawn); w.VarInt(1 * Limits.ViewsPerActor + 50); w.Byte(1); w.String("Crate");
            w.Vector3(Vector3.Zero); w.Quaternion(Quaternion.Identity); w.Bool(false); w.Byte(0); w.Byte(1); w.VarUInt(0);
        });
        Add("unknown message", w => w.Byte(200));
        // Setup has already sent the first hello, so this one is out of place whatever it
        // contains.
        Add("second hello", w => { w.Byte((byte)ClientOp.Hello); w.VarUInt(WireProtocol.Version); w.String("v"); w.String(""); w.String("x"); });
        Add("trailing bytes", w => { w.Byte((byte)ClientOp.JoinLobby); w.Byte(0); });
        Add("oversized argument list", w =>
        {
            // Only the count is sent and no arguments follow.
            w.Byte((byte)ClientOp.RemoteCall); w.VarInt(5); w.Byte(0); w.VarInt(0); w.String("Hit"); w.VarUInt(Limits.MaxArgs + 1);
        });
        Add("unknown value tag", w =>
        {
            w.Byte((byte)ClientOp.RemoteCall); w.VarInt(5); w.Byte(0); w.VarInt(0); w.String("Hit"); w.VarUInt(1); w.Byte(99);
        });
        // The length announces 5000 bytes but only 3 follow.
        Add("string longer than its message", w => { w.Byte((byte)ClientOp.SetName); w.VarUInt(5000); w.Raw("abc"u8); });
        Add("stream packet for no members", w => { w.Byte((byte)ClientOp.StreamTo); w.Byte(0); w.UInt(1); w.Byte(0); });
        Add("stream packet for more members than one may name", w =>
        {
            w.Byte((byte)ClientOp.StreamTo); w.Byte(Limits.MaxStreamTargets + 1);
            // The loop includes its upper bound and so writes MaxStreamTargets + 1 members, as
            // many as the count says. The packet is complete and only the number of members is
            // wrong.
            for (int i = 0; i <= Limits.MaxStreamTargets; i++) w.VarInt(2);
            w.UInt(1); w.Byte(0);
        });
        return data;
    }

    [Theory]
    [MemberData(nameof(Breaches))]
    public void Client_that_breaks_the_protocol_is_dropped_with_a_reason_and_the_room_goes_on(string what, byte[] packet)
    {
        var (kit, alice, bob, crate, mallory) = Setup();
        using var _ = kit;
        mallory.Send(packet);
        mallory.Until(() => mallory.Disconnected, $"mallory is dropped for {what}");
        Assert.Equal(DisconnectCause.ProtocolViolation, mallory.Cause);
        Assert.NotEmpty(mallory.Reason);
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "the others see mallory leave");
        // Bob calls through alice's crate and the answer is looked for on her copy, so the call
        // has to pass through the server after the drop.
        On(bob, () => Nc(bob).FindView(crate.ViewId)!.RPC("Hit", RpcTarget.All, 1, "bob"));
        kit.Require(() => crate.GetComponent<CallRecorder>()!.Calls.Contains("Hit 1 bob"), "the room still works");
    }

    [Fact]
    public void Flooding_client_is_dropped_for_its_rate()
    {
        var kit = NetTestKit.Create();
        using var _ = kit;
        kit.StartServer(new Quarrytide.Server.RoomServerOptions { GameVersion = NetTestKit.Version, MessagesPerSecond = 50 });
        var alice = kit.StartClientInRoom("alice", "r");
        var flood = new RawClient(kit);
        flood.Until(() => flood.Connected, "connects");
        flood.Hello("flood");
        // No frames run between these sends, so the allowance cannot refill on the way. At 50 a
        // second the burst is 100, twice the rate, and 500 messages are well past it.
        for (int i = 0; i < 500; i++) flood.Send(w => w.Byte((byte)ClientOp.JoinLobby));
        flood.Until(() => flood.Disconnected, "the flood is dropped");
        Assert.Equal(DisconnectCause.RateLimited, flood.Cause);
        Assert.True(Nc(alice).InRoom);
    }
}
