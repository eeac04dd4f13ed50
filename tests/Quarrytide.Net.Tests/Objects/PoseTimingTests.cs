using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Objects;

/// <summary>What an owner's pose stream records of a body the physics moves, frames and fixed steps out of phase.</summary>
public sealed class PoseTimingTests
{
    [Fact]
    public void A_body_the_physics_moves_is_recorded_where_it_is_at_the_frame_not_at_its_last_step()
    {
        // 60 frames a second against 50 fixed steps: the last step is up to 20 ms behind the frame.
        using var host = new GameHost(new HostOptions { Name = "owner", Clock = new FixedClock(1.0 / 60), Output = TextWriter.Null });
        using var scope = host.Enter();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var pose = ball.AddComponent<PoseSync>();
        pose.LeaveOutOnLine = false;
        host.RunFrames(2);
        body.Velocity = new Vector3(4, 0, 0);
        host.RunFrames(2);

        var receiver = new PoseRecord.Receiver();
        var seen = new List<(double Time, Vector3 Position)>();
        for (int f = 0; f < 30; f++)
        {
            host.RunFrames(1);
            var w = new NetWriter();
            double time = Math.Round(host.Time.UnscaledTime * 1000) / 1000;
            pose.OnSerializeNetworkView(new NetworkStream(w), new NetworkMessageInfo(null, null, time));
            if (receiver.Read(new NetworkStream(w.ToArray()), time, true, out var got)) seen.Add((time, got.Position));
        }
        Assert.True(seen.Count >= 20);
        // Where the body moves at its steady speed, the positions recorded against their times lie on one line.
        float speed = body.Velocity.X;
        Assert.True(speed > 3.5f, $"speed {speed}");
        var (t0, p0) = seen[0];
        foreach (var (t, p) in seen)
        {
            float expected = p0.X + speed * (float)(t - t0);
            Assert.True(MathF.Abs(p.X - expected) < 0.004f, $"at {t:0.000} s {MathF.Abs(p.X - expected) * 1000:0.0} mm off the line");
        }
    }
}
