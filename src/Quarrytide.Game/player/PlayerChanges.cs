using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>The character picker ring: one model per skin around a circle, turned by the arrow buttons.</summary>
public sealed class PlayerChanges : Component
{
    public SceneObject[] m_Players = [];
    public Animator? m_anim;
    public int curent_Player;

    /// <summary>Radius of the ring in metres.</summary>
    public const float Radius = 4.5f;

    protected override void Awake()
    {
        int n = m_Players.Length;
        if (n == 0) return;
        var centre = Transform.Position;
        for (int k = 0; k < n; k++)
        {
            var model = m_Players[k];
            float a = 2 * MathF.PI * k / n;
            model.Transform.Position = new System.Numerics.Vector3(centre.X + Radius * MathF.Sin(a), 0.3f, centre.Z + Radius * MathF.Cos(a));
            model.Transform.Rotation = MathUtil.FromEuler(0, k * (360 / n), 0);
            model.SetParent(SceneObject, keepWorld: true);
            model.SetActive(true);
        }
    }

    /// <summary>Turns the ring one model to the left (−1) or right (1).</summary>
    public void ChangePlayer(int a)
    {
        if (a == -1) m_anim?.SetTrigger("Rotate-90");
        else if (a == 1) m_anim?.SetTrigger("Rotate90");
        int n = m_Players.Length;
        curent_Player += a;
        if (curent_Player > n - 1) curent_Player = 0;
        else if (curent_Player < 0) curent_Player = Math.Max(0, n - 1);
    }

    /// <summary>Snaps the ring's yaw to the nearest multiple of 5 degrees (halfway goes to the even multiple).</summary>
    public void RoundObject()
    {
        var target = m_anim != null ? m_anim.Transform : Transform;
        // Read-back angles carry float noise; a thousandth of a degree keeps exact halves exact.
        float yaw = MathF.Round(target.EulerAngles.Y, 3);
        float snapped = MathF.Round(yaw / 5f, MidpointRounding.ToEven) * 5f;
        target.EulerAngles = new System.Numerics.Vector3(0, snapped, 0);
    }
}
