/*
 * Measures the managed memory that stepping a populated scene allocates, and requires it to be
 * zero after a warm-up. The scene mixes resting boxes, a trigger with a ball in it, a character, a
 * HUD under the pointer and a Ticker that keeps sequences, repeating calls and updates going.
 * Ticker reuses its wait objects, so an allocation counted in the measured steps is not of its
 * making.
 */
using System.Collections;
using System.Numerics;
using Quarrytide.Engine.Tests.Physics;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A busy component whose own code allocates nothing once running: the frame's allocations are the engine's.</summary>
public sealed class Ticker : Component
{
    /// <summary>
    /// Built once and yielded again on each pass; a new wait inside the loop would allocate and
    /// spoil the measurement.
    /// </summary>
    private readonly WaitForSeconds _second = new(0.1f);
    private WaitWhile? _whileEven;
    public int Ticks, Calls, Frames;

    protected internal override void Start()
    {
        _whileEven = new WaitWhile(() => Frames % 2 == 0);
        StartSequence("tick", Tick());
        StartSequence("nested", Nested());
        InvokeRepeating(nameof(Call), 0.05f, 0.05f);
    }

    protected internal override void Update() => Frames++;

    public void Call() => Calls++;

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return _second;
            yield return _whileEven;
            yield return WaitForFixedUpdate.Instance;
            Ticks++;
        }
    }

    /// <summary>
    /// The inner loop has no end, so this sequence stays waiting on it and keeps nested waiting
    /// under test. Both Tick loops add to the same Ticks.
    /// </summary>
    private IEnumerator Nested()
    {
        var inner = StartSequence("inner", Tick());
        yield return inner;
    }
}

public class FrameAllocationTests
{
    [Fact]
    public void A_frame_at_rest_allocates_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        s.Ground();
        for (int i = 0; i < 60; i++)
        {
            // Ten boxes to a row, 1.5 apart so that none touch: i = 25 lands at x = 5 * 1.5 - 7 =
            // 0.5, z = 2 * 1.5 - 4 = -1.
            var box = s.Box("Box" + i, new Vector3(i % 10 * 1.5f - 7, 0.5f, i / 10 * 1.5f - 4));
            box.SceneObject.AddComponent<MeshRenderer>();
        }
        var zone = s.StaticBox("Zone", new Vector3(12, 1, 0), new Vector3(3, 2, 3), Layers.Trigger);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Ball("Inside", new Vector3(12, 0.5f, 0), 0.4f);
        var walker = new SceneObject("Walker") { Layer = Layers.Player };
        walker.Transform.Position = new Vector3(-12, 0.01f, 0);
        walker.AddComponent<CharacterMotor>();
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        // A HUD: the event system finds the widget under the pointer every frame.
        var hud = new SceneObject("Hud");
        hud.AddComponent<Quarrytide.Engine.UI.UICanvas>();
        hud.AddComponent<Quarrytide.Engine.UI.AlphaGroup>().Alpha = 0.9f;
        for (int i = 0; i < 5; i++)
        {
            var item = new SceneObject("Item" + i);
            item.SetParent(hud, keepWorld: false);
            item.AddComponent<Quarrytide.Engine.UI.Panel>();
            item.AddComponent<Quarrytide.Engine.UI.Button>();
        }
        s.Host.Input.PointerPosition = new Vector2(640, 360);
        s.Steps(600);

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(120);
        // Taken before the asserts, because building their message allocates too. The counter
        // covers this thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ticker.Ticks > 10 && ticker.Calls > 100, $"the ticker ran ({ticker.Ticks} ticks, {ticker.Calls} calls)");
        Assert.Equal(0, allocated);
    }
}
