/*
 * Checks the store of spawns and messages that a room replays to late joiners. Two tests drive
 * RoomCache directly, with a CacheBudget that several caches charge their bytes to. The others go
 * through a running server with raw clients, and check the byte limit and the cost of messages
 * against the sender's rate. In the direct tests the order of adding matters, since entries must
 * be replayed in that order.
 */
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>What a room keeps for late joiners: indexed by view, bounded in bytes, and charged to the sender.</summary>
public sealed class RoomCacheTests
{
    /// <summary>
    /// The creator comes from dividing the base id by ViewsPerActor, which undoes the way ids are
    /// built from actor numbers. Payload is the number of bytes and is what the size tests vary.
    /// </summary>
    private static SpawnRecord Record(int baseId, int count = 1, int payload = 10) => new()
    {
        BaseId = baseId, Count = count, Creator = baseId / Limits.ViewsPerActor, InitialOwner = baseId / Limits.ViewsPerActor,
        RoomObject = false, Payload = new byte[payload],
    };

    /// <summary>
    /// The tag is the second byte, where the order check below reads it back.
    /// </summary>
    private static byte[] Message(byte tag) => [(byte)ServerOp.RemoteCall, tag];

    [Fact]
    public void Removing_a_view_takes_its_own_entries_and_keeps_the_order_of_the_rest()
    {
        var budget = new CacheBudget { Limit = 1 << 20 };
        var cache = new RoomCache(budget, 1 << 20);
        // This spawn covers two views, 100001 and 100002, so removing it must also take the call
        // made on the second.
        var a = Record(100_001, count: 2);
        var b = Record(100_003);
        cache.AddSpawn(a);
        cache.AddMessage(100_001, Message(1), call: true);
        cache.AddSpawn(b);
        cache.AddMessage(100_002, Message(2), call: true);
        cache.AddMessage(100_003, Message(3), call: true);
        // An entry that is not a call is listed as a removal. View 7 has no spawn here, so only
        // RemoveView can clear it.
        cache.AddMessage(7, Message(4), call: false);
        cache.AddMessage(100_001, Message(5), call: true);

        // Takes the spawn and calls 1, 2 and 5, which lie before, between and after the entries
        // that stay.
        cache.RemoveSpawn(a);
        Assert.Equal(new[] { "spawn 100003", "call 3", "removal 7" },
            cache.Entries.Select(e => e.Spawn != null ? $"spawn {e.ViewId}" : e.IsCall ? $"call {e.Message![1]}" : $"removal {e.ViewId}"));
        Assert.Equal(1, cache.BufferedCalls);
        Assert.Equal(1, cache.Spawns);

        cache.RemoveView(7);
        cache.RemoveSpawn(b);
        Assert.Empty(cache.Entries);
        // Both counters must return to zero, as bytes left behind would slowly use up the budget
        // shared by the rooms.
        Assert.Equal(0, cache.Bytes);
        Assert.Equal(0, budget.Bytes);
    }

    [Fact]
    public void Rooms_share_the_server_budget_and_a_closed_room_gives_its_bytes_back()
    {
        // By payload alone, a third record in the first room makes 2400, over its 2000. A second
        // record in the other room makes only 1600 there, but 3200 in all, over the shared 3000.
        var budget = new CacheBudget { Limit = 3000 };
        var one = new RoomCache(budget, 2000);
        var two = new RoomCache(budget, 2000);
        long size = RoomCache.SizeOf(Record(100_001, payload: 800));
        Assert.True(one.Fits(size));
        one.AddSpawn(Record(100_001, payload: 800));
        one.AddSpawn(Record(100_002, payload: 800));
        Assert.False(one.Fits(size)); // the room's own limit
        two.AddSpawn(Record(200_001, payload: 800));
        Assert.False(two.Fits(size)); // the server's limit, though the room has room
        one.Clear();
        Assert.True(two.Fits(size));
        // After Clear only the second room's record is still charged.
        Assert.Equal(RoomCache.SizeOf(Record(200_001, payload: 800)), budget.Bytes);
    }

    public static TheoryData<string> Kinds() => new() { "buffered calls", "spawns" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_room_keeps_no_more_bytes_for_late_joiners_than_its_limit(string kind)
    {
        using var kit = NetTestKit.Create();
        // The high rate keeps the rate limit out of the way, so only the byte limit can act.
        kit.StartServer(new RoomServerOptions { GameVersion = NetTestKit.Version, MessagesPerSecond = 1_000_000 });
        var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("r");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory is in");
        // The id lies in mallory's own range, as a spawn in another member's range would end the
        // connection.
        int baseId = mallory.Actor * Limits.ViewsPerActor + 1;
        mallory.Spawn(baseId);
        // Two hundred messages of 32 KiB each: far more than a room keeps, though fewer than the count limits.
        var big = new string('x', 4000);
        var payload = Enumerable.Repeat<object?>(big, 8).ToArray();
        for (int i = 0; i < 200; i++)
        {
            if (kind == "spawns") mallory.Spawn(baseId + 1 + i, "Crate", false, payload);
            else mallory.Call(baseId, RpcTarget.OthersBuffered, "Mark", payload);
            // A frame after every twenty messages lets the server work through them in portions.
            if (i % 20 == 19) kit.RunFrames(1);
        }
        kit.RunFrames(5);
        Assert.False(mallory.Disconnected);
        // The lower bound of 1 shows that something was kept. The server was started without
        // setting this limit, so the default of new options applies.
        Assert.InRange(kit.Server!.CacheBytes, 1, new RoomServerOptions().MaxCacheBytesPerRoom);

        var late = new RawClient(kit);
        late.Until(() => late.Connected, "the late joiner connects");
        late.Hello("late");
        late.JoinOrCreate("r");
        late.Until(() => late.Got(ServerOp.JoinedRoom), "the late joiner is in");
        kit.RunFrames(5);
        late.Poll();
        int replayed = late.Count(kind == "spawns" ? ServerOp.Spawn : ServerOp.RemoteCall);
        // A late joiner gets many of the 200 messages but not all, so the room kept what fitted
        // and refused the rest.
        Assert.InRange(replayed, 50, 140);
        Assert.Contains(kit.ServerLog, l => l.Contains("bytes"));
    }

    [Fact]
    public void Expensive_messages_count_more_against_the_rate_than_plain_ones()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer(new RoomServerOptions { GameVersion = NetTestKit.Version, MessagesPerSecond = 100 });
        // Each member gets a room of its own, so neither one's messages reach the other.
        RawClient Member(string name)
        {
            var c = new RawClient(kit);
            c.Until(() => c.Connected, $"{name} connects");
            c.Hello(name);
            c.JoinOrCreate(name);
            c.Until(() => c.Got(ServerOp.JoinedRoom), $"{name} is in");
            return c;
        }
        var plain = Member("plain");
        var destroyer = Member("destroyer");
        kit.RunFrames(120); // both buckets full again: twice the rate
        // 150 messages each, below the burst of 200 messages, but a destroy costs two.
        for (int i = 0; i < 150; i++)
        {
            plain.Call(5, RpcTarget.Others, "Mark", "x");
            destroyer.Destroy(1 + i);
        }
        destroyer.Until(() => destroyer.Disconnected, "the destroyer is dropped");
        Assert.Equal(DisconnectCause.RateLimited, destroyer.Cause);
        // The extra frames leave time for a late disconnect of the plain member to show.
        kit.RunFrames(10);
        plain.Poll();
        Assert.False(plain.Disconnected);
    }
}
