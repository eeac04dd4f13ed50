using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// A soft dark spot on whatever stands under its object (a character's feet), laid anew after every frame's
/// movement. It grounds a character where the sun casts no shadow (indoors, at night, at the quality level without
/// shadows) and meets the sun's shadow at the feet where there is one. It fades out as the object rises and is
/// hidden when nothing is below within <see cref="MaxHeight"/>. Main thread only.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Diameter of the spot in metres.</summary>
    public float Size = 0.9f;

    /// <summary>Darkness of the spot's middle when the object stands on the ground, 0..1.</summary>
    public float Opacity = 0.45f;

    /// <summary>Metres above the ground at which the spot has faded out.</summary>
    public float MaxHeight = 4f;

    /// <summary>How far above the object's origin the downward look starts (so a foot in a slope still finds it).</summary>
    public float Lift = 0.5f;

    private SceneObject? _spot;
    private MeshRenderer? _renderer;

    /// <summary>The spot's renderer (for tests); null before the component starts.</summary>
    public MeshRenderer? Spot => _renderer;

    protected internal override void Start()
    {
        _spot = new SceneObject(Host, "ContactShadowSpot") { Layer = LayerNames.IgnoreRaycast };
        _renderer = _spot.AddComponent<MeshRenderer>();
        _renderer.Shape = MeshShape.Plane;
        _renderer.Size = new Vector3(Size, 1, Size);
        _renderer.Color = new Color(0.02f, 0.02f, 0.03f, Opacity);
        _renderer.Pattern = SurfacePattern.Spot;
        _renderer.PatternColor = new Color(0.02f, 0.02f, 0.03f);
        _renderer.PatternScale = 1f / MathF.Max(Size, 0.01f);
        _renderer.Glossiness = 0;
        _renderer.CastShadows = false;
        _renderer.ReceiveShadows = false;
        Place();
    }

    protected internal override void LateUpdate() => Place();

    protected internal override void OnDisable()
    {
        if (_renderer != null) _renderer.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_spot != null && !_spot.IsDestroyed) SceneObject.Destroy(_spot);
    }

    private void Place()
    {
        if (_spot == null || _renderer == null) return;
        var from = Transform.Position + Vector3.UnitY * Lift;
        int mask = Physics.DefaultRaycastLayers & ~(1 << SceneObject.Layer);
        if (!SceneObject.ActiveInHierarchy
            || !Physics.Raycast(from, -Vector3.UnitY, out var hit, Lift + MaxHeight, mask, QueryTriggerInteraction.Ignore))
        {
            _renderer.Enabled = false;
            return;
        }
        float height = MathF.Max(0, hit.Distance - Lift);
        float fade = 1f - MathUtil.Clamp01(height / MathF.Max(MaxHeight, 0.01f));
        var normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        // A hair above the surface, and wider the higher the object is, as a real shadow softens.
        _spot.Transform.SetPositionAndRotation(hit.Point + normal * 0.015f, Decal.RotationFor(normal));
        _spot.Transform.LocalScale = Vector3.One * (1f + 0.5f * (1f - fade));
        _renderer.Color = _renderer.Color.WithAlpha(Opacity * fade);
        _renderer.Enabled = fade > 0.01f;
    }
}
