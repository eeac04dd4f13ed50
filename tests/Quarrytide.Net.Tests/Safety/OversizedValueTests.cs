/*
 * Checks that a client refuses values and room requests beyond the wire limits before they do
 * harm, and can go on working afterwards. Small builders turn a case name into one offending
 * value, property table, argument list or room request. Each test first makes the refused calls
 * and then a plain one, whose success shows that the connection survived.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>Values too big for the wire are refused on the sending client, which stays in its room.</summary>
public sealed class OversizedValueTests
{
    /// <summary>
    /// Wraps the number 1 in one array per level: Nested(2) is an array holding an array holding 1.
    /// </summary>
    private static object? Nested(int depth) => depth == 0 ? 1 : new object?[] { Nested(depth - 1) };

    public static TheoryData<string> Cases() => new() { "long string", "long array", "deep nesting", "large total" };

    /// <summary>
    /// Gives a single value that is too big on its own. "large total" has no such value and falls
    /// to null, because Table and Args build that case themselves.
    /// </summary>
    private static object? Value(string kind) => kind switch
    {
        "long string" => new string('x', Limits.MaxStringBytes + 1),
        "long array" => new int[Limits.MaxArrayItems + 1],
        "deep nesting" => Nested(Limits.MaxNesting + 2),
        _ => null,
    };

    private static PropertyTable Table(string kind)
    {
        if (kind != "large total") return new PropertyTable { ["Big"] = Value(kind) };
        var t = new PropertyTable();
        // Each string stays 8 below the string limit and the count stops at the property limit, so
        // only the sum is too large.
        for (int i = 0; i < Limits.MaxProperties; i++) t["K" + i] = new string('y', Limits.MaxStringBytes - 8);
        return t;
    }

    /// <summary>
    /// Follows the same idea as Table: for "large total" the count and each string are within their
    /// limits, and only the whole is too big.
    /// </summary>
    private static object?[] Args(string kind) =>
        kind == "large total"
            ? Enumerable.Range(0, Limits.MaxArgs).Select(_ => (object?)new string('z', Limits.MaxStringBytes - 8)).ToArray()
            : [Value(kind)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_oversized_property_call_or_spawn_is_refused_and_the_sender_stays_in_the_room(string kind)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        // The crate must exist before the refused calls, since the remote call below needs a view
        // to go through.
        var crate = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!;
        kit.Require(() => On(bob, () => Nc(bob).Views.Count == 1), "bob sees the crate");

        Assert.False(On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(Table(kind))));
        Assert.False(On(alice, () => Nc(alice).LocalPlayer!.SetCustomProperties(Table(kind))));
        Assert.Null(On(alice, () => Nc(alice).Instantiate("Crate", Vector3.One, Quaternion.Identity, data: Args(kind))));
        // This call has no result to check, so its refusal shows only in alice staying connected
        // and in the room.
        On(alice, () => crate.GetComponent<NetworkView>()!.RPC("Mark", RpcTarget.Others, Args(kind)));

        // A small change sent after the refused ones. Once bob has it, the checks below can tell
        // what did and did not reach him.
        On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["After"] = 1 }));
        kit.Require(() => On(bob, () => Nc(bob).CurrentRoom!.CustomProperties.Get("After", 0) == 1), "bob hears alice's next change");
        Assert.True(On(alice, () => Nc(alice).InRoom));
        // The one view is the crate from the start, so the refused spawn did not reach bob.
        Assert.Equal(1, On(bob, () => Nc(bob).Views.Count));
        Assert.False(On(bob, () => Nc(bob).CurrentRoom!.CustomProperties.ContainsKey("Big")));
    }

    public static TheoryData<string> RoomRequests() => new() { "long password", "long key", "many keys", "long lobby key", "large total" };

    /// <summary>
    /// Builds options that break one limit per case. The password stays null except in the case
    /// that tests it.
    /// </summary>
    private static (RoomOptions Options, string? Password) Request(string kind)
    {
        var o = new RoomOptions { MaxPlayers = 4 };
        string? password = null;
        switch (kind)
        {
            case "long password": password = new string('p', Limits.MaxNameChars + 1); break;
            case "long key": o.CustomRoomProperties = new PropertyTable { [new string('k', Limits.MaxPropertyKeyChars + 1)] = 1 }; break;
            case "many keys":
                o.CustomRoomProperties = new PropertyTable();
                // The loop includes its upper bound, which gives one key more than MaxProperties.
                for (int i = 0; i <= Limits.MaxProperties; i++) o.CustomRoomProperties["K" + i] = i;
                break;
            case "long lobby key": o.CustomRoomPropertiesForLobby = [new string('l', Limits.MaxPropertyKeyChars + 1)]; break;
            default: o.CustomRoomProperties = Table("large total"); break;
        }
        return (o, password);
    }

    [Theory]
    [MemberData(nameof(RoomRequests))]
    public void A_room_request_the_server_would_not_take_is_refused_and_the_client_can_still_join(string kind)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClient("alice");
        var (options, password) = Request(kind);
        Assert.False(On(alice, () => Nc(alice).JoinOrCreateRoom("r", options, password)));
        // A few frames give a disconnect time to show before the connection is checked.
        kit.RunFrames(5);
        Assert.True(On(alice, () => Nc(alice).IsConnected));
        // The same room name is used again, so the refused request must not have left the client
        // stuck in a pending join.
        Assert.True(On(alice, () => Nc(alice).JoinOrCreateRoom("r", new RoomOptions { MaxPlayers = 4 })));
        kit.Require(() => Nc(alice).InRoom, "alice joins with a plain request");
    }
}
