/*
 * Checks what the player sees and controls: the body's pose, head and suit colour, the camera near
 * walls, the ring for picking a model, the animation preview and the input and look commands.
 * Tests that need a character use PlayerWorld, send it console commands and run frames before
 * reading transforms. The others build a bare headless host and add just the component under test.
 * Everything runs on one host with no network.
 */
using Quarrytide.Game.Tests.Support;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tests.Player;

public class PresentationTests
{
    private static SceneObject Part(PlayerWorld w, string name) => w.Player.FindDescendant(name)!;

    [Fact]
    public void The_body_is_posed_from_the_animator_walking_crouching_and_dead()
    {
        using var w = new PlayerWorld();
        var hips = Part(w, "Hips");
        var thighL = Part(w, "HipL");
        // Baseline for the crouching checks, taken before any input, while the character stands.
        float standing = hips.Transform.LocalPosition.Y;

        w.Run("input axis Vertical 1");
        var swings = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            // Turns a downward unit vector by the thigh's rotation; its Z is then the sine of the
            // swing angle. Passing both 0.3 and -0.3 means the leg swings about 17 degrees or more
            // to either side of straight down.
            swings.Add(Vector3.Transform(-Vector3.UnitY, thighL.Transform.LocalRotation).Z);
        }
        Assert.True(swings.Max() > 0.3f && swings.Min() < -0.3f, "the legs do not swing back and forth while walking");
        w.Run("input axis Vertical 0");

        w.Run("input hold C");
        w.Frames(30);
        Assert.True(hips.Transform.LocalPosition.Y < standing - 0.25f);
        w.Run("input release C");
        w.Frames(30);
        Assert.InRange(hips.Transform.LocalPosition.Y, standing - 0.05f, standing + 0.01f);

        // Sets the animator's flag directly, so the pose is tested without any damage or health
        // involved. The 90 frames let the fall play out before the hips are measured.
        w.Main.anim!.SetBool("Dead_b", true);
        w.Frames(90);
        Assert.True(hips.Transform.LocalPosition.Y < 0.3f);
        Assert.Equal("Dead", w.Main.anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(w.Main.anim.ApplyRootMotion);
    }

    [Fact]
    public void The_head_turns_towards_the_aim_target()
    {
        using var w = new PlayerWorld();
        w.Run("look 60 0");
        w.Frames(60);
        var neck = Part(w, "Neck");
        var faceDir = neck.Transform.Forward;
        var toAim = Vector3.Normalize(w.Main.s_PlayerIK!.pos - neck.Transform.Position);
        var bodyDir = w.Player.Transform.Forward;
        // The body may turn towards the aim as well, so the face is compared with the body and not
        // with a fixed angle: it must be closer to the aim by a clear margin.
        Assert.True(Vector3.Dot(faceDir, toAim) > Vector3.Dot(bodyDir, toAim) + 0.1f, "the head does not turn to the aim");
    }

