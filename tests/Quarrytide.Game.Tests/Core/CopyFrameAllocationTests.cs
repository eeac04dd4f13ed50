using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Tests.Player;
using Quarrytide.Game.Tests.Vehicles;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Core;

/// <summary>
/// What a room client draws for the others' objects runs every frame: a copied car's wheels find the road below
/// them, a copied character looks for ground under its feet. Once warm, those frames allocate (next to) nothing.
/// </summary>
public class CopyFrameAllocationTests
{
    // Far below what the ray casts of a few frames made each (a dictionary and arrays per ray, ~1 KB a wheel),
    // and above what the runtime itself may allocate now and then.
    private const long Bound = 2048;

    /// <summary>The least that <paramref name="frames"/> frames allocated over three passes: a steady allocation
    /// shows in every pass, a one-off of the runtime's in one.</summary>
    private static long Allocated(GameHost host, int frames)
    {
        long least = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_copied_car_poses_its_wheels_without_allocating()
    {
        using var w = new DrivingWorld("Car01", drive: false);
        using (w.Host.Enter()) w.Body.IsKinematic = true;
        var wheels = w.Get<VehicleWheels>();
        w.Frames(120);

        long allocated = Allocated(w.Host, 60);

        var tyre = wheels.m_Wheels[0].SceneObject.Children[0].Transform;
        Assert.True(tyre.Position.Y is > 0.3f and < 0.42f, $"the copy's tyre stands on the road ({tyre.Position.Y})");
        Assert.True(allocated < Bound, $"60 frames of a copied car allocated {allocated} B");
    }

    [Fact]
    public void A_character_without_its_motor_checks_the_ground_without_allocating()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Motor.Enabled = false;
        var character = w.Player.GetComponent<Quarrytide.Game.Player.ThirdPersonCharacter>()!;
        w.Frames(120);

        long allocated = Allocated(w.Host, 60);

        Assert.True(character.m_IsGrounded, "the ray found the ground under the feet");
        Assert.True(allocated < Bound, $"60 frames of a character without its motor allocated {allocated} B");
    }
}
