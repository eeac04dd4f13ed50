using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Combat;

/// <summary>One procedural part of a weapon model: a shape, its size, place and turn, and which skin colour it takes.</summary>
public sealed class WeaponPart
{
    public MeshShape Shape = MeshShape.Box;

    /// <summary>Size in metres.</summary>
    public Vector3 Size = new(0.05f, 0.05f, 0.2f);

    /// <summary>Place in the model, metres; +Z points out of the muzzle.</summary>
    public Vector3 Offset;

    /// <summary>Turn of the part in Euler degrees.</summary>
    public Vector3 Rotation;

    /// <summary>The skin colour the part takes: "Body", "Metal", "Accent", "Grip" or "Glow".</summary>
    public string Role = "Body";
}

/// <summary>The colours of one skin of a weapon.</summary>
public sealed class WeaponPalette
{
    public Color Body = Color.FromHex("#3A3D42");
    public Color Metal = Color.FromHex("#1E2024");
    public Color Accent = Color.FromHex("#8A6A3A");
    public Color Grip = Color.FromHex("#2A2420");
    public Color Glow = Color.FromHex("#66CCFF");
}

/// <summary>
/// A weapon's look, built from its parts (template data) as procedural meshes, and dressed in one of its skins.
/// The parts live on the "Weapon" layer and have no colliders, so shots and blasts never meet them.
/// </summary>
public sealed class WeaponModel : Component
{
    public List<WeaponPart> Parts = new();

    /// <summary>The skins, skin 0 first; the shop's skins 1 to 3 follow.</summary>
    public List<WeaponPalette> Skins = new();

    /// <summary>Index of the weapon in the shop (0 gravity gun .. 4 rocket launcher); -1 for weapons without skins.</summary>
    public int ShopIndex = -1;

    private readonly List<(MeshRenderer Renderer, string Role)> _parts = new();

    /// <summary>The skin shown now.</summary>
    public int Skin { get; private set; }

    protected override void Awake()
    {
        int layer = Layers.NameToLayer("Weapon");
        int i = 0;
        foreach (var part in Parts)
        {
            var o = new SceneObject(Host, $"Part{i++}");
            o.SetParent(SceneObject, keepWorld: false);
            if (layer >= 0) o.Layer = layer;
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = part.Shape;
            r.Size = part.Size;
            r.Offset = part.Offset;
            r.RotationOffset = part.Rotation;
            r.Segments = 12;
            r.Glossiness = part.Role == "Metal" ? 0.7f : 0.3f;
            _parts.Add((r, part.Role));
        }
        SetSkin(0);
    }

    /// <summary>Dresses the model in skin <paramref name="skin"/> (skin 0 when the model has no such skin).</summary>
    public void SetSkin(int skin)
    {
        Skin = (uint)skin < (uint)Skins.Count ? skin : 0;
        var palette = Skins.Count > 0 ? Skins[Skin] : new WeaponPalette();
        foreach (var (r, role) in _parts)
        {
            r.Color = role switch
            {
                "Metal" => palette.Metal,
                "Accent" => palette.Accent,
                "Grip" => palette.Grip,
                "Glow" => palette.Glow,
                _ => palette.Body,
            };
            r.Emission = role == "Glow" ? palette.Glow : Color.Black;
        }
    }
}