    [Fact]
    public void The_skin_colours_the_suit()
    {
        using var w = new PlayerWorld();
        var body = w.Main.PlayerSkinnedrMeshRenderer!;
        body.SetSkin(Color.FromHex("#AA3300"));
        Assert.Equal(Color.FromHex("#AA3300"), Part(w, "Chest").GetComponent<MeshRenderer>()!.Color);
        Assert.NotEqual(Color.FromHex("#AA3300"), Part(w, "Head").GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void The_wall_clip_protection_pulls_the_camera_in_front_of_a_wall_and_lets_it_back()
    {
        using var w = new PlayerWorld();
        var cam = Camera.FindMain(w.Host)!.Transform;
        var pivot = cam.Parent!;
        // The camera's distance with nothing behind it, which it has to regain once the wall is
        // gone.
        float free = Vector3.Distance(cam.Position, pivot.Position);
        SceneObject wall;
        using (w.Host.Enter())
        {
            wall = new SceneObject(w.Host, "Wall");
            // Centred at z -2.5 and 0.3 thick, the wall has its near face at -2.35, between the
            // character and the camera's free position.
            wall.Transform.Position = new Vector3(0, 1.5f, -2.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 5, 0.3f);
        }
        w.Frames(30);
        float pulled = Vector3.Distance(cam.Position, pivot.Position);
        Assert.True(pulled < 2.4f, $"the camera stays {pulled} m behind the pivot, beyond the wall");
        Assert.True(pivot.SceneObject.GetComponent<ProtectCameraFromWallClip>()!.Protecting);
        using (w.Host.Enter()) SceneObject.Destroy(wall);
        // Two seconds for the camera to ease back out. The range below is tighter above than
        // below, so it may end slightly short but hardly beyond its old distance.
        w.Frames(120);
        Assert.InRange(Vector3.Distance(cam.Position, pivot.Position), free - 0.05f, free + 0.01f);
    }

    [Theory]
    [InlineData(0.5f)] // so close that the cast's sphere starts against the wall
    [InlineData(1.2f)]
    [InlineData(3f)]
    public void The_camera_never_ends_a_frame_behind_a_wall_while_the_view_swings_round(float wallDistance)
    {
        using var w = new PlayerWorld();
        var cam = Camera.FindMain(w.Host)!.Transform;
        var origin = w.Position;
        SceneObject wall;
        using (w.Host.Enter())
        {
            wall = new SceneObject(w.Host, "Wall");
            // The box is 1 m thick, so placing its centre half a metre further back puts its face
            // exactly wallDistance behind the character: for 1.2 the centre is at -1.7 and the
            // face at -1.2.
            wall.Transform.Position = origin + new Vector3(0, 2.5f, -wallDistance - 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1f);
        }
        w.Frames(5);
        float wallFace = origin.Z - wallDistance;
        // Quick swings of the view, up and down and round, as a mouse flick does; the wall is behind the character at
        // yaw 0 and beside it at 90.
        for (int step = 0; step < 72; step++)
        {
            // Yaw moves on 25 degrees a step, which makes five full turns in 72 steps, while pitch
            // cycles through -20, 0 and 20. Only one frame follows each swing, so the camera must
            // be right at once and has no time to ease into place.
            w.Run(FormattableString.Invariant($"look {step * 25 % 360} {(step % 3 - 1) * 20}"));
            w.Frames(1);
            Assert.True(cam.Position.Z > wallFace + 0.05f,
                $"frame {step}: the camera is at z {cam.Position.Z:F2}, inside or behind the wall that starts at {wallFace:F2}");
        }
    }

    [Fact]
    public void The_picker_ring_places_the_models_around_it_and_wraps_the_choice()
    {
        using var host = GameKits.Headless();
        PlayerChanges ring;
        using (host.Enter())
        {
            var root = new SceneObject(host, "Ring");
            root.Transform.Position = new Vector3(10, 5, 20);
            var models = Enumerable.Range(0, 7).Select(i => new SceneObject(host, $"Model{i}")).ToArray();
            // Switched off first, so that the check for active models proves the ring turned them
            // on.
            foreach (var m in models) m.SetActive(false);
            var anim = root.AddComponent<Animator>();
            // The fields are filled before the component is added because no frame runs between
            // AddComponent and the checks: the ring has to find its models while it is being set
            // up.
            ring = new PlayerChanges { m_Players = models, m_anim = anim };
            root.AddComponent(ring);
        }
        var p = ring.m_Players;
        Assert.All(p, m => Assert.True(m.ActiveSelf));
        Assert.All(p, m => Assert.Same(ring.SceneObject, m.Parent));
        // Model 0 stands 4.5 m from the ring's centre along +Z, so z is 20 + 4.5. Its height is
        // 0.3 in the world, not 0.3 above the ring's own y of 5.
        Assert.True(Vector3.Distance(new Vector3(10, 0.3f, 24.5f), p[0].Transform.Position) < 1e-3f);
        float a = 2 * MathF.PI * 2 / 7;
        Assert.True(Vector3.Distance(new Vector3(10 + 4.5f * MathF.Sin(a), 0.3f, 20 + 4.5f * MathF.Cos(a)), p[2].Transform.Position) < 1e-3f);
        // Position and facing use slightly different angles. Model 2 stands at 2 × 360 / 7, about
        // 102.86 degrees round the circle, but is turned by 2 × 51 = 102.
        Assert.Equal(102f, p[2].Transform.EulerAngles.Y, 2); // 2 × (360 / 7 in whole numbers)

        ring.ChangePlayer(-1);
        // One step back from 0 wraps to 6. Two steps forward then pass 0 and reach 1, and six more
        // reach 7, which wraps to 0.
        Assert.Equal(6, ring.curent_Player);
        Assert.True(ring.m_anim!.IsTriggerSet("Rotate-90"));
        ring.ChangePlayer(1);
        ring.ChangePlayer(1);
        Assert.Equal(1, ring.curent_Player);
        Assert.True(ring.m_anim.IsTriggerSet("Rotate90"));
        for (int i = 0; i < 6; i++) ring.ChangePlayer(1);
        Assert.Equal(0, ring.curent_Player);
    }

    [Theory]
    [InlineData(3f, 37.4f, 4f, 35f)]
    [InlineData(0f, 37.6f, 0f, 40f)]
    [InlineData(0f, 12.5f, 0f, 10f)]
    [InlineData(0f, 17.5f, 0f, 20f)]
    public void Rounding_the_ring_snaps_its_yaw_to_five_degrees_halfway_to_even(float pitch, float yaw, float roll, float expected)
    {
        using var host = GameKits.Headless();
        using var _ = host.Enter();
        var root = new SceneObject(host, "Ring");
        var ring = root.AddComponent<PlayerChanges>();
        ring.m_anim = root.AddComponent<Animator>();
        root.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        // Works in units of five degrees: 37.4 / 5 is 7.48 and goes to 7, giving 35. The halves
        // show the tie rule, as 12.5 / 5 = 2.5 goes to 2 and gives 10, while 17.5 / 5 = 3.5 goes
        // to 4 and gives 20.
        ring.RoundObject();
        var e = root.Transform.EulerAngles;
        Assert.Equal(expected, e.Y, 2);
        // An angle just below zero can read as nearly 360, so it is wrapped to the signed range
        // before being compared with 0.
        Assert.Equal(0f, MathUtil.WrapSigned(e.X), 2);
        Assert.Equal(0f, MathUtil.WrapSigned(e.Z), 2);
    }

    [Fact]
    public void The_animation_preview_steps_with_the_arrow_keys_and_clears_its_flags_on_a_new_state()
    {
        using var host = GameKits.Headless();
        Animator anim;
        using (host.Enter())
        {
            var o = new SceneObject(host, "Preview");
            anim = o.AddComponent<Animator>();
            var l = anim.AddLayer("Base");
            l.AddState("A");
            l.AddState("B");
            // The only transition leads from A to B on Next. Nothing consumes Prev, and the last
            // check depends on that.
            l.FindState("A")!.AddTransition("B").When("Next");
            o.AddComponent<CharaAnimationChanger>();
        }
        host.RunFrames(2);
        host.Input.SetKey(Key.Right, true);
        host.RunFrames(1);
        // Released after a single frame, so the key counts as one press; the two frames after it
        // let the state change and the flag be cleared.
        host.Input.SetKey(Key.Right, false);
        host.RunFrames(2);
        Assert.Equal("B", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(anim.GetBool("Next"));
        host.Input.SetKey(Key.Left, true);
        host.RunFrames(3);
        Assert.True(anim.GetBool("Prev")); // no state to go back to: the flag stays
    }

    [Theory]
    [InlineData("input", "usage: input")]
    [InlineData("input axis Sideways 1", "no axis named 'Sideways'")]
    [InlineData("input axis Vertical fast", "'fast' is not a number")]
    [InlineData("input press Teleport", "no button or key named 'Teleport'")]
    [InlineData("input shake Jump", "unknown input action 'shake'")]
    [InlineData("look 10", "usage: look YAW PITCH")]
    [InlineData("look left up", "YAW and PITCH must be numbers")]
    public void Bad_input_and_look_commands_print_one_error_and_change_nothing(string line, string expected)
    {
        var output = new StringWriter();
        using var host = GameKits.Headless(output: output);
        using (host.Enter()) host.Console.Execute(line);
        Assert.Contains(expected, output.ToString());
        // The error text alone is not enough: a command that failed halfway could still have moved
        // an axis or held a button.
        Assert.Equal(0f, host.Input.GetAxis("Vertical"));
        Assert.False(host.Input.GetButton("Jump"));
    }

    [Fact]
    public void Look_without_a_character_says_so()
    {
        var output = new StringWriter();
        using var host = GameKits.Headless(output: output);
        using (host.Enter()) host.Console.Execute("look 10 5");
        Assert.Contains("there is no local character", output.ToString());
    }
}
