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
/// Pure state: the window reads it every frame. Every change of its look counts up <see cref="LookVersion"/>, so a
/// renderer that keeps what it has drawn (a merged batch of still objects) knows when to draw it afresh.
/// Main thread only.
/// </summary>
public sealed class MeshRenderer : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Meshes.Add(this);

    protected internal override void OnDisable()
    {
        Host.Renderables.Meshes.Remove(this);
        BatchEntry?.Leave();
    }

    private MeshShape _shape = MeshShape.Box;
    private Vector3 _size = Vector3.One, _offset, _rotationOffset;
    private int _segments = 24;
    private Color _color = Color.White, _patternColor = new(0.2f, 0.2f, 0.2f), _emission = Color.Black, _nightEmission = Color.Black;
    private SurfacePattern _pattern;
    private float _patternScale = 1f, _glossiness = 0.2f;
    private bool _castShadows = true, _receiveShadows = true;
    private MeshData? _customMesh, _mesh;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _localKnown;

    /// <summary>Counts every change of the renderer's look: its shape, size, offsets, colours, pattern, shading and shadows.</summary>
    internal int LookVersion { get; private set; }

    /// <summary>What the still-object batching keeps of this renderer (its batch, its stillness); see <see cref="StaticBatches"/>.</summary>
    internal StaticBatches.Entry? BatchEntry;

    private void Look() => LookVersion++;

    private void Shaped()
    {
        _mesh = null;
        LookVersion++;
    }

    private void Placed()
    {
        _localKnown = false;
        LookVersion++;
    }

    public MeshShape Shape { get => _shape; set { _shape = value; Shaped(); } }

    /// <summary>Shape size in metres before the object's scale (see <see cref="ProceduralMeshes.Get"/>).</summary>
    public Vector3 Size { get => _size; set { _size = value; Shaped(); } }

    /// <summary>Offset of the shape from the object's origin, in the object's local metres.</summary>
    public Vector3 Offset { get => _offset; set { _offset = value; Placed(); } }

    /// <summary>Rotation of the shape relative to the object, Euler degrees.</summary>
    public Vector3 RotationOffset { get => _rotationOffset; set { _rotationOffset = value; Placed(); } }

    /// <summary>Round shapes' segment count; more is smoother and slower.</summary>
    public int Segments { get => _segments; set { _segments = value; Shaped(); } }

    public Color Color { get => _color; set { _color = value; Look(); } }

    public SurfacePattern Pattern { get => _pattern; set { _pattern = value; Look(); } }

    /// <summary>The pattern's second colour (mortar, stripes, checker squares).</summary>
    public Color PatternColor { get => _patternColor; set { _patternColor = value; Look(); } }

    /// <summary>Pattern repeats per metre of surface.</summary>
    public float PatternScale { get => _patternScale; set { _patternScale = value; Look(); } }

    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float Glossiness { get => _glossiness; set { _glossiness = value; Look(); } }

    /// <summary>
    /// Light the surface gives off by itself (lamps, screens); black for none. On a patterned surface it follows the
    /// pattern's brightness (lit panes of a window pattern, dark frames).
    /// </summary>
    public Color Emission { get => _emission; set { _emission = value; Look(); } }

    /// <summary>
    /// Light given off instead of <see cref="Emission"/> while the scene's night lights are on (lit windows,
    /// lamp heads); black keeps <see cref="Emission"/> at every time of day.
    /// </summary>
    public Color NightEmission { get => _nightEmission; set { _nightEmission = value; Look(); } }

    public bool CastShadows { get => _castShadows; set { _castShadows = value; Look(); } }

    public bool ReceiveShadows { get => _receiveShadows; set { _receiveShadows = value; Look(); } }

    /// <summary>A mesh built in code (terrain, generated parts); when set it is drawn instead of <see cref="Shape"/>.</summary>
    public MeshData? CustomMesh { get => _customMesh; set { _customMesh = value; Shaped(); } }

    /// <summary>The mesh to draw: the custom mesh, or one built from <see cref="Shape"/>, <see cref="Size"/> and <see cref="Segments"/>.</summary>
    public MeshData Mesh => _mesh ??= _customMesh ?? ProceduralMeshes.Get(_shape, _size, _segments);

    /// <summary>The shape's own turn and offset from its object, as a matrix (game space, row vectors).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localKnown)
            {
                _local = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(_rotationOffset)) * Matrix4x4.CreateTranslation(_offset);
                _localKnown = true;
            }
            return _local;
        }
    }

    /// <summary>Shape-to-world matrix in game space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            return LocalMatrix * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation)
                * Matrix4x4.CreateTranslation(t.Position);
        }
    }
}
