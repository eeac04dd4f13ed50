/*
 * Checks walking, crouching and jumping by feeding console input to a PlayerWorld and measuring
 * how far the character moves. The look command turns the camera, and directions are judged
 * against the camera's own axes. Sixty frames are one second, so distance over 60 frames can be
 * compared with a speed directly.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Player;

public class LocomotionTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 25f)]
    [InlineData(215f, -20f)]
    public void Walking_for_a_second_covers_about_the_walk_speed_along_the_cameras_flattened_forward(float yaw, float pitch)
    {
        using var w = new PlayerWorld();
        w.Run($"look {yaw} {pitch}");
        // The camera needs frames to follow the look command; start position and direction are
        // read only after that.
        w.Frames(2);
        var start = w.Position;
        Vector3 forward;
        using (w.Host.Enter())
        {
            var f = Camera.Main!.Transform.Forward;
            // Dropping the height and normalising gives a ground direction of length 1, so the 25
            // and -20 degree pitches must not change where or how fast the character walks.
            forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        }
        w.Run("input axis Vertical 1");
        w.Frames(60);
        var moved = w.Position - start;
        var flat = new Vector3(moved.X, 0, moved.Z);
        float speed = w.Player.GetComponent<Quarrytide.Game.Player.ThirdPersonCharacter>()!.m_MoveSpeed;
        // The lower bound of 85 percent leaves room for getting up to speed within the second.
        Assert.InRange(flat.Length(), speed * 0.85f, speed * 1.05f);
        // A dot product of 0.995 allows a deviation of just under 6 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), forward) > 0.995f, $"moved {flat}, camera forward {forward}");
        Assert.InRange(moved.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Sideways_input_walks_along_the_cameras_right()
    {
        using var w = new PlayerWorld();
        w.Run("look 40 10");
        w.Frames(2);
        var start = w.Position;
        Vector3 right;
        using (w.Host.Enter()) right = Camera.Main!.Transform.Right;
        // Negative input means left, so the movement is compared with the reversed right axis.
        w.Run("input axis Horizontal -1");
        w.Frames(30);
        var moved = Vector3.Normalize(w.Position - start);
        Assert.True(Vector3.Dot(moved, -right) > 0.99f);
    }

    [Fact]
    public void The_character_crouches_only_while_C_is_held()
    {
        using var w = new PlayerWorld();
        Assert.False(w.Motor.IsCrouching);
        w.Run("input hold C");
        w.Frames(5);
        Assert.True(w.Motor.IsCrouching);
        Assert.True(w.Main.anim!.GetBool("Crouch"));
        // Half a second more with the key down shows that crouching lasts and is not a single
        // reaction to the press.
        w.Frames(30);
        Assert.True(w.Motor.IsCrouching);
        w.Run("input release C");
        w.Frames(5);
        Assert.False(w.Motor.IsCrouching);
    }

    [Fact]
    public void Jump_lifts_the_character_from_the_ground_but_not_again_in_the_air()
    {
        using var w = new PlayerWorld();
        float ground = w.Position.Y;
        w.Run("input press Jump");
        float top = ground;
        // The peak is tracked per frame, since the character may already be sinking when the 25
        // frames are over. It must still be in the air then, or the second press would be a proper
        // jump.
        for (int i = 0; i < 25; i++)
        {
            w.Frames(1);
            top = MathF.Max(top, w.Position.Y);
        }
        Assert.True(top > ground + 0.8f, $"rose to {top} from {ground}");
        Assert.False(w.Motor.IsGrounded);

        // A second press in the air: the height only falls from here until landing.
        float before = w.Position.Y;
        w.Run("input press Jump");
        float highest = before;
        // 90 frames leave time to land. The tolerance of 0.3 is far below the 0.8 a real jump must
        // reach, so a second jump would be noticed.
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            highest = MathF.Max(highest, w.Position.Y);
        }
        Assert.True(highest <= before + 0.3f, $"rose again to {highest} from {before}");
        Assert.True(w.Motor.IsGrounded);
        Assert.InRange(w.Position.Y, ground - 0.05f, ground + 0.05f);
    }
}
