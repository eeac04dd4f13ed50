using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;

namespace Quarrytide.Bench;

/// <summary>
/// How closely a crate held by the gravity gun keeps to its target point on the crosshair while the camera
/// turns at 90° a second for 5 s at 60 frames a second, on a real map: the RMS distance, after the first half
/// second, between the point of the crate that was grabbed and the target point, as the frame is drawn.
/// </summary>
public static class GravityGunBench
{
    public static void Run()
    {
        const double frame = 1.0 / 60;
        using var host = new GameHost(new HostOptions { Name = "bench-gun", Output = TextWriter.Null, Clock = new FixedClock(frame) });
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute("map f_GreenMap");
        }
        host.RunFrames(90);
        using var scope = host.Enter();
        var player = PlayerMain.Instance ?? throw new InvalidOperationException("no character spawned");
        var rig = player.s_FreeLookCamPlayer!;
        var gun = (PlayerGravyGun)player.s_PlayerGravyGun!;
        rig.SetLook(0, 5);
        host.RunFrames(3);
        var cam = rig.RigCamera!.Transform;
        var crate = host.Templates.Instantiate("PropsCrate", cam.Position + cam.Forward * 5, Quaternion.Identity)!;
        gun.GetObject();
        if (gun.Holding != crate) throw new InvalidOperationException("the crate was not grabbed");
        var grabbed = crate.Transform.InverseTransformPoint(gun.PointTransform!.Position);
        double sum = 0;
        int n = 0;
        int frames = (int)(5 / frame);
        for (int i = 0; i < frames; i++)
        {
            rig.SetLook(rig.m_LookAngle + 90f * (float)frame, 5);
            host.Step();
            if (i * frame < 0.5) continue;
            var target = cam.Position + cam.Forward * gun.distObject;
            var d = Vector3.Distance(crate.Transform.TransformPoint(grabbed), target);
            sum += d * d;
            n++;
        }
        Print("gravitygun.hold.error_cm", Math.Sqrt(sum / n) * 100, "cm");
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
}
