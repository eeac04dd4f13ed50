/*
 * Builds models on a ModelStage, which has a host, camera and model list apart from the owner's,
 * and checks that the two stay separate. Owner prepares a game host with one template and a named
 * layer, and each test opens a stage on it. The tests then cover building part of a template,
 * framing it for the camera and clearing the stage.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Rendering;

public sealed class ModelStageTests
{
    /// <summary>
    /// The offsets on Slot and Gadget are non-zero so that a part built with them would visibly
    /// miss the origin.
    /// </summary>
    private const string Templates = """
    [
      { "name": "Rack", "components": [ { "type": "MeshRenderer", "Size": [4, 0.2, 0.2] } ],
        "children": [
          { "name": "Slot", "position": [9, 9, 9], "children": [
            { "name": "Gadget", "position": [1, 2, 3], "components": [ { "type": "MeshRenderer", "Size": [2, 0.5, 0.5] } ],
              "children": [ { "name": "Tip", "position": [1, 0, 0], "components": [ { "type": "MeshRenderer", "Size": [0.2, 0.2, 0.2] } ] } ] }
          ] }
        ] }
    ]
    """;

    private static GameHost Owner()
    {
        var content = new ContentLibrary();
        content.LoadTemplates(Templates);
        var host = TestHosts.Create(content);
        host.LayerNames.Name(12, "Weapon");
        return host;
    }

    [Fact]
    public void A_part_of_a_template_is_built_alone_at_the_stage_s_origin_and_nothing_reaches_the_owner_s_scene()
    {
        using var owner = Owner();
        using var stage = new ModelStage(owner);

        // The path starts below the template's root, so Rack itself is not part of it.
        var gadget = stage.InstantiatePart("Rack", "Slot/Gadget")!;

        // With all offsets kept, the gadget would stand at (10, 11, 12); its own (1, 2, 3) is
        // dropped as well.
        Assert.Equal(("Gadget", Vector3.Zero), (gadget.Name, gadget.Transform.Position));
        Assert.NotNull(gadget.FindChild("Tip"));
        Assert.Same(stage.Host, gadget.Host);
        Assert.Empty(owner.Objects.All());
        Assert.Equal(0, owner.Renderables.Meshes.Count);
        // One mesh each for Gadget and Tip; Rack's bar is not built.
        Assert.Equal(2, stage.Host.Renderables.Meshes.Count);
        Assert.Equal("Weapon", stage.Host.LayerNames.LayerToName(12));
        Assert.Null(stage.InstantiatePart("Rack", "Slot/Nothing"));
        Assert.Null(stage.Instantiate("NoSuchTemplate"));
        // The two failed requests returned null and must not have added anything.
        Assert.Single(stage.Models);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(137f)]
    public void A_model_framed_for_turning_stays_in_view_at_every_turn(float yaw)
    {
        using var owner = Owner();
        using var stage = new ModelStage(owner);
        var gadget = stage.InstantiatePart("Rack", "Slot/Gadget")!;
        // Framing happens once, before the turn, and is not repeated, so this one camera distance
        // has to suit every yaw.
        stage.Frame(new Vector3(0.9f, 0.45f, 1.2f), 1.05f, Vector3.Zero);

        gadget.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);

        Assert.True(stage.Bounds(out var min, out var max));
        var cam = stage.Camera;
        float half = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks min or max on one axis: i = 5 gives max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = cam.WorldToViewPoint(corner);
            Assert.True(v.Z > cam.NearClip && v.Z < cam.FarClip, $"corner {corner} at depth {v.Z}");
            // At depth Z the view reaches Z * tan(FOV / 2) above and below its centre; the 1.001
            // absorbs rounding.
            Assert.True(MathF.Abs(v.Y) <= v.Z * half * 1.001f, $"corner {corner} above or below the view at {yaw} degrees");
        }
    }

    [Fact]
    public void Clearing_the_stage_takes_its_models_away_at_once_and_keeps_the_camera()
    {
        using var owner = Owner();
        using var stage = new ModelStage(owner);
        var made = stage.Add("Box", o => o.AddComponent<MeshRenderer>());
        stage.InstantiatePart("Rack", "Slot/Gadget");
        // Read after both models are added, so only Clear can account for the rise.
        int version = stage.Version;

        stage.Clear();

        Assert.True(made.IsDestroyed);
        Assert.Empty(stage.Models);
        Assert.Equal(0, stage.Host.Renderables.Meshes.Count);
        Assert.False(stage.Camera.IsDestroyed);
        Assert.True(stage.Version > version);
        Assert.False(stage.Bounds(out _, out _));
    }
}
