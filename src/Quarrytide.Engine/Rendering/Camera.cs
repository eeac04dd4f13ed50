using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// A view into the scene with its own image effects. The window draws through the highest-<see cref="Depth"/>
/// enabled camera, preferring one tagged "MainCamera". Main thread only.
/// </summary>
public sealed class Camera : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Cameras.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Cameras.Remove(this);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Near and far clip distances in metres.</summary>
    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Cameras with a higher depth win when several are enabled.</summary>
    public int Depth;

    /// <summary>Bright parts glow.</summary>
    public bool Bloom;

    /// <summary>Screen-space ambient occlusion darkens creases and contact points.</summary>
    public bool SSAO;

    /// <summary>Things far from <see cref="FocusDistance"/> blur.</summary>
    public bool DepthOfField;

    /// <summary>Distance in metres that depth of field keeps sharp.</summary>
    public float FocusDistance = 10f;

    /// <summary>How fast the blur grows away from the focus distance (larger blurs more).</summary>
    public float Aperture = 0.3f;

    public float BloomIntensity = 0.6f;

    public float BloomThreshold = 0.9f;

    public static Camera? Main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            return FindMain(host);
        }
    }

    /// <summary>The camera the window draws through for a host, or null when the scene has none.</summary>
    public static Camera? FindMain(GameHost host)
    {
        // The enabled cameras are listed as they are enabled, so this reads a short list rather than the scene.
        var cameras = host.Renderables.Cameras;
        Camera? best = null;
        long bestRank = 0;
        bool tie = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            long rank = Rank(c);
            if (best == null || rank > bestRank) (best, bestRank, tie) = (c, rank, false);
            else if (rank == bestRank) tie = true;
        }
        // Of cameras that rank the same the first in the scene's order is the main one: that takes the walk.
        return tie ? FindMainInScene(host) : best;
    }

    private static Camera? FindMainInScene(GameHost host)
    {
        Camera? best = null;
        foreach (var o in host.Objects.Active())
            foreach (var c in o.GetComponents<Camera>())
            {
                if (!c.Enabled) continue;
                if (best == null || Rank(c) > Rank(best)) best = c;
            }
        return best;
    }

    private static long Rank(Camera c) => ((long)c.Depth << 1) + (c.SceneObject.CompareTag("MainCamera") ? 1 : 0);

    /// <summary>World-to-view direction for a world point: +Z ahead of the camera, in metres.</summary>
    public Vector3 WorldToViewPoint(Vector3 world) => Transform.InverseTransformPoint(world);
}

/// <summary>Kinds of light.</summary>
public enum LightKind { Point, Spot, Directional }

/// <summary>A light beside the sun: lamps, headlights, night lights. The sun itself is in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Lights.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Lights.Remove(this);

    public LightKind Kind = LightKind.Point;
    public Color Color = new(1f, 0.85f, 0.6f);
    public float Intensity = 1f;

    /// <summary>Distance in metres at which the light has faded out.</summary>
    public float Range = 10f;

    /// <summary>Cone half-angle in degrees for spot lights.</summary>
    public float SpotAngle = 35f;

    /// <summary>Only shines at night (street lamps, windows).</summary>
    public bool NightOnly;
}
