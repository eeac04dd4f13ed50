using System.Globalization;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Tests.Hud;
using Quarrytide.Game.Vehicles;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Vehicles;

/// <summary>
/// Every vehicle the shop sells, as a player meets it: owned, it is in the spawn catalogue with its picture; spawned
/// on a map it stands on its wheels or skids; boarded, it drives as its kind should.
/// </summary>
public class VehicleTemplateTests(ITestOutputHelper output)
{
    /// <summary>Every vehicle the shop sells and every vehicle template: both must name the same vehicles.</summary>
    public static TheoryData<string> VehicleTemplates()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(ContentLibrary.Default.FindTemplate("ShopPanel")!, names);
        names.UnionWith(ContentLibrary.Default.TemplateNames);
        var data = new TheoryData<string>();
        foreach (var n in names)
            if (SpawnCatalogue.VehiclePrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))) data.Add(n);
        return data;

        static void Collect(ObjectSpec node, SortedSet<string> into)
        {
            if (node.Components.Any(c => c.Type == "ShopParamItems")) into.Add(node.Name);
            foreach (var c in node.Children) Collect(c, into);
        }
    }

    [Theory]
    [MemberData(nameof(VehicleTemplates))]
    public void An_owned_vehicle_is_offered_with_its_picture_spawns_on_the_map_stands_and_drives(string template)
    {
        var spec = ContentLibrary.Default.FindTemplate(template);
        Assert.True(spec != null, $"the shop sells {template}, which has no template to spawn");
        // A model made from another of its family carries the family's tag.
        while (spec.Tag == null && spec.Template != null) spec = ContentLibrary.Default.FindTemplate(spec.Template)!;
        var tag = spec.Tag;
        // Aircraft take off from the desert airport's runway (along z at x = 0); the rest go on the green hills'
        // road (along z at x = 0, flat for 75 m around the crossing).
        bool aircraft = tag == "AirCraft";
        using var w = new HudWorld(h => h.SecurePrefs.SetInt(template, 1), aircraft ? "f_DesertAirport" : "f_GreenMap");
        // The map's parked city vehicles stand on the road and runway driven along here: they go.
        w.Do(() =>
        {
            foreach (var city in SceneObject.Find("CityVehicles")!.Children.ToArray()) SceneObject.Destroy(city);
            w.Player.Transform.Position = new Vector3(0, 0.05f, aircraft ? -112 : -46);
        });
        w.Frames(20);
        w.Run("look 0 20");
        w.Frames(10);

        SceneObject vehicle;
        if (tag == "Tank")
        {
            // Tanks spawn only in rooms: the room's catalogue offers them, the single-player one leaves them out.
            IReadOnlyList<string> Offered(bool single) =>
                w.On(() => SpawnCatalogue.Of(w.Host, CatalogueGroup.Vehicles, single));
            Assert.Contains(template, Offered(false));
            Assert.DoesNotContain(template, Offered(true));
            vehicle = w.On(() => w.Host.Templates.Instantiate(template, new Vector3(0, 3, -38), Quaternion.Identity)!);
        }
        else
        {
            w.Do(() =>
            {
                w.Hud.ToggleSpawnMenu();
                w.Hud.ShowGroup(CatalogueGroup.Vehicles);
            });
            Assert.Contains(template, w.On(() => w.Hud.ShownTemplates));
            var entry = w.On(() => w.Hud.PropsMenu!.GetComponentsInChildren<Button>()
                .Single(b => b.SceneObject.Name == template));
            Assert.Equal(template, w.On(() => entry.GetComponentInChildren<Image>()!.TemplatePicture));
            w.Do(entry.Click);
            w.Do(() => w.Hud.ToggleSpawnMenu());
            w.Frames(2);
            vehicle = w.On(() => w.Host.Objects.Active().Single(o => o.Parent == null && o.TemplateName == template));
        }
        w.Seconds(3);
        Assert.Empty(w.Host.Exceptions);
        var body = vehicle.GetComponent<Rigidbody>()!;
        var t = vehicle.Transform;
        Assert.True(t.Up.Y > 0.97f, $"{template} stands tilted: up {t.Up}");
        Assert.True(body.Velocity.Length() < 0.3f, $"{template} has not come to rest: {body.Velocity}");
        // Wheeled vehicles stand on every wheel, helicopters on their skids (not on their bellies or tails).
        var wheels = vehicle.GetComponentsInChildren<WheelCollider>();
        if (wheels.Length > 0)
            Assert.All(wheels, wheel =>
                Assert.True(wheel.IsGrounded, $"{template}'s {wheel.SceneObject.Name} is in the air"));
        else
            Assert.True(vehicle.GetComponent<HelicopterController>() != null && t.Position.Y < 0.4f,
                $"{template} rests at {t.Position}");

        // Look at the vehicle (the camera swings round the character as it turns, so aim again from where it went).
        for (int i = 0; i < 3; i++)
        {
            w.Do(() =>
            {
                var d = t.Position + new Vector3(0, 0.7f, 0) - Camera.Main!.Transform.Position;
                float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
                float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
                w.Run(string.Create(CultureInfo.InvariantCulture, $"look {yaw:0.###} {pitch:0.###}"));
            });
            w.Frames(5);
        }
        w.Run("board");
        w.Frames(30);
        Assert.True(w.Player.m_InCar && w.Player.b_ImDriver, $"{template} was not boarded as its driver");
        Assert.Contains($"vehicle.name = {template}", w.Run("vehicle"));

        var start = t.Position;
        float yaw0 = t.EulerAngles.Y;
        double seconds = double.NaN;
        float Kmh() => body.Velocity.Length() * 3.6f;
        double Until(Func<bool> done, double most)
        {
            double t0 = w.Host.Time.Time;
            while (w.Host.Time.Time - t0 < most && !done()) w.Frames(1);
            return done() ? w.Host.Time.Time - t0 : double.NaN;
        }
        switch (tag)
        {
            case "Car":
            case "Bike":
                w.Run("drive 1 0");
                seconds = Until(() => Kmh() >= 60, 12);
                Assert.InRange(seconds, 1.5, 9);
                Assert.True(t.Up.Y > 0.9f, $"{template} did not stay on its wheels at 60 km/h");
                break;
            case "Tank":
                w.Run("drive 0 1");
                w.Seconds(3);
                float turned = MathF.Abs(MathUtil.WrapSigned(t.EulerAngles.Y - yaw0));
                var moved = t.Position - start;
                moved.Y = 0;
                Assert.True(turned > 45f, $"{template} turned only {turned} degrees in 3 s");
                Assert.True(moved.Length() < 1.5f, $"{template} wandered {moved.Length()} m turning on the spot");
                seconds = 3;
                break;
            case "Helicopter":
                w.Run("drive 1 0");
                seconds = Until(() => t.Position.Y > start.Y + 10, 12);
                Assert.False(double.IsNaN(seconds), $"{template} did not lift off");
                Assert.True(t.Up.Y > 0.95f);
                break;
            case "AirCraft":
                var plane = vehicle.GetComponent<AircraftController>()!;
                w.Run("drive 1 0");
                Assert.False(double.IsNaN(Until(() => plane.Airspeed > 27, 25)), $"{template} never reached 27 m/s");
                w.Run("drive 0 0 -0.6 0");
                seconds = Until(() => !plane.OnGround && t.Position.Y > start.Y + 1.5f, 12);
                Assert.False(double.IsNaN(seconds), $"{template} did not take off");
                Assert.True(t.Position.Z < 105, $"{template} left the ground at z {t.Position.Z}, past the runway");
                break;
            default:
                Assert.Fail($"{template} carries the tag {tag}, which no vehicle kind drives");
                break;
        }
        output.WriteLine($"{template}: {seconds:0.0} s");
        Assert.Empty(w.Host.Exceptions);
    }
}
