using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Objects;

public sealed class SceneLoadTests
{
    [Fact]
    public void Synchronized_scene_load_holds_messages_until_the_new_scene_runs()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        On(alice, () => alice.Scenes.LoadSceneNow("Map"));
        On(alice, () => Nc(alice).FindView(5)!.RPC("Mark", RpcTarget.AllBuffered, "welcome"));
        var crate = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!;

        var bob = kit.StartClient("bob");
        // Joining hands bob's messages over while he is still in the menu; the lobby then loads two scenes in a row,
        // as the loading scene does, each through the synchronized load.
        kit.AddScene("""{ "name": "LoadingScene", "objects": [ { "name": "Loader", "components": [ { "type": "ChainLoader" } ] } ] }""");
        var log = new JoinThenLoad();
        Nc(bob).AddCallbackTarget(log);
        On(bob, () => Nc(bob).JoinRoom("r"));
        kit.Require(() => bob.Scenes.ActiveSceneName == "Map" && !Nc(bob).IsLoadingLevel, "bob arrives in the map");
        kit.RunFrames(2);

        var manager = Nc(bob).FindView(5)!;
        Assert.Equal(new[] { "Mark welcome" }, manager.GetComponent<CallRecorder>()!.Calls);
        // The spawn was made in the map, not in a scene that was unloaded afterwards.
        var copy = Nc(bob).FindView(crate.GetComponent<NetworkView>()!.ViewId);
        Assert.NotNull(copy);
        Assert.False(copy!.IsDestroyed);
        Assert.DoesNotContain(bob.Log.Texts, t => t.Contains("does not exist here"));
    }

    private sealed class JoinThenLoad : INetworkCallbacks
    {
        public void OnJoinedRoom() => Network.LoadLevel("LoadingScene");
    }
}

/// <summary>The loading scene's component: on its first frame it loads the map through the synchronized load.</summary>
public sealed class ChainLoader : Component
{
    protected override void Start() => Network.LoadLevel("Map");
}
