using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Objects;

/// <summary>Adds up what its calls carry, allocating nothing itself.</summary>
public sealed class Tally : Component
{
    public long Sum;
    public int WithInfo;

    [RemoteCall]
    public void Add(int n, float f, Vector3 v, bool on, string tag, NetworkMessageInfo info)
    {
        Sum += n + (long)f + (long)v.Y + (on ? 1 : 0) + tag.Length;
        if (info.View != null) WithInfo++;
    }
}

/// <summary>Two components answering the same call; the first makes a call of its own while it runs.</summary>
public sealed class Echo : Component
{
    public readonly List<string> Heard = new();

    [RemoteCall]
    public void Say(int n, string text)
    {
        Heard.Add($"first {n} {text}");
        if (n == 1) GetComponent<NetworkView>()!.RPC("Say", RpcTarget.All, 2, "inner");
    }
}

public sealed class EchoToo : Component
{
    [RemoteCall]
    public void Say(int n, string text) => GetComponent<Echo>()!.Heard.Add($"second {n} {text}");
}

public sealed class RemoteCallDispatchTests
{
    private static (NetKit Kit, GameHost Solo) Offline(string template)
    {
        var kit = NetTestKit.Create();
        kit.AddTemplate(template);
        var solo = kit.StartClient("solo", connect: false);
        On(solo, () => Nc(solo).OfflineMode = true);
        kit.RunFrames(1);
        On(solo, () => Nc(solo).CreateRoom("single"));
        kit.RunFrames(1);
        return (kit, solo);
    }

    [Fact]
    public void Dispatching_a_call_whose_arguments_fit_allocates_nothing_per_call_once_warm()
    {
        var (kit, solo) = Offline("""
            { "name": "Till", "components": [ { "type": "NetworkView" }, { "type": "Tally" } ] }
            """);
        using var _ = kit;
        var obj = On(solo, () => Nc(solo).Instantiate("Till", Vector3.Zero, Quaternion.Identity))!;
        var view = obj.GetComponent<NetworkView>()!;
        var tally = obj.GetComponent<Tally>()!;
        object?[] args = [3, 2f, new Vector3(0, 5, 0), true, "ab"];
        var info = new NetworkMessageInfo(null, view, 0);
        var errors = new List<Exception>();
        var scratch = new RemoteCallScratch();
        void Dispatch(int times)
        {
            for (int i = 0; i < times; i++) RemoteCalls.Invoke(view, "Add", args, info, solo.Log, errors, scratch);
        }

        Dispatch(100);
        // The least of three passes: a steady allocation shows in every one, a one-off of the runtime's in one. An
        // allocation per call is at least 24 bytes each; fewer bytes than calls leaves room only for the runtime's
        // own, which a busy machine (code still being compiled) shows now and then.
        long allocated = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Dispatch(10_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Empty(errors);
        Assert.Equal(30_100L * (3 + 2 + 5 + 1 + 2), tally.Sum);
        Assert.Equal(30_100, tally.WithInfo);
        Assert.True(allocated < 10_000, $"{allocated} bytes allocated dispatching 10,000 calls");
    }

    [Fact]
    public void A_call_made_inside_a_call_gets_its_own_arguments_and_every_component_hears_both()
    {
        var (kit, solo) = Offline("""
            { "name": "Parrot", "components": [ { "type": "NetworkView" }, { "type": "Echo" }, { "type": "EchoToo" } ] }
            """);
        using var _ = kit;
        var obj = On(solo, () => Nc(solo).Instantiate("Parrot", Vector3.Zero, Quaternion.Identity))!;
        On(solo, () => obj.GetComponent<NetworkView>()!.RPC("Say", RpcTarget.All, 1, "outer"));
        Assert.Equal(new[] { "first 1 outer", "first 2 inner", "second 2 inner", "second 1 outer" },
            obj.GetComponent<Echo>()!.Heard);
    }
}
