/*
 * Drives a CharacterMotor through small physics scenes and checks where it ends up and which state
 * flags it reports. Tests open a PhysicsScene, build the level, place the player by its feet, give
 * an order with Walk, Jump or Crouch, then advance time with Steps and read the transform. An
 * order only shows its effect after stepping, and a walk order stays in force until another
 * replaces it. Expected distances come from speed times steps times 0.02 s, with margins for
 * starting up and contact.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class CharacterMotorTests
{
    /// <summary>
    /// The position is the point under the feet, so y = 0 means standing on ground whose top is 0.
    /// It is set before the motor is added. Call it only while a PhysicsScene is open, since the
    /// object is created without naming a host.
    /// </summary>
    private static CharacterMotor Player(Vector3 feet)
    {
        var o = new SceneObject("Player") { Layer = Layers.Player };
        o.Transform.Position = feet;
        return o.AddComponent<CharacterMotor>();
    }

    [Fact]
    public void The_character_walks_along_a_world_direction_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var p = Player(new Vector3(0, 0.01f, 0));
        // The player starts 1 cm above the ground, so a few steps let it settle before IsGrounded
        // is read.
        s.Steps(5);
        Assert.True(p.IsGrounded);
        p.Walk(new Vector3(0, 3, 1), 4f); // the vertical part is ignored
        // 50 steps of 0.02 s make one second, so 4 m/s gives about 4 m along Z. If the vertical 3
        // counted when the direction is normalised, Z would get only 1/sqrt(10) of the speed,
        // about 1.26 m.
        s.Steps(50);
        var pos = p.Transform.Position;
        Assert.InRange(pos.Z, 3.8f, 4.05f);
        Assert.InRange(pos.Y, 0f, 0.05f);
        Assert.Equal(0f, pos.X, 3);
        Assert.True(p.IsGrounded);
        Assert.Equal(4f, p.Velocity.Z, 1);
    }

    [Fact]
    public void The_character_jumps_only_from_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var p = Player(new Vector3(0, 0.01f, 0));
        s.Steps(5);
        p.Jump();
        // Keeps the highest feet position of the whole flight, since the end position alone can't
        // tell one jump from two.
        float top = 0;
        bool secondTried = false;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            top = MathF.Max(top, p.Transform.Position.Y);
            // This is the eleventh step, 0.22 s after the jump, when the player must still be in
            // the air.
            if (i == 10)
            {
                Assert.False(p.IsGrounded);
                p.Jump(); // in the air: ignored
                secondTried = true;
            }
        }
        Assert.True(secondTried);
        Assert.InRange(top, 1.1f, 1.3f); // one jump of 1.2 m, not two
        // The loop covers 2 s, long enough for the single jump to land again.
        Assert.True(p.IsGrounded);
        Assert.InRange(p.Transform.Position.Y, 0f, 0.05f);
    }

    /// <summary>
    /// Runs the same walk on a flat height field and on a box, with no starting gap: feet at
    /// exactly 0 must neither sink in nor count as airborne.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_placed_exactly_on_the_ground_stands_on_it(bool heightField)
    {
        using var s = new PhysicsScene();
        if (heightField)
        {
            var ground = new SceneObject("Terrain") { Layer = Layers.Ground };
            var t = ground.AddComponent<TerrainCollider>();
            // A height field extends from its origin towards +X and +Z, so this shift puts the
            // player over its inside instead of on its corner.
            t.Center = new Vector3(-10, 0, -10);
            t.SetHeights(21, 21, new float[21 * 21]);
        }
        else s.Ground();
        var p = Player(Vector3.Zero);
        p.Walk(Vector3.UnitX, 2f);
        // 1.2 s at 2 m/s is 2.4 m, which leaves some margin over the 2 m asserted below.
        s.Steps(60);
        Assert.True(p.IsGrounded);
        Assert.InRange(p.Transform.Position.Y, -0.01f, 0.03f);
        Assert.True(p.Transform.Position.X > 2f);
    }

    [Fact]
    public void The_character_stops_at_a_wall_and_slides_along_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.4f)); // face at z = 2.8
        var p = Player(new Vector3(0, 0.01f, 0));
        p.Walk(Vector3.UnitZ, 5f);
        // Without the wall, 2 s at 5 m/s would carry the player 10 m, so it is still pressing
        // against the wall when checked. The face at 2.8 less the radius 0.3 gives 2.5 as the
        // furthest Z.
        s.Steps(100);
        Assert.InRange(p.Transform.Position.Z, 2.4f, 2.5f); // radius 0.3 from the face
        Assert.True(p.HitWall);
        // Walking into the wall at an angle slides along it.
        p.Walk(new Vector3(1, 0, 1), 5f);
        // The diagonal splits 5 m/s into about 3.5 m/s on each axis. The Z part is blocked while X
        // goes on, up to 3.5 m in one second, which stays within the wall's half width of 5 m.
        s.Steps(50);
        Assert.True(p.Transform.Position.X > 1.5f);
        Assert.InRange(p.Transform.Position.Z, 2.4f, 2.5f);
    }

    /// <summary>
    /// The cases bracket the climbing limit: 0.3 m must still be climbed and 0.5 m must not.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void The_character_climbs_small_steps_but_not_high_ones(float height, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Centring the box at half its height puts its bottom on the ground and its top at exactly
        // the given height.
        s.StaticBox("Step", new Vector3(0, height / 2, 4), new Vector3(6, height, 4)); // from z = 2 to 6
        var p = Player(new Vector3(0, 0.01f, 0));
        p.Walk(Vector3.UnitZ, 3f);
        // 2 s at 3 m/s is at most 6 m, so a climbing player ends on top of the step and not beyond
        // its far edge.
        s.Steps(100);
        var pos = p.Transform.Position;
        if (climbs)
        {
            Assert.True(pos.Z > 3f, $"at {pos}");
            Assert.InRange(pos.Y, height - 0.01f, height + 0.05f);
            Assert.True(p.IsGrounded);
        }
        else
        {
            Assert.True(pos.Z < 2f, $"at {pos}");
            Assert.InRange(pos.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void The_character_walks_up_a_walkable_slope_smoothly_and_not_up_a_steep_one()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // 25° ramp rising along +Z, and a 60° one far to the side.
        foreach (var (name, deg, x) in new[] { ("Ramp", 25f, 0f), ("Cliff", 60f, 20f) })
        {
            // The ramp's top face starts at ground level at z = 1 and rises for 10 m along the slope.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -deg * MathUtil.Deg2Rad);
            // The middle of the top face lies 5 m up the slope from its foot at z = 1. At 25° that
            // is y = 2.11 and z = 5.53.
            var topCentre = new Vector3(x, 5 * MathF.Sin(deg * MathUtil.Deg2Rad), 1 + 5 * MathF.Cos(deg * MathUtil.Deg2Rad));
            // The box is 1 m thick, so its centre lies half a metre below the top face, measured
            // along the tilted normal and not straight down.
            var centre = topCentre + Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
            s.StaticBox(name, centre, new Vector3(4, 1, 10), rotation: rot);
        }
        var walker = Player(new Vector3(0, 0.01f, 0));
        var climber = Player(new Vector3(20, 0.01f, 0));
        walker.Walk(Vector3.UnitZ, 3f);
        climber.Walk(Vector3.UnitZ, 3f);
        // 0.4 s at 3 m/s is 1.2 m, which brings the walker to the foot of the ramp, so the loop
        // below watches the climb itself.
        s.Steps(20);
        float lastY = walker.Transform.Position.Y;
        int airborne = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Steps(1);
            float y = walker.Transform.Position.Y;
            // Height is checked on each step because hopping or sliding back would not show in the
            // final position. The 1 mm allowance absorbs solver noise.
            Assert.True(y >= lastY - 1e-3f, $"dropped from {lastY} to {y} at step {i}");
            lastY = y;
            if (!walker.IsGrounded) airborne++;
        }
        Assert.True(lastY > 1.2f, $"only reached {lastY}");
        Assert.True(airborne <= 2, $"left the slope {airborne} times");
        Assert.True(climber.Transform.Position.Y < 0.35f, $"climbed the cliff to {climber.Transform.Position}");
    }

    [Fact]
    public void The_character_crouches_while_asked_and_stands_only_where_there_is_room()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Table", new Vector3(0, 1.6f, 5), new Vector3(4, 0.4f, 4)); // underside at 1.4 m, z 3..7
        var p = Player(new Vector3(0, 0.01f, 0));
        s.Steps(2);
        p.Crouch = true;
        // Crouch is a request and IsCrouching the actual state, so a step is needed before the
        // state follows.
        s.Steps(1);
        Assert.True(p.IsCrouching);
        Assert.Equal(p.CrouchHeight, p.CurrentHeight);
        p.Walk(Vector3.UnitZ, 3f);
        s.Steps(75); // now under the table
        Assert.InRange(p.Transform.Position.Z, 4f, 5f);
        p.Walk(Vector3.Zero, 0);
        p.Crouch = false;
        s.Steps(5);
        Assert.True(p.IsCrouching, "no room to stand under the table");
        p.Walk(-Vector3.UnitZ, 3f);
        // Crouch is still false from before, so the player must stand up by itself once clear. 1.2
        // s at 3 m/s is 3.6 m back, from about z = 4.5 to 0.9, well outside the table's edge at 3.
        s.Steps(60);
        Assert.False(p.IsCrouching);
        Assert.Equal(p.Height, p.CurrentHeight);
    }

    [Fact]
    public void The_character_pushes_a_loose_prop_and_is_seen_by_rays()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Box("Crate", new Vector3(0, 0.5f, 2f), mass: 5f);
        var p = Player(new Vector3(0, 0.01f, 0));
        // No step has run yet, so this also shows that a new character can be hit by queries at
        // once.
        Assert.True(Engine.Physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(p.SceneObject, hit.SceneObject);
        p.Walk(Vector3.UnitZ, 2f);
        // The crate's near face is at z = 1.5, so a player of radius 0.3 meets it after about 1.2
        // m of the 4 m it could walk freely.
        s.Steps(100);
        Assert.True(crate.Transform.Position.Z > 2.5f, $"crate at {crate.Transform.Position}");
    }
}
