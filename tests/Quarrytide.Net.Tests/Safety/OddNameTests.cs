/*
 * Follows a room name with control characters through creating, listing and joining. Three clients
 * take turns: alice creates the room, carol reads it from the lobby, and bob joins it with the
 * unstripped name.
 */
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>Names with control characters never reach other players: the server keeps the printable rest.</summary>
public sealed class OddNameTests
{
    /// <summary>
    /// In the second case only the escape and the carriage return go. The "[31m" between them is
    /// printable and stays.
    /// </summary>
    [Theory]
    [InlineData("Fun\n\u0007Zone\t", "FunZone")]
    [InlineData("\u001b[31mRed\r", "[31mRed")]
    public void A_room_name_with_control_characters_is_listed_and_joined_by_its_printable_part(string asked, string shown)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClient("alice");
        Assert.True(On(alice, () => Nc(alice).CreateRoom(asked, new RoomOptions { MaxPlayers = 4 })));
        kit.Require(() => Nc(alice).InRoom, "alice is in her room");
        Assert.Equal(shown, Nc(alice).CurrentRoom!.Name);

        var carol = kit.StartClient("carol");
        // The log is attached before the lobby is joined, so the first room list cannot be missed.
        var log = CallbackLog.On(carol);
        On(carol, () => Nc(carol).JoinLobby());
        kit.Require(() => Nc(carol).InLobby && log.LastRoomList.Count == 1, "carol sees the room");
        Assert.Equal(shown, log.LastRoomList.Single().Name);

        var bob = kit.StartClient("bob");
        On(bob, () => Nc(bob).JoinRoom(asked));
        kit.Require(() => Nc(bob).InRoom, "bob joins by the name alice typed");
        // Two players show that bob's name led to alice's room. Carol is only in the lobby and
        // does not count.
        Assert.Equal(2, Nc(bob).CurrentRoom!.PlayerCount);
    }
}
