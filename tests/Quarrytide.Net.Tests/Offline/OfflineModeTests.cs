/*
 * Drives the static Network class with OfflineMode on and no server started, and checks that
 * rooms, spawns, calls and properties still work and raise callbacks. The first test takes one
 * client through a session whose order matters: go offline, create a room, spawn, call, change
 * properties, destroy, leave. The second keeps an object out of the network altogether and checks
 * that it still takes calls. Callbacks are read from a log only after a frame has run.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Offline;

public sealed class OfflineModeTests
{
    [Fact]
    public void Offline_mode_runs_rooms_spawns_calls_and_properties_without_a_server()
    {
        using var kit = NetTestKit.Create();
        var solo = kit.StartClient("solo", connect: false);
        var log = CallbackLog.On(solo);
        On(solo, () => Network.OfflineMode = true);
        kit.RunFrames(1);
        // Compares the whole log in order, so an extra or repeated callback fails too.
        Assert.Equal(new[] { "connected" }, log.Lines);

        On(solo, () => Network.CreateRoom("single", new RoomOptions { CustomRoomProperties = new PropertyTable { ["C1"] = 4 } }));
        kit.RunFrames(1);
        Assert.Equal(new[] { "connected", "created", "joined" }, log.Lines);
        Assert.True(On(solo, () => Network.IsMasterClient));
        Assert.Equal(4, On(solo, () => Network.CurrentRoom!.CustomProperties["C1"]));

        var own = On(solo, () => Network.Instantiate("Crate", new Vector3(0, 1, 0), Quaternion.Identity, 0, [1, false, true]))!;
        var room = On(solo, () => Network.InstantiateRoomObject("Crate", Vector3.Zero, Quaternion.Identity))!;
        var view = own.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine && room.GetComponent<NetworkView>()!.IsMine);
        Assert.NotEqual(view.ViewId, room.GetComponent<NetworkView>()!.ViewId);
        Assert.Equal(new object?[] { 1, false, true }, view.InstantiationData);

        // No frame runs before the check, so the calls must be carried out within RPC itself. The
        // only player is also the master: All, MasterClient and AllBuffered each reach it once,
        // Others reaches nobody, so four calls leave three entries.
        On(solo, () =>
        {
            view.RPC("Mark", RpcTarget.All, "all");
            view.RPC("Mark", RpcTarget.Others, "others");
            view.RPC("Mark", RpcTarget.MasterClient, "master");
            view.RPC("Mark", RpcTarget.AllBuffered, "buffered");
        });
        Assert.Equal(new[] { "Mark all", "Mark master", "Mark buffered" }, own.GetComponent<CallRecorder>()!.Calls);

        On(solo, () =>
        {
            Network.CurrentRoom!.SetCustomProperties(new PropertyTable { ["CurrentProps"] = 1 });
            // The second table holds the expected values: the property is 1 by now, not 0, so the
            // change to 5 is refused and 1 stays.
            Network.CurrentRoom!.SetCustomProperties(new PropertyTable { ["CurrentProps"] = 5 }, new PropertyTable { ["CurrentProps"] = 0 });
        });
        kit.RunFrames(1);
        Assert.Equal(1, On(solo, () => Network.CurrentRoom!.CustomProperties["CurrentProps"]));
        Assert.Contains("room-props:CurrentProps", log.Lines);
        Assert.Contains($"props-failed:{Quarrytide.Protocol.ErrorCode.PropertyMismatch}", log.Lines);

        On(solo, () => Network.Destroy(own));
        kit.RunFrames(1);
        Assert.True(own.IsDestroyed);
        On(solo, () => Network.LeaveRoom());
        kit.RunFrames(1);
        Assert.Contains("left", log.Lines);
        Assert.False(On(solo, () => Network.InRoom));
        // Nothing destroyed this object by hand; leaving the room has to do it.
        Assert.True(room.IsDestroyed);
    }

    [Fact]
    public void Objects_that_were_never_networked_are_the_local_clients_and_take_calls_locally()
    {
        using var kit = NetTestKit.Create();
        var solo = kit.StartClient("solo", connect: false);
        // Made straight from the templates and not through Network, so its view keeps id 0.
        var obj = On(solo, () => solo.Templates.Instantiate("Crate")!);
        var view = obj.GetComponent<NetworkView>()!;
        Assert.Equal(0, view.ViewId);
        Assert.True(view.IsMine);
        On(solo, () => view.RPC("Hit", RpcTarget.All, 2, "me"));
        Assert.Equal(new[] { "Hit 2 me" }, obj.GetComponent<CallRecorder>()!.Calls);
    }
}
