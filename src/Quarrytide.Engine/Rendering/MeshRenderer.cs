using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Patterns the renderer paints onto a surface, made procedurally (no image files).</summary>
/// <remarks>
/// <see cref="SurfacePattern.Spot"/> is a round spot that fades out towards the tile's edge (a soft shadow);
/// <see cref="SurfacePattern.Windows"/> is a façade of window panes in frames, some panes darker than others, so that
/// a building's glow at night (<see cref="MeshRenderer.NightEmission"/>) shows as some windows lit and some not.
/// </remarks>
public enum SurfacePattern { None, Checker, Stripes, Bricks, Planks, Grid, Noise, Camo, Asphalt, Grass, Spot, Windows }

/// <summary>
/// Draws a procedural shape at its object's transform with a colour and an optional procedural pattern.
/// Pure state: the window reads it every frame. Main thread only.
/// </summary>
public sealed class MeshRenderer : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Meshes.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Meshes.Remove(this);

    public MeshShape Shape = MeshShape.Box;

    /// <summary>Shape size in metres before the object's scale (see <see cref="ProceduralMeshes.Get"/>).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Offset of the shape from the object's origin, in the object's local metres.</summary>
    public Vector3 Offset = Vector3.Zero;

    /// <summary>Rotation of the shape relative to the object, Euler degrees.</summary>
    public Vector3 RotationOffset = Vector3.Zero;

    /// <summary>Round shapes' segment count; more is smoother and slower.</summary>
    public int Segments = 24;

    public Color Color = Color.White;

    public SurfacePattern Pattern = SurfacePattern.None;

    /// <summary>The pattern's second colour (mortar, stripes, checker squares).</summary>
    public Color PatternColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>Pattern repeats per metre of surface.</summary>
    public float PatternScale = 1f;

    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float Glossiness = 0.2f;

    /// <summary>
    /// Light the surface gives off by itself (lamps, screens); black for none. On a patterned surface it follows the
    /// pattern's brightness (lit panes of a window pattern, dark frames).
    /// </summary>
    public Color Emission = Color.Black;

    /// <summary>
    /// Light given off instead of <see cref="Emission"/> while the scene's night lights are on (lit windows,
    /// lamp heads); black keeps <see cref="Emission"/> at every time of day.
    /// </summary>
    public Color NightEmission = Color.Black;

    public bool CastShadows = true;

    public bool ReceiveShadows = true;

    /// <summary>A mesh built in code (terrain, generated parts); when set it is drawn instead of <see cref="Shape"/>.</summary>
    public MeshData? CustomMesh;

    /// <summary>The mesh to draw: the custom mesh, or one built from <see cref="Shape"/>, <see cref="Size"/> and <see cref="Segments"/>.</summary>
    public MeshData Mesh => CustomMesh ?? ProceduralMeshes.Get(Shape, Size, Segments);

    /// <summary>Shape-to-world matrix in game space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            var local = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(RotationOffset)) * Matrix4x4.CreateTranslation(Offset);
            return local * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation)
                * Matrix4x4.CreateTranslation(t.Position);
        }
    }
}
