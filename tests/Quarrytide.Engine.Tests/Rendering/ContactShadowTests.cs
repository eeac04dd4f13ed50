/*
 * Moves a walker around a small scene and checks the spot its ContactShadow draws below it. Each
 * move is followed by at least one frame, because the spot's height, opacity and visibility are
 * read only after the host has run.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Rendering;

public class ContactShadowTests
{
    [Fact]
    public void The_spot_lies_on_the_surface_under_the_object_fades_as_it_rises_and_hides_over_nothing()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var ground = new SceneObject(host, "Ground");
        // The box is 1 high and centred at -0.5, so its top lies at Y 0. The crate's top lies at Y
        // 1 in the same way.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = new SceneObject(host, "Crate");
        crate.Transform.Position = new Vector3(4, 0.5f, 0);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var walker = new SceneObject(host, "Walker") { Layer = 8 };
        walker.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f); // its own body is not the ground
        walker.Transform.Position = new Vector3(0, 0.05f, 0);
        var shadow = walker.AddComponent<ContactShadow>();
        host.RunFrames(2);

        var spot = shadow.Spot!;
        Assert.True(spot.Enabled);
        Assert.InRange(spot.Transform.Position.Y, 0f, 0.05f);
        Assert.InRange(spot.Color.A, shadow.Opacity * 0.95f, shadow.Opacity); // feet a hair above the ground
        Assert.Equal(0, spot.Transform.Position.X, 3);

        walker.Transform.Position = new Vector3(4, 1.05f, 0); // on the crate
        host.RunFrames(1);
        Assert.InRange(spot.Transform.Position.Y, 1f, 1.05f);

        walker.Transform.Position = new Vector3(0, 2f, 0); // half way up to the fade height
        host.RunFrames(1);
        Assert.InRange(spot.Color.A, shadow.Opacity * 0.3f, shadow.Opacity * 0.7f);

        // The ground reaches only from X -10 to 10.
        walker.Transform.Position = new Vector3(40, 1f, 0); // off the edge: nothing below
        host.RunFrames(1);
        Assert.False(spot.Enabled);

        walker.Transform.Position = new Vector3(0, 0.05f, 0);
        host.RunFrames(1);
        Assert.True(spot.Enabled);
        // No frame runs before the next check, so switching the walker off must hide the spot at
        // once.
        walker.SetActive(false);
        Assert.False(spot.Enabled);
    }
}
