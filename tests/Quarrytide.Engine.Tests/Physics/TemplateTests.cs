/*
 * Loads JSON templates and checks that their values reach live physics components. The text goes
 * into a ContentLibrary, a GameHost instantiates the named templates, and the test first reads
 * fields back and then runs frames, so that the shapes are also proved by a crate landing on a
 * height field. MaskHolder exists to try the different ways of writing a layer mask in JSON.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

/// <summary>A component with a layer mask field, as game templates write them (set by the template loader).</summary>
#pragma warning disable CS0649
internal sealed class MaskHolder : Component
{
    public LayerMask Blast;
    public LayerMask Single;
    /// <summary>
    /// Filled from a plain number taken as the mask's bits: 5 sets bits 0 and 2.
    /// </summary>
    public LayerMask Bits;
}
#pragma warning restore CS0649

public class TemplateTests
{
    private const string Templates = """
    [
      {
        "name": "TestCrate", "layer": "Item",
        "components": [
          { "type": "BoxCollider", "Size": [1, 0.5, 2], "Center": [0, 0.25, 0] },
          { "type": "Rigidbody", "Mass": 20, "Drag": 0.5, "FreezeRotation": true },
          { "type": "MaskHolder", "Blast": ["Default", "Item", "Vechiles"], "Single": "Player", "Bits": 5 }
        ],
        "children": [
          { "name": "Pickup", "position": [0, 1, 0],
            "components": [ { "type": "SphereCollider", "Radius": 1.5, "IsTrigger": true } ] }
        ]
      },
      {
        "name": "TestWheel",
        "components": [ { "type": "WheelCollider", "Radius": 0.3, "SuspensionDistance": 0.2, "Spring": 20000, "SidewaysStiffness": 1.5 } ]
      },
      {
        "name": "TestField",
        "components": [ { "type": "TerrainCollider", "SamplesX": 2, "SamplesZ": 2, "CellSize": 10, "Heights": [0, 0, 0, 0] } ]
      }
    ]
    """;

    [Fact]
    public void Templates_set_physics_fields_by_name()
    {
        var content = new ContentLibrary();
        content.LoadTemplates(Templates, "test");
        using var host = new GameHost(new HostOptions { Name = "templates", Content = content, Output = TextWriter.Null });
        // Layers are registered before the first Instantiate because the templates refer to them
        // by name.
        Layers.Register(host);
        using var scope = host.Enter();
        // Two by two samples with 10 m cells make one square of 10 m, so this corner position puts
        // its middle under the crate.
        var field = host.Templates.Instantiate("TestField", new Vector3(-5, 0, -5), Quaternion.Identity)!;
        var crate = host.Templates.Instantiate("TestCrate", new Vector3(0, 3, 0), Quaternion.Identity)!;

        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.Equal(20f, rb.Mass);
        Assert.True(rb.FreezeRotation);
        Assert.Equal(new Vector3(1, 0.5f, 2), crate.GetComponent<BoxCollider>()!.Size);
        var pickup = crate.FindChild("Pickup")!.GetComponent<SphereCollider>()!;
        Assert.True(pickup.IsTrigger);
        Assert.Same(rb, pickup.AttachedRigidbody);
        var wheel = host.Templates.Instantiate("TestWheel", new Vector3(50, 0, 50), Quaternion.Identity)!.GetComponent<WheelCollider>()!;
        Assert.Equal(20000f, wheel.Spring);
        Assert.Equal(1.5f, wheel.SidewaysStiffness);

        var masks = crate.GetComponent<MaskHolder>()!;
        Assert.Equal(Layers.Mask("Default", "Item", "Vechiles"), masks.Blast.Value);
        Assert.True(masks.Single.Contains(Layers.Player));
        Assert.Equal(5, (int)masks.Bits);

        host.RunFrames(100);
        // The crate rests on the template's height field: box bottom (centre 0.25 up, 0.5 tall) at y = 0.
        Assert.InRange(crate.Transform.Position.Y, -0.03f, 0.03f);
        // Triggers are ignored because the pickup sphere reaches about 2.5 m up and could be hit
        // before the crate.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, LayerMask.GetMask("Item"), QueryTriggerInteraction.Ignore));
        Assert.Same(crate, hit.SceneObject);
        // At (2, 2) the ray passes clear of the crate and of the 1.5 m pickup sphere, so the field
        // is what lies last along it.
        Assert.Same(field.GetComponent<TerrainCollider>(), Engine.Physics.RaycastAll(new Vector3(2, 10, 2), -Vector3.UnitY)[^1].Collider);
    }
}
