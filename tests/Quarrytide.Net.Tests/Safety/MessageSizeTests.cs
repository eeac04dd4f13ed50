/*
 * Checks that message sizes are bounded in both directions: what a client may send to the server,
 * and how streams and room lists are cut up on their way to clients. The first two tests run over
 * sockets. The other two need none: one measures a header built by hand, and one fills a server
 * with rooms through raw clients and reads the list with a real client. The shared pattern is to
 * start the server, connect, act, then run the kit until a condition holds, and only then assert.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>Sizes are checked before the server keeps anything, and streams fit the transport's packets.</summary>
public sealed class MessageSizeTests
{
    [Fact]
    public void A_message_larger_than_the_limit_is_dropped_as_it_arrives_and_the_link_goes_on()
    {
        using var kit = NetTestKit.Create(sockets: true);
        kit.StartServer();
        using var probe = new SocketProbe(kit.Server!.Address);
        Assert.True(SocketProbe.Until([probe], () => probe.Connected), "the probe connects");
        probe.Hello("big");
        Assert.True(SocketProbe.Until([probe], () => probe.Got(ServerOp.Welcome)), "the probe is welcomed");
        // Three megabytes announced: the server keeps none of it and never sees the message.
        var big = new byte[3 << 20];
        // JoinLobby followed by more bytes is a protocol breach, so a server that did receive this
        // message would disconnect the probe and fail the check below.
        big[0] = (byte)ClientOp.JoinLobby;
        probe.Send(big);
        probe.Send(SocketProbe.Message(w => w.Byte((byte)ClientOp.JoinLobby)));
        // Waiting for either outcome ends the wait early on a disconnect, and the next assertion
        // then reports the reason.
        Assert.True(SocketProbe.Until([probe], () => probe.Got(ServerOp.JoinedLobby) || probe.Disconnected), "the next message is answered");
        Assert.False(probe.Disconnected, probe.Reason);
        lock (kit.ServerLog) Assert.DoesNotContain(kit.ServerLog, l => l.Contains("bytes"));
    }

    // Four views of 247 characters make a packet of exactly 1020 bytes, which the relay would outgrow.
    public static TheoryData<int, int> Streams() => new() { { 5, 200 }, { 4, 247 }, { 2, 495 }, { 8, 118 } };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Streams_are_split_to_fit_one_unreliable_packet_and_every_view_arrives(int views, int size)
    {
        using var kit = NetTestKit.Create(sockets: true);
        kit.AddTemplate("""{ "name": "Blob", "components": [ { "type": "NetworkView" }, { "type": "BlobStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        // ToList runs the spawns inside On. Without it the lazy query would run later, outside
        // alice's context.
        var ids = On(alice, () => Enumerable.Range(0, views).Select(i =>
        {
            var o = Nc(alice).Instantiate("Blob", new Vector3(i, 0, 0), Quaternion.Identity)!;
            o.GetComponent<BlobStream>()!.Size = size;
            return o.GetComponent<NetworkView>()!.ViewId;
        }).ToList());
        // A view that bob does not have yet compares as false, so the wait covers both its spawn
        // and its first four stream updates.
        kit.Require(() => ids.All(id => Nc(bob).FindView(id)?.GetComponent<BlobStream>()!.Received > 3), "every view streams to bob");
        Assert.True(Nc(alice).InRoom);
        Assert.Empty(alice.Exceptions);
        // This is the mean number of bytes per record. Math.Max keeps the divisor at 1 or more.
        Assert.True(Nc(alice).StreamBytesSent / Math.Max(1, Nc(alice).StreamRecordsSent) < Limits.MaxStreamPacketBytes);
    }

    [Fact]
    public void The_stream_limit_leaves_room_for_the_relay_in_one_unreliable_packet()
    {
        var w = new NetWriter();
        w.Byte((byte)ServerOp.Stream);
        // int.MaxValue shifted left by one is 4294967294, close to the top of uint, so the
        // variable-length time is measured at its longest.
        w.VarUInt((uint)int.MaxValue << 1 | StreamTimes.WholeBit);
        w.UInt(0);
        Assert.True(Limits.MaxStreamPacketBytes + (w.Length - 5) <= Limits.MaxUnreliablePacketBytes);
        // The check above accepts any allowance that fits, while this one ties the constant to the
        // header exactly, so a change to the header must change both.
        Assert.Equal(Limits.StreamRelayBytes, w.Length - 5);
    }

    [Fact]
    public void The_room_list_comes_in_pages_and_shows_only_small_lobby_properties()
    {
        using var kit = NetTestKit.Create();
        // With 20 rooms to a page, 45 rooms make pages of 20, 20 and 5.
        kit.StartServer(new RoomServerOptions { GameVersion = NetTestKit.Version, RoomListPageSize = 20, RoomListInterval = 0 });
        for (int i = 0; i < 45; i++)
        {
            var owner = new RawClient(kit);
            owner.Hello($"o{i}");
            owner.Send(w =>
            {
                w.Byte((byte)ClientOp.CreateRoom);
                // The two-digit number makes name order equal to creation order, which the index
                // checks below rely on.
                w.String($"room{i:00}");
                w.String("");
                w.Byte(4);
                w.Bool(true);
                w.Bool(true);
                w.VarUInt(2);
                w.String("C0"); WireValue.Write(w, i);
                w.String("Big"); WireValue.Write(w, new string('x', 4000));
                // Both keys are named for the lobby, so Big is not missing from the list because
                // its owner held it back.
                w.VarUInt(2);
                w.String("C0");
                w.String("Big");
                w.VarInt(600); // seconds a kicked member stays out
            });
        }
        kit.RunFrames(5);
        var lobby = kit.StartClient("lobby");
        On(lobby, () => Nc(lobby).JoinLobby());
        kit.Require(() => Nc(lobby).RoomList.Count == 20, "the first page arrives");
        Assert.Equal(3, Nc(lobby).RoomListPages);
        Assert.Equal(45, Nc(lobby).CountOfRooms);
        Assert.Equal("room00", Nc(lobby).RoomList[0].Name);
        Assert.All(Nc(lobby).RoomList, r => Assert.False(r.CustomProperties.ContainsKey("Big")));
        Assert.Equal(7, Nc(lobby).RoomList[7].CustomProperties["C0"]);
        // Pages count from zero: page 2 starts at room 2 * 20 = 40.
        On(lobby, () => Nc(lobby).RequestRoomListPage(2));
        kit.Require(() => Nc(lobby).RoomListPage == 2, "the last page arrives");
        Assert.Equal(new[] { "room40", "room41", "room42", "room43", "room44" }, Nc(lobby).RoomList.Select(r => r.Name));
    }
}
