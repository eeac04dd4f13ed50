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
