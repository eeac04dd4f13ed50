/*
 * Tests the build gun, which places a copy of the aimed prop against the face under the crosshair.
 * The first tests call BuildGun.Place and BuildGun.Face directly with numbers, without a world.
 * The single-player tests hang a frozen crate on the camera's ray in a HudWorld and run the build
 * command. The room tests do the same with CrateOnCrosshair, where the client that controls the
 * crate must move it and the builder must see it arrive. The command's reply gives the verdict,
 * and positions, owners or SettleCount confirm it.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Hud;
using Quarrytide.Game.Tests.Sandbox;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Tools;

public sealed class BuildGunTests
{
    private static readonly Vector3 Cube = Vector3.One;

    private static Quaternion Yaw(float degrees) => MathUtil.FromEuler(0, degrees, 0);

    /// <summary>
    /// Allows 1 mm of difference, since poses pass through quaternion arithmetic and are not
    /// bit-exact.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Aiming_at_the_top_of_an_unrotated_crate_puts_the_copy_its_height_above()
    {
        var pivot = new Vector3(3, 0, 5);
        // The centre lies 0.5 above the pivot, so the hit is (0.1, 0.5, -0.2) from it and up is
        // the closest axis. The copy then moves by the size along y, 1.5.
        Assert.True(BuildGun.Place(pivot, Quaternion.Identity, 0.5f, new Vector3(1, 1.5f, 1),
            pivot + new Vector3(0.1f, 1, -0.2f), out var at));
        Near(pivot + new Vector3(0, 1.5f, 0), at);
    }

    [Fact]
    public void On_a_crate_turned_45_degrees_the_front_face_takes_the_size_along_x_by_the_world_axis_test()
    {
        var pivot = new Vector3(0, 0, 10);
        var turned = Yaw(45);
        var forward = Vector3.Transform(Vector3.UnitZ, turned);
        var size = new Vector3(2, 1, 3);
        // Forward at 45 degrees is about (0.71, 0, 0.71), as close to world x as to world z. The
        // expected step is the x size 2, not the z size 3, though the face is the crate's own
        // front.
        Assert.True(BuildGun.Place(pivot, turned, 0.5f, size, pivot + new Vector3(0, 0.5f, 0) + forward * 0.5f,
            out var at));
        Near(pivot + forward * 2, at);
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0)]
    [InlineData(-1, 0, 0, -1, 0, 0)]
    [InlineData(0, 0, -1, 0, 0, -1)]
    [InlineData(0, -1, 0, 0, -1, 0)]
    // Exactly between forward and right the later (right) wins; between right and up, up.
    [InlineData(1, 0, 1, 1, 0, 0)]
    [InlineData(1, 1, 0, 0, 1, 0)]
    [InlineData(0, 1, -1, 0, 1, 0)]
    public void The_face_is_the_axis_closest_to_the_aim_and_the_later_one_on_a_tie(float dx, float dy, float dz,
        float fx, float fy, float fz)
    {
        var centre = new Vector3(0, 0.5f, 0);
        // The hit lies 0.4 times the given direction from the centre: (1, 0, 1) gives 0.4 along
        // both right and forward, which is a tie.
        var face = BuildGun.Face(Vector3.Zero, Quaternion.Identity, 0.5f, centre + new Vector3(dx, dy, dz) * 0.4f);
        Near(new Vector3(fx, fy, fz), face);
    }

    [Fact]
    public void A_zero_size_along_the_face_builds_nothing()
    {
        // The hit is on the top face, whose size y is 0; a copy moved by that would stand inside
        // the crate itself.
        Assert.False(BuildGun.Place(Vector3.Zero, Quaternion.Identity, 0.5f, new Vector3(1, 0, 1),
            new Vector3(0, 1, 0), out _));
    }

    /// <summary>A still crate with the given pose and size whose face the camera's centre ray hits.</summary>
    private static SceneObject StillCrate(HudWorld w, Vector3 pivot, Quaternion rotation,
        Vector3? size = null) => w.On(() =>
    {
        var crate = w.Host.Templates.Instantiate("PropsCrate", pivot, rotation)!;
        // Frozen, as the gravity gun leaves a prop, so it hangs where it was put.
        crate.GetComponent<ItemFunctions>()!.m_ObjectIsKinematic = true;
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        if (size is { } s) crate.GetComponent<ItemFunctions>()!.sizeSpawn = s;
        return crate;
    });

    private static Transform Camera(HudWorld w) => w.Player.s_FreeLookCamPlayer!.RigCamera!.Transform;

    /// <summary>
    /// Takes parentless objects only, so the result counts whole crates; the tests find the copy as
    /// the one that isn't their own crate.
    /// </summary>
    private static List<SceneObject> Crates(HudWorld w) =>
        w.On(() => w.Host.Objects.Active().Where(o => o.Parent == null && o.TemplateName == "PropsCrate").ToList());

    [Fact]
    public void In_single_player_a_press_places_a_copy_on_the_aimed_top_face_turned_as_the_crate_and_again_at_once()
    {
        using var w = new HudWorld();
        w.Run("look 10 30");
        w.Frames(30);
        var cam = Camera(w);
        var target = w.On(() => cam.Position + cam.Forward * 7);
        var turn = Yaw(10);
        // The pivot goes 1 below the target, which puts the top face of the 1 m crate on the ray,
        // and the copy's pivot exactly at the target.
        var crate = StillCrate(w, target - new Vector3(0, 1, 0), turn);
        w.Frames(2);
        Assert.Equal("build = placed", w.Run("build"));
        var copy = Crates(w).Single(c => c != crate);
        Near(target, w.On(() => copy.Transform.Position));
        // A dot product near 1 means equal rotations; 0.9999 leaves room for roughly 1.6 degrees.
        Assert.True(Quaternion.Dot(turn, w.On(() => copy.Transform.Rotation)) > 0.9999f,
            "the copy keeps the crate's rotation");
        // Single-player has no cooldown: the next press builds again.
        Assert.Equal("build = placed", w.Run("build"));
        Assert.Equal(3, Crates(w).Count);
    }

    [Fact]
    public void In_single_player_the_front_face_of_a_turned_crate_takes_the_copy_along_its_forward_by_its_x_size()
    {
        using var w = new HudWorld();
        w.Run("look 0 0");
        w.Frames(30);
        var cam = Camera(w);
        var (eye, ahead) = w.On(() => (cam.Position, cam.Forward));
        // At 225 degrees forward is about (-0.71, 0, -0.71), so this face looks back towards a
        // camera that looks along z.
        var turned = Yaw(225);
        var forward = Vector3.Transform(Vector3.UnitZ, turned);
        // The ray passes a little left of the centre, so it meets the face the crate's forward looks out of.
        var pivot = eye + ahead * 8 + new Vector3(0.25f, -0.5f, 0);
        var crate = StillCrate(w, pivot, turned, new Vector3(2, 1, 3));
        w.Frames(2);
        Assert.Equal("build = placed", w.Run("build"));
        var copy = Crates(w).Single(c => c != crate);
        Near(pivot + forward * 2, w.On(() => copy.Transform.Position));
    }

    [Theory]
    [InlineData("PropsBarrel")]
    [InlineData("Car01")]
    public void A_prop_that_is_not_buildable_or_a_vehicle_under_the_crosshair_builds_nothing(string template)
    {
        using var w = new HudWorld();
        w.Run("look 0 20");
        w.Frames(30);
        var cam = Camera(w);
        var target = w.On(() => cam.Position + cam.Forward * 9);
        w.Do(() =>
        {
            var o = w.Host.Templates.Instantiate(template, target - new Vector3(0, 0.6f, 0), Quaternion.Identity)!;
            o.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        w.Frames(2);
        // Includes the object just created, so an equal count after the press shows that nothing
        // was added.
        int before = w.On(() => w.Host.Objects.Active().Count(o => o.Parent == null && o.Tag is "Item" or "Car"));
        Assert.Equal("build = refused not-buildable", w.Run("build"));
        w.Frames(2);
        Assert.Equal(before, w.On(() => w.Host.Objects.Active().Count(o => o.Parent == null
            && o.Tag is "Item" or "Car")));
        // A negative pitch looks up into the sky, which separates having no target from having an
        // unsuitable one.
        w.Run("look 0 -60");
        w.Frames(30);
        Assert.Equal("build = refused no-aim", w.Run("build"));
    }

    /// <summary>
    /// <paramref name="builder"/> asks for a crate; once it has settled, the client that controls it holds it still
    /// with its top face under the builder's crosshair, and the builder sees it there.
    /// </summary>
    private static void CrateOnCrosshair(SandboxRoom room, GameHost builder, GameHost controller)
    {
        // A spot of open grass, so no scenery of the map stands between the crosshair and the crate.
        Quarrytide.Game.Tests.Building.Carts.Stand(builder, 3, 6, 0, 10);
        room.Kit.RunFrames(5);
        // The reply is "spawned" or "requested" depending on the room's mode and on who asks, so
        // only its start is checked.
        Assert.StartsWith("spawn = ", room.Run(builder, "spawn PropsCrate"));
        // The room must hold no other prop, because the Single calls below throw on a second one.
        Assert.Equal(1, room.SettleCount());
        var at = On(builder, () =>
        {
            var cam = Own(builder).s_FreeLookCamPlayer!.RigCamera!.Transform;
            return cam.Position + cam.Forward * 7 - new Vector3(0, 1, 0);
        });
        On(controller, () =>
        {
            // Moved on the controlling client, whose pose is the one that reaches the builder.
            var crate = Props(controller).Single();
            crate.GetComponent<ItemFunctions>()!.m_ObjectIsKinematic = true;
            crate.GetComponent<Rigidbody>()!.IsKinematic = true;
            crate.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            return 0;
        });
        room.Kit.Require(() => On(builder, () => Vector3.Distance(Props(builder).Single().Transform.Position,
            at) < 0.01f),
            "the builder sees the crate under the crosshair");
        room.Kit.RunFrames(40);
    }

    [Fact]
    public void In_a_free_building_room_a_player_not_master_gets_a_room_prop_from_the_master_and_waits_the_cooldown()
    {
        using var room = new SandboxRoom(players: 2);
        CrateOnCrosshair(room, room.Bob, room.Alice);
        Assert.Equal("build = requested", room.Run(room.Bob, "build"));
        Assert.Equal("build = refused cooldown", room.Run(room.Bob, "build"));
        // The aimed crate plus one copy: the press refused for cooldown adds none.
        Assert.Equal(2, room.SettleCount());
        foreach (var host in room.Hosts)
            Assert.All(Props(host), p => Assert.True(On(host, () => p.GetComponent<NetworkView>()!.IsRoomObject)));
        room.Kit.RunFrames(40);
        Assert.Equal("build = requested", room.Run(room.Bob, "build"));
        Assert.Equal(3, room.SettleCount());
    }

    [Fact]
    public void In_a_room_the_build_gun_refuses_at_the_props_limit_and_when_dead()
    {
        // With a limit of 1 the aimed crate alone fills the room.
        using var room = new SandboxRoom(maxProps: 1, players: 2);
        CrateOnCrosshair(room, room.Bob, room.Alice);
        Assert.Equal("build = refused limit", room.Run(room.Bob, "build"));
        Assert.Equal(1, room.SettleCount());

        // A second room with the default limit, so the full room can't be the reason for the
        // refusal below.
        using var other = new SandboxRoom(players: 2);
        CrateOnCrosshair(other, other.Bob, other.Alice);
        other.Run(other.Bob, "damage 500");
        other.Kit.RunFrames(5);
        Assert.Equal("build = refused dead", other.Run(other.Bob, "build"));
        Assert.Equal(1, other.SettleCount());
    }

    [Fact]
    public void In_a_private_building_room_the_copy_belongs_to_the_builder()
    {
        using var room = new SandboxRoom(mode: GameModes.Private, players: 2);
        CrateOnCrosshair(room, room.Bob, room.Bob);
        Assert.Equal("build = placed", room.Run(room.Bob, "build"));
        Assert.Equal(2, room.SettleCount());
        // Bob's actor number is read on his client and compared with the owner alice sees, for the
        // aimed crate and its copy.
        int bob = NetKit.Nc(room.Bob).LocalActorNumber;
        Assert.All(Props(room.Alice), p => Assert.Equal(bob, On(room.Alice,
            () => p.GetComponent<NetworkView>()!.OwnerActorNr)));
    }
}
