/*
 * Walks navigation agents through small physics worlds and checks the whole course, not just the
 * arrival. A test builds its ground and obstacles with NavWorld, lets some steps pass, sets a
 * destination, and then samples position or velocity after each step, usually through the eachStep
 * callback of WalkUntilThere. Extremes such as the closest approach or top speed are gathered in
 * captured locals and judged once the walk ends.
 */
using System.Numerics;

namespace Quarrytide.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Runs once with the bare agent and once with a CharacterMotor on the same object; both must
    /// meet the same limits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_walks_around_a_wall_to_its_destination_and_never_into_it(bool motor)
    {
        using var w = new NavWorld();
        // The wall covers x from -8 to 8 and z from -0.5 to 0.5, so the straight way from z = -6
        // to z = 6 is shut.
        w.Wall(new Vector3(0, 1.5f, 0), new Vector3(16, 3, 1));
        var agent = w.Agent(new Vector3(1, 0, -6), motor);
        agent.Speed = 4;
        w.Steps(2);
        agent.SetDestination(new Vector3(-1, 0, 6));
        float closest = float.MaxValue;
        bool there = w.WalkUntilThere(agent, eachStep: () =>
        {
            var p = agent.Transform.Position;
            // Distance from the agent's centre to the wall's box, horizontally.
            float dx = MathF.Max(0, MathF.Abs(p.X) - 8), dz = MathF.Max(0, MathF.Abs(p.Z) - 0.5f);
            // Both parts are zero inside the box's outline, so walking into the wall would bring
            // the closest distance down to 0.
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            Assert.InRange(p.Y, -0.05f, 0.1f);
        });
        Assert.True(there, $"stopped at {agent.Transform.Position}");
        Assert.True(closest >= agent.Radius - 0.05f, $"came {closest:0.00} m near the wall");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void An_agent_keeps_to_its_speed_and_acceleration_and_stops_short_by_its_stopping_distance()
    {
        using var w = new NavWorld();
        var agent = w.Agent(new Vector3(0, 0, -10));
        agent.Speed = 3;
        agent.Acceleration = 6;
        agent.StoppingDistance = 2;
        w.Steps(1);
        agent.SetDestination(new Vector3(0, 0, 10));
        float top = 0, previous = 0, jump = 0;
        Assert.True(w.WalkUntilThere(agent, eachStep: () =>
        {
            float v = agent.Velocity.Length();
            top = MathF.Max(top, v);
            jump = MathF.Max(jump, v - previous);
            previous = v;
        }));
        Assert.InRange(top, 2.9f, 3.01f);
        // One 0.02 s step at 6 m/s² may add 0.12 m/s; the small extra absorbs rounding. Slowing
        // down gives a negative difference and is not limited here.
        Assert.True(jump <= 6 * 0.02f + 1e-3f, $"sped up by {jump} in one step");
        // The destination is z = 10 and the stopping distance 2, so the agent should halt near z =
        // 8.
        Assert.InRange(agent.Transform.Position.Z, 7.6f, 8.3f);
    }

    [Fact]
    public void An_agent_follows_the_ground_over_a_hill()
    {
        // The hill is 3 m high at the origin and has fallen to about 0.07 m at x = -15 and x = 15,
        // where the walk starts and ends.
        using var w = new NavWorld(height: (x, z) => 3f * MathF.Exp(-(x * x + z * z) / 60f));
        var agent = w.Agent(new Vector3(-15, 0, 0));
        w.Steps(1);
        agent.SetDestination(new Vector3(15, 0, 0));
        float highest = 0;
        Assert.True(w.WalkUntilThere(agent, eachStep: () =>
        {
            var p = agent.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            // Repeats the hill's formula at the agent's position, so the difference is its height
            // above or below the ground.
            Assert.InRange(p.Y - 3f * MathF.Exp(-(p.X * p.X + p.Z * p.Z) / 60f), -0.15f, 0.15f);
        }));
        Assert.InRange(highest, 2.5f, 3.1f); // it went over, not around
    }

    [Fact]
    public void Two_agents_walking_at_each_other_step_aside_and_both_arrive()
    {
        using var w = new NavWorld();
        var a = w.Agent(new Vector3(0, 0, -8));
        // The 0.1 m offset is far less than the 0.8 m sum of the radii, so walking straight on
        // would make the two collide.
        var b = w.Agent(new Vector3(0.1f, 0, 8));
        w.Steps(1);
        a.SetDestination(new Vector3(0, 0, 8));
        b.SetDestination(new Vector3(0.1f, 0, -8));
        float closest = float.MaxValue;
        // A fixed 600 steps, 12 s, watches both agents together, whereas WalkUntilThere would stop
        // as soon as one had arrived.
        for (int i = 0; i < 600; i++)
        {
            w.Steps(1);
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= a.Radius + b.Radius - 0.1f, $"came within {closest:0.00} m");
        Assert.InRange(a.Transform.Position.Z, 7.5f, 8.5f);
        Assert.InRange(b.Transform.Position.Z, -8.5f, -7.5f);
    }

    [Fact]
    public void An_agent_steps_around_a_heavy_prop_in_its_way()
    {
        using var w = new NavWorld();
        var crate = w.Crate(new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f));
        var agent = w.Agent(new Vector3(0, 0, -8));
        w.Steps(20);
        agent.SetDestination(new Vector3(0, 0, 8));
        float closest = float.MaxValue;
        Assert.True(w.WalkUntilThere(agent, eachStep: () =>
        {
            // Measured from the crate's present position, so the distance stays right if the crate
            // gets nudged; its sides are taken as still parallel to the axes.
            var d = agent.Transform.Position - crate.Transform.Position;
            float dx = MathF.Max(0, MathF.Abs(d.X) - 0.75f), dz = MathF.Max(0, MathF.Abs(d.Z) - 0.75f);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
        }));
        Assert.True(closest >= agent.Radius - 0.1f, $"came {closest:0.00} m near the crate");
    }

    [Fact]
    public void A_destination_that_moves_a_little_keeps_the_path_and_one_that_moves_far_gets_a_new_one()
    {
        using var w = new NavWorld();
        var agent = w.Agent(new Vector3(0, 0, -10));
        w.Steps(1);
        agent.SetDestination(new Vector3(0, 0, 10));
        w.Steps(2);
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(0, 0, 10), agent.Corners[^1]);
        // After a shift of 0.2 m the last corner must still be the old destination, even 30 steps
        // later; the 10 m shift below must replace it within two steps.
        agent.SetDestination(new Vector3(0.2f, 0, 10));
        w.Steps(30);
        Assert.Equal(new Vector3(0, 0, 10), agent.Corners[^1]);
        agent.SetDestination(new Vector3(10, 0, 10));
        w.Steps(2);
        Assert.Equal(new Vector3(10, 0, 10), agent.Corners[^1]);
    }
}
