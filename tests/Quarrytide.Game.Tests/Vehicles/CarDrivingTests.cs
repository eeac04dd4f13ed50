using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Vehicles;

public class CarDrivingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Car01")]
    public void Probe(string template)
    {
        using var w = new DrivingWorld(template);
        var car = w.Get<CarController>();
        var start = w.Position;
        w.Controls.Throttle = 1;
        double t60 = w.Until(() => w.SpeedKmh >= 60, 30);
        float d60 = Vector3.Distance(start, w.Position);
        output.WriteLine($"{template}: 0-60 {t60:0.00} s over {d60:0.0} m, gear {car.CurrentGear} rpm {car.EngineRpm:0}");
        double t100 = w.Until(() => w.SpeedKmh >= 100, 30);
        output.WriteLine($"60-100 {t100:0.00} s gear {car.CurrentGear} rpm {car.EngineRpm:0} pos {w.Position}");
        w.Controls.Throttle = 0;
        w.Until(() => w.SpeedKmh <= 60, 30);
        var b = w.Position;
        w.Controls.Throttle = -1;
        double tb = w.Until(() => w.SpeedKmh < 0.5f, 30);
        output.WriteLine($"60-0 {tb:0.00} s over {Vector3.Distance(b, w.Position):0.0} m gear {car.CurrentGear} up {w.Vehicle.Transform.Up}");
    }
}

public class CarProbe(ITestOutputHelper output)
{
    private static float Slip(DrivingWorld w)
    {
        var v = w.Body.Velocity; v.Y = 0;
        if (v.Length() < 1) return 0;
        var f = w.Vehicle.Transform.Forward; f.Y = 0;
        return MathUtil.Angle(Vector3.Normalize(v), Vector3.Normalize(f));
    }

    [Theory]
    [InlineData("Car01")]
    [InlineData("Car02")]
    [InlineData("Car04")]
    [InlineData("FireBus")]
    [InlineData("Car05")]
    [InlineData("Bus")]
    public void Corners(string template)
    {
        using var w = new DrivingWorld(template);
        var car = w.Get<CarController>();
        w.Controls.Throttle = 1;
        double t = w.Until(() => w.SpeedKmh >= 70, 40);
        w.Controls.Throttle = 0.3f;
        w.Controls.Steer = 1;
        float maxSlip = 0, minUp = 1;
        float yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        for (int i = 0; i < 120; i++) { w.Frames(1); maxSlip = MathF.Max(maxSlip, Slip(w)); minUp = MathF.Min(minUp, w.Vehicle.Transform.Up.Y); }
        output.WriteLine($"{template}: 0-70 {t:0.0}s; full lock at 70 for 2 s: turned {MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - yaw0):0} deg, max slip {maxSlip:0}, min up {minUp:0.00}, speed {w.SpeedKmh:0}, skid {car.SkidAmount:0.00}");
        w.Controls.Steer = 0;
        w.Controls.Throttle = 1;
        w.Until(() => w.SpeedKmh >= 60, 20);
        w.Controls.Throttle = 0;
        w.Controls.Steer = 0.6f;
        w.Controls.Brake = true;
        maxSlip = 0; minUp = 1; yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        for (int i = 0; i < 90; i++) { w.Frames(1); maxSlip = MathF.Max(maxSlip, Slip(w)); minUp = MathF.Min(minUp, w.Vehicle.Transform.Up.Y); }
        output.WriteLine($"  handbrake turn at 60: turned {MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - yaw0):0} deg, max slip {maxSlip:0}, min up {minUp:0.00}, speed {w.SpeedKmh:0}, skid {car.SkidAmount:0.00}");
        w.Controls.Brake = false;
        w.Controls.Steer = 0;
        w.Frames(120);
        w.Controls.Throttle = 1;
        w.Until(() => w.SpeedKmh >= 50, 20);
        w.Controls.Steer = 1;
        maxSlip = 0; minUp = 1;
        for (int i = 0; i < 150; i++) { w.Frames(1); maxSlip = MathF.Max(maxSlip, Slip(w)); minUp = MathF.Min(minUp, w.Vehicle.Transform.Up.Y); }
        output.WriteLine($"  power on full lock from 50: max slip {maxSlip:0}, min up {minUp:0.00}, speed {w.SpeedKmh:0}, skid {car.SkidAmount:0.00}");
    }
}
