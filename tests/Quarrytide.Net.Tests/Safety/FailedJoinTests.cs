/*
 * Tests the two brakes on failed joins: one that counts against the member and one that counts
 * against the room. Guesser supplies raw clients outside any room and LockedRoom a server with a
 * password-protected one; the tests then send bursts of joins and sort the answers by error code.
 * WrongPassword or RoomNotFound means that a try was really checked, InvalidOperation that it was
 * turned away unchecked.
 */
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>Guessing a room's password, or the names of hidden rooms, is slowed per member and per room.</summary>
public sealed class FailedJoinTests
{
    private static RawClient Guesser(NetKit kit, string name)
    {
        var c = new RawClient(kit);
        c.Until(() => c.Connected, $"{name} connects");
        c.Hello(name);
        return c;
    }

    /// <summary>
    /// The caller owns the kit and must dispose it. Alice stays inside so that the room remains
    /// there to be guessed at.
    /// </summary>
    private static NetKit LockedRoom()
    {
        var kit = NetTestKit.Create();
        kit.StartServer();
        kit.StartClientInRoom("alice", "den", new RoomOptions { MaxPlayers = 8, Password = "tulip" });
        return kit;
    }

    [Fact]
    public void A_member_that_keeps_failing_to_join_is_refused_unchecked_for_a_while()
    {
        using var kit = LockedRoom();
        var mallory = Guesser(kit, "mallory");
        for (int i = 0; i < 20; i++) mallory.Join("den", $"guess{i}");
        // The right password comes last on purpose: it must be refused like the rest, or the
        // refusals would give away which guess was right.
        mallory.Join("den", "tulip");
        mallory.Until(() => mallory.Failures.Count == 21, "every try is answered");
        Assert.All(mallory.Failures.Take(5), f => Assert.Equal(ErrorCode.WrongPassword, f.Code));
        // Of the 21 tries five are checked and 16 refused, the correct one among them.
        Assert.All(mallory.Failures.Skip(5), f => Assert.Equal(ErrorCode.InvalidOperation, f.Code));
        Assert.Contains(mallory.Failures, f => f.Text.Contains("Too many failed joins"));
        Assert.False(mallory.Disconnected);

        kit.RunFrames(60 * 3); // a try comes back every two seconds
        mallory.Join("den", "tulip");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "the right password works after the pause");
    }

    [Fact]
    public void Many_members_together_guess_no_faster_than_the_room_allows()
    {
        using var kit = LockedRoom();
        var guessers = Enumerable.Range(0, 10).Select(i => Guesser(kit, $"g{i}")).ToList();
        // Three tries each stay below the five a member is allowed, so only the room's own limit
        // can refuse any of them.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < guessers.Count; i++) guessers[i].Join("den", $"guess-{i}-{round}");
        kit.Require(() =>
        {
            guessers.ForEach(g => g.Poll());
            return guessers.All(g => g.Failures.Count == 3);
        }, "every try is answered");
        int checkedTries = guessers.Sum(g => g.Failures.Count(f => f.Code == ErrorCode.WrongPassword));
        // Ten members with three tries each make 30, of which the room checks 20.
        Assert.Equal(20, checkedTries);
        var bob = Guesser(kit, "bob");
        bob.Join("den", "tulip");
        bob.Until(() => bob.Failures.Count == 1, "bob hears back");
        // Bob has not failed before and knows the password, so this refusal comes from the room's
        // limit and not from his own.
        Assert.Contains("takes no more passwords", bob.Failures[0].Text);
    }

    [Fact]
    public void Guessing_hidden_room_names_counts_as_failing_to_join()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        kit.StartClientInRoom("alice", "hidden-42", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        var mallory = Guesser(kit, "mallory");
        // The names run from 0 to 9 and none exists. Five are looked up, and the other five are
        // refused along with the real name after them.
        for (int i = 0; i < 10; i++) mallory.Join($"hidden-{i}");
        mallory.Join("hidden-42");
        mallory.Until(() => mallory.Failures.Count == 11, "every try is answered");
        Assert.Equal(5, mallory.Failures.Count(f => f.Code == ErrorCode.RoomNotFound));
        Assert.Equal(ErrorCode.InvalidOperation, mallory.Failures[^1].Code);
        Assert.False(mallory.Got(ServerOp.JoinedRoom));
    }
}
