using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Tests.Building;

/// <summary>
/// Builds with the local player's tool gun: carts of a plank, four wheels and a thruster, and welded piles.
/// </summary>
public static class Carts
{
    public static T On<T>(GameHost host, Func<T> f)
    {
        using var _ = host.Enter();
        return f();
    }

    public static void On(GameHost host, Action f)
    {
        using var _ = host.Enter();
        f();
    }

    public static ToolGun Gun(GameHost host) => On(host, () => ToolGun.Local!);

    /// <summary>Where the ground is below a point (the first solid hit straight down).</summary>
    public static float GroundBelow(GameHost host, Vector3 at) => On(host, () =>
        host.Physics.Raycast(at + new Vector3(0, 50, 0), -Vector3.UnitY, out var hit, 200, Physics.DefaultRaycastLayers,
            QueryTriggerInteraction.Ignore) ? hit.Point.Y : at.Y);

    /// <summary>
    /// A point on the ground <paramref name="ahead"/> metres in front of the local character, and its yaw.
    /// </summary>
    public static (Vector3 At, Quaternion Yaw) GroundAhead(GameHost host, float ahead = 6) => On(host, () =>
    {
        var me = PlayerMain.Instance!.Transform;
        var f = me.Forward with { Y = 0 };
        f = Vector3.Normalize(f);
        var p = me.Position + f * ahead;
        p.Y = GroundBelow(host, p);
        return (p, MathUtil.LookRotation(f));
    });

    /// <summary>
    /// Fits a plank (already in the world) with four wheels on its sides and a thruster on its back end, with the
    /// tool gun as the player aims at each spot; returns when every part is on.
    /// </summary>
    public static void FitCart(GameHost host, Action<int> run, SceneObject plank)
    {
        var gun = Gun(host);
        void UseAt(ToolMode mode, Vector3 localPoint, Vector3 localNormal)
        {
            On(host, () =>
            {
                gun.Select();
                gun.SetMode(mode);
                var t = plank.Transform;
                gun.UseOn(plank.Children[0], t.TransformPoint(localPoint), t.TransformDirection(localNormal));
            });
        }
        foreach (float z in new[] { -1.2f, 1.2f })
        {
            UseAt(ToolMode.Wheel, new Vector3(0.15f, 0.04f, z), Vector3.UnitX);
            UseAt(ToolMode.Wheel, new Vector3(-0.15f, 0.04f, z), -Vector3.UnitX);
        }
        UseAt(ToolMode.Thruster, new Vector3(0, 0.04f, -1.5f), -Vector3.UnitZ);
        for (int i = 0; i < 300 && On(host, () => plank.GetComponent<PropBuild>()?.Parts.Count ?? 0) < 5; i++) run(1);
        Assert.Equal(5, On(host, () => plank.GetComponent<PropBuild>()!.Parts.Count));
    }

    /// <summary>
    /// How much speed along its own forward direction a prop gains while <paramref name="key"/> is held for
    /// <paramref name="frames"/> frames, m/s (negative: it went backwards).
    /// </summary>
    public static float SpeedGain(GameHost host, Action<int> run, SceneObject prop, Key key, int frames = 60)
    {
        float Forward() => On(host, () =>
            Vector3.Dot(prop.GetComponent<Rigidbody>()!.Velocity, prop.Transform.Forward));
        float before = Forward();
        On(host, () => host.Input.SetKey(key, true));
        run(frames);
        float after = Forward();
        On(host, () => host.Input.SetKey(key, false));
        return after - before;
    }

    /// <summary>
    /// Puts the local character on the ground at (x, z), its camera looking along a yaw and down a pitch.
    /// </summary>
    public static void Stand(GameHost host, float x, float z, float yaw, float pitch = 35)
    {
        var at = new Vector3(x, 0, z);
        at.Y = GroundBelow(host, at) + 0.05f;
        On(host, () =>
        {
            var me = PlayerMain.Instance!;
            me.Transform.Position = at;
            me.s_FreeLookCamPlayer!.SetLook(yaw, pitch);
        });
    }

    /// <summary>A line on a cart's state for failure messages.</summary>
    public static string Describe(GameHost host, SceneObject prop) => On(host, () =>
    {
        var b = prop.GetComponent<Rigidbody>()!;
        return $"at {prop.Transform.Position}, up {prop.Transform.Up}, v {b.Velocity}, mass {b.Mass}, "
            + $"kinematic {b.IsKinematic}, wheels "
            + string.Join(",", prop.GetComponentsInChildren<WheelCollider>().Select(w =>
                $"{w.IsGrounded}/{w.Compression:0.00}"));
    });
}
