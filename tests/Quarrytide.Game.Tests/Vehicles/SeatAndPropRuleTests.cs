/*
 * Checks the rules for vehicle seats, for the ownership filter of the spawn catalogue, for trigger
 * and tag reports, and for where a spawned object may appear. Each test builds its own PlayerWorld
 * and enters its host around direct calls on game objects. Where a result needs simulated time,
 * the block is left, frames are run, and the outcome is read afterwards. The spawn tests go
 * through Main.SpawnObject and judge it by LastSpawn or by the root objects that exist afterwards.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Player;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Vehicles;

public class SeatAndPropRuleTests
{
    /// <summary>
    /// An empty entry is a free seat and the first one is the driver's. Those who stay keep their
    /// order and move forward, and the list keeps its length: when A leaves "A,B,,C" the result is
    /// "B,C,,". A name that is not aboard removes nobody, yet the gap still closes.
    /// </summary>
    [Theory]
    [InlineData("A,B,,C", "A", "B,C,,")]
    [InlineData("A,B,,C", "C", "A,B,,")]
    [InlineData("A,B,,C", "Z", "A,B,C,")]
    [InlineData(",,,", "A", ",,,")]
    public void Leaving_a_seat_closes_up_the_others_towards_the_driver_s_seat(string seats, string leaving, string after)
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter())
        {
            var car = w.Host.Templates.Instantiate("Car01", new Vector3(20, 1, 0), Quaternion.Identity)!.GetComponent<CarFunctions>()!;
            // Replaces the whole list, so the case does not depend on how many seats the template
            // has.
            car.playerInCar = seats.Split(',').ToList();
            car.ExitCar(leaving);
            Assert.Equal(after, string.Join(",", car.playerInCar));
        }
    }

    [Fact]
    public void A_seat_is_taken_once_per_name_and_not_beyond_the_seats()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter())
        {
            var bike = w.Host.Templates.Instantiate("Bike01", new Vector3(20, 1, 0), Quaternion.Identity)!.GetComponent<BikeFunction>()!;
            Assert.Equal(2, bike.playerInCar.Count);
            // The first A takes a seat, the second changes nothing, B takes the last one and C
            // finds none left.
            foreach (var n in new[] { "A", "A", "B", "C" }) bike.SitDownCar(n);
            Assert.Equal(["A", "B"], bike.playerInCar);
            // This counts the people aboard, whereas the list's Count gives the seats; here both
            // happen to be 2.
            Assert.Equal(2, bike.PlayerInVechileCurrent());
        }
    }

    [Fact]
    public void The_spawn_catalogue_hides_what_is_not_owned_and_the_checkpoint_says_when_entered()
    {
        using var w = new PlayerWorld();
        SceneObject owned, notOwned, odd;
        using (w.Host.Enter())
        {
            w.Host.SecurePrefs.SetInt("Car01", 1);
            // Only the 1 stored for Car01 counts as owned here. The 2 for Car02 hides it, and so
            // does the lack of any value set for AirCraft01.
            w.Host.SecurePrefs.SetInt("Car02", 2);
            owned = new SceneObject("Car01");
            notOwned = new SceneObject("Car02");
            odd = new SceneObject("AirCraft01");
            var check = new SceneObject("Catalogue").AddComponent<CheckForHave>();
            // The list is filled before any frame runs, so the component already has its entries
            // when the frames below let it act.
            check.m_CheckItemCar =
            [
                new CheckItem { nameObject = "Car01", m_object = owned }, new CheckItem { nameObject = "Car02", m_object = notOwned },
                new CheckItem { nameObject = "AirCraft01", m_object = odd },
            ];
            var gate = new SceneObject("Gate");
            // The gate is placed around the player, so he is inside the trigger without having to
            // walk.
            gate.Transform.Position = w.Position + new Vector3(0, 1, 0);
            gate.AddComponent<BoxCollider>().IsTrigger = true;
            gate.AddComponent<Checkpoint>();
        }
        w.Frames(3);
        Assert.True(owned.ActiveSelf);
        Assert.False(notOwned.ActiveSelf);
        Assert.False(odd.ActiveSelf);
        // Once it has done its filtering the component must be gone from the scene.
        Assert.Empty(SceneObjectComponents<CheckForHave>(w.Host));
        Assert.Contains("Activate", w.Host.Log.Texts);
    }

    private static CheckForHave[] SceneObjectComponents<T>(GameHost host)
    {
        // The search takes no host as an argument, so the host has to be entered around it.
        using (host.Enter()) return SceneObject.FindObjectsOfType<CheckForHave>();
    }

    [Fact]
    public void An_object_with_a_tag_outside_the_list_is_reported_and_a_prop_takes_its_catalogue_name()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter())
        {
            var odd = new SceneObject("Odd") { Tag = "Airplane" };
            // No frame is run in this test, so the report must come from adding the component and
            // not from a later update.
            odd.AddComponent<ItemFunctions>();
            var crate = w.Host.Templates.Instantiate("PropsCrate", new Vector3(4, 0, 4), Quaternion.Identity)!;
            Assert.Equal("PropsCrate", crate.Name);
        }
        Assert.Contains("unknown tag on Odd", w.Host.Log.Texts);
    }

    [Theory]
    [InlineData("PropsCrate", true)]
    [InlineData("Car01", true)]
    [InlineData("Tank01", false)]
    [InlineData("Crate", false)]
    public void Single_player_spawns_props_and_vehicles_where_the_camera_looks_but_no_tank(string name, bool spawns)
    {
        using var w = new PlayerWorld();
        // A positive pitch looks down, so the aim meets the ground ahead of the player.
        w.Run("look 0 35");
        w.Frames(2);
        using (w.Host.Enter()) w.Main.SpawnObject(name);
        w.Frames(2);
        using (w.Host.Enter())
        {
            // Only root objects count; a part inside another object that came from the same
            // template is left out.
            var made = w.Host.Objects.Active().Where(o => o.TemplateName == name && o.Parent == null).ToList();
            Assert.Equal(spawns ? 1 : 0, made.Count);
            // Above 0.999 the object leans by less than about 2.6 degrees. Vehicles are exempt
            // from this check.
            if (spawns && name.StartsWith("Props"))
                Assert.True(Vector3.Transform(Vector3.UnitY, made[0].Transform.Rotation).Y > 0.999f, "props stand upright");
        }
        Assert.True(w.Main.b_ReadyToSpawn, "single-player has no cooldown");
    }

    [Fact]
    public void Pointing_at_the_sky_spawns_nothing()
    {
        using var w = new PlayerWorld();
        // A negative pitch looks up, where the aim ray finds nothing to put the object on.
        w.Run("look 0 -60");
        w.Frames(2);
        using (w.Host.Enter()) w.Main.SpawnObject("PropsCrate");
        Assert.Equal(SpawnOutcome.NoAim, w.Main.LastSpawn);
    }

    [Theory]
    [InlineData("PropsCrate")]
    [InlineData("Car01")]
    public void With_the_camera_pulled_into_the_character_the_spawn_lands_ahead_and_not_on_the_player(string name)
    {
        using var w = new PlayerWorld();
        Vector3 at;
        using (w.Host.Enter())
        {
            // The camera sits just behind the character's back at chest height, looking ahead and down through him.
            var body = w.Main.Transform;
            // Kept from before the spawn, because the distance at the end is measured from where
            // the player stood.
            at = body.Position;
            var cam = Camera.Main!.Transform;
            cam.Position = at + new Vector3(0, 1.3f, 0) - body.Forward * 0.5f;
            var through = at + new Vector3(0, 1.0f, 0);
            // The ray drops 0.3 m over the 0.5 m to his body, about 31 degrees. On level ground at
            // his feet it lands some 2.17 m ahead of the camera, 1.67 m past him, which the 1.4 m
            // limit below leaves room for.
            cam.Rotation = MathUtil.LookRotation(Vector3.Normalize(through - cam.Position));
            var hits = Physics.RaycastAll(cam.Position, cam.Forward, 40f);
            // Guards the setup: unless the first thing hit is the player himself, the test would
            // pass without trying the case it is for.
            Assert.True(hits.Length > 0 && hits[0].SceneObject.Root == w.Main.SceneObject.Root,
                "the aim passes through his body: " + string.Join(", ", hits.Select(h => h.SceneObject.Name)));
            w.Main.SpawnObject(name);
        }
        Assert.Equal(SpawnOutcome.Spawned, w.Main.LastSpawn);
        using (w.Host.Enter())
        {
            // Single also fails the test if the object was spawned twice.
            var made = w.Host.Objects.Active().Single(o => o.TemplateName == name && o.Parent == null);
            var p = made.Transform.Position;
            float across = new Vector2(p.X - at.X, p.Z - at.Z).Length();
            Assert.True(across > 1.4f, $"{name} appeared {across:0.00} m from the player, on him");
        }
    }
}
