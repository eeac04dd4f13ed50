using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Objects;

/// <summary>How far an owner takes its objects to be from the members who see them, and what its pose streams do with it.</summary>
public sealed class ViewerDistanceTests
{
    private static void AddTemplates(Quarrytide.TestKit.NetKit kit)
    {
        kit.AddTemplate("""{ "name": "Eye", "components": [ { "type": "NetworkView", "Viewpoint": true }, { "type": "PoseSync" } ] }""");
        kit.AddTemplate("""{ "name": "Tumbler", "components": [ { "type": "NetworkView" }, { "type": "PoseSync" } ] }""");
    }

    [Fact]
    public void Objects_count_as_near_until_every_other_member_has_a_viewpoint_then_the_nearest_one_decides()
    {
        using var kit = NetTestKit.Create(seed: 4);
        AddTemplates(kit);
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var carol = kit.StartClientInRoom("carol", "r");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3, "all three are in");
        var spot = new Vector3(100, 0, 0);
        float Distance() => On(alice, () => Nc(alice).ViewerDistance(spot));

        // Alice's own viewpoint stands on the spot, and only bob's is elsewhere: carol could be looking from anywhere.
        On(alice, () => Nc(alice).Instantiate("Eye", spot, Quaternion.Identity));
        On(bob, () => Nc(bob).Instantiate("Eye", new Vector3(40, 0, 0), Quaternion.Identity));
        kit.RunFrames(20);
        Assert.False(Nc(alice).ViewersKnown);
        Assert.Equal(0, Distance());

        var carols = On(carol, () => Nc(carol).Instantiate("Eye", new Vector3(100, 0, 25), Quaternion.Identity))!;
        kit.RunFrames(20);
        Assert.True(Nc(alice).ViewersKnown);
        Assert.Equal(25, Distance(), 0.01);

        // The copies stand where their owners move them: carol's goes away and bob's is the nearest.
        On(carol, () => carols.Transform.Position = new Vector3(100, 0, 90));
        kit.RunFrames(60);
        Assert.Equal(60, Distance(), 0.01);

        // Without a viewpoint again carol is taken to be anywhere; once she has left only bob counts.
        On(carol, () => Nc(carol).Destroy(carols));
        kit.RunFrames(20);
        Assert.Equal(0, Distance());
        On(carol, () => Nc(carol).LeaveRoom());
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "carol has left");
        kit.RunFrames(5);
        Assert.Equal(60, Distance(), 0.01);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // streamed as if near: the same records wherever it is
    public void A_tumbling_object_far_from_the_others_viewpoints_streams_fewer_records_than_the_same_motion_beside_them(bool relevance)
    {
        using var kit = NetTestKit.Create(seed: 6);
        AddTemplates(kit);
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        Nc(alice).Options.StreamRelevance = relevance;
        On(bob, () => Nc(bob).Instantiate("Eye", Vector3.Zero, Quaternion.Identity));
        var near = On(alice, () => Nc(alice).Instantiate("Tumbler", new Vector3(2, 1, 0), Quaternion.Identity))!;
        var far = On(alice, () => Nc(alice).Instantiate("Tumbler", new Vector3(80, 1, 0), Quaternion.Identity))!;
        kit.RunFrames(30);
        Assert.Equal(relevance, Nc(alice).ViewersKnown);
        long nearBefore = near.GetComponent<NetworkView>()!.StreamRecordsSent;
        long farBefore = far.GetComponent<NetworkView>()!.StreamRecordsSent;
        for (int f = 0; f < 180; f++)
        {
            float t = f / 60f;
            var wobble = new Vector3(0.8f * t, 0.05f * MathF.Sin(9 * t), 0.1f * MathF.Sin(5 * t));
            var turn = Quaternion.CreateFromYawPitchRoll(0.4f * MathF.Sin(3 * t), 2 * t, 0);
            On(alice, () =>
            {
                near.Transform.SetPositionAndRotation(new Vector3(2, 1, 0) + wobble, turn);
                far.Transform.SetPositionAndRotation(new Vector3(80, 1, 0) + wobble, turn);
            });
            kit.RunFrames(1);
        }
        long nearSent = near.GetComponent<NetworkView>()!.StreamRecordsSent - nearBefore;
        long farSent = far.GetComponent<NetworkView>()!.StreamRecordsSent - farBefore;
        Assert.True(nearSent > 40, $"{nearSent} records of the near one in three seconds");
        if (relevance) Assert.True(farSent * 2 < nearSent, $"{farSent} records far away, {nearSent} near");
        else Assert.Equal(nearSent, farSent);
        // Bob still sees the far one move.
        var copy = Nc(bob).FindView(far.GetComponent<NetworkView>()!.ViewId)!.SceneObject;
        Assert.True(Vector3.Distance(copy.Transform.Position, far.Transform.Position) < 0.2f);
    }
}
