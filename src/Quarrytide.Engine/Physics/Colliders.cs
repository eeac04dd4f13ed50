using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent; without one it is static. A trigger collider reports overlaps
/// (<see cref="Component.OnTriggerEnter"/>, stay, exit) instead of making contacts.
/// Size fields may be set from templates; changing them rebuilds the shape before the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }

    /// <summary>Friction coefficient (0 slides freely).</summary>
    public float Friction { get => _friction; set { _friction = MathF.Max(0, value); Changed(); } }

    /// <summary>Restitution 0..1 (1 bounces back fully).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Flush();
            return Owner;
        }
    }

    /// <summary>The object whose components hear about this collider's contacts besides its own (the body's object).</summary>
    internal Rigidbody? Owner;

    /// <summary>The Jitter2 body that holds this collider's shapes (its owner's, or its own static one).</summary>
    internal Jitter2.Dynamics.RigidBody? Holder;

    internal readonly List<RigidBodyShape> Shapes = new();
    private int _wantsSeen = -1;
    private bool _wants;

    /// <summary>Whether a component on this collider's object listens for collisions.</summary>
    internal bool WantsCollisions() => CallbackTypes.ObjectWants(SceneObjectOrNull, ref _wantsSeen, ref _wants);
    internal PhysicsWorld? World;
    internal int Serial;
    internal int StaticVersion = -1;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;

    /// <summary>World-space bounds of the shape as last placed by the physics world.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Flush();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
            var min = box.Min.ToV();
            var max = box.Max.ToV();
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The point on this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => World?.ClosestPoint(this, position) ?? position;

    protected internal sealed override void OnEnable() => Host.Physics.Register(this);

    protected internal sealed override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>Asks for the shape to be rebuilt before the next step or query.</summary>
    protected void Changed() => World?.MarkDirty(this);

    /// <summary>Whether this collider can move with a dynamic body (triangle meshes and height fields cannot).</summary>
    internal virtual bool SupportsDynamic => true;

    /// <summary>
    /// Adds the Jitter2 shapes of this collider, placed in the holder body's frame: the collider's object
    /// sits at <paramref name="offset"/> with rotation <paramref name="rotation"/> and world scale <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into);

    /// <summary>Places a primitive centred on <see cref="Center"/>, turned by <paramref name="axis"/>, in the holder's frame.</summary>
    private protected void Place(RigidBodyShape raw, Quaternion axis, Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var pos = offset + Vector3.Transform(_center * scale, rotation);
        var rot = rotation * axis;
        bool moved = pos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!moved && !turned)
        {
            into.Add(raw);
            return;
        }
        var m = JMatrix.CreateFromQuaternion(Quaternion.Normalize(rot).ToJ());
        into.Add(new OwnedTransformed(this, raw, pos.ToJ(), m));
    }

    private protected static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected static float Radial(Vector3 s, int direction) => direction switch
    {
        0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
        2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
        _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
    };

    private protected static float Along(Vector3 s, int direction) => MathF.Abs(direction switch { 0 => s.X, 2 => s.Z, _ => s.Y });

    private protected static float Positive(float v) => MathF.Max(v, 1e-3f);
}

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in metres.</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        Place(new OwnedBox(this, new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z))), Quaternion.Identity, offset, rotation, scale, into);
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        float r = Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        Place(new OwnedSphere(this, r), Quaternion.Identity, offset, rotation, scale, into);
    }
}

/// <summary>A round collider along an axis: <see cref="Radius"/>, <see cref="Height"/> and <see cref="Direction"/>.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    /// <summary>Length along <see cref="Direction"/> (a capsule's includes both caps).</summary>
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

    /// <summary>Axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { if (_direction != value) { _direction = Math.Clamp(value, 0, 2); Changed(); } } }

    /// <summary>Radius and height with the object's scale applied across and along the axis.</summary>
    private protected (float Radius, float Height) Scaled(Vector3 scale) =>
        (Positive(_radius * Radial(scale, _direction)), _height * Along(scale, _direction));
}

/// <summary>A capsule: a cylinder with half-sphere ends, <see cref="AxialCollider.Height"/> end to end.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        var (r, h) = Scaled(scale);
        float length = MathF.Max(h - 2 * r, 1e-3f);
        Place(new OwnedCapsule(this, r, length), AxisRotation(Direction), offset, rotation, scale, into);
    }
}

/// <summary>A cylinder of <see cref="AxialCollider.Height"/> and <see cref="AxialCollider.Radius"/>.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        var (r, h) = Scaled(scale);
        Place(new OwnedCylinder(this, Positive(h), r), AxisRotation(Direction), offset, rotation, scale, into);
    }
}

/// <summary>
/// A shape from vertex and index arrays: the convex hull of the vertices, or with <see cref="Convex"/> off
/// the triangles themselves (static only; a moving body uses the hull). A triangle's front face is the
/// side its normal (b − a) × (c − a) points to; ray casts ignore back faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? []; Changed(); } }

    public bool Convex { get => _convex; set { if (_convex != value) { _convex = value; Changed(); } } }

    /// <summary>Sets both arrays at once.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? [];
        _indices = indices ?? [];
        Changed();
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = (offset + Vector3.Transform((_vertices[i] + Center) * scale, rotation)).ToJ();

        if (_convex || dynamic || _indices.Length < 3)
        {
            try
            {
                into.Add(new OwnedPointCloud(this, points));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Host.Log.Warning($"Mesh collider on {SceneObject.Name} has no volume: {e.Message}");
            }
            return;
        }
        int count = _indices.Length / 3 * 3;
        for (int i = 0; i < count; i++)
        {
            if ((uint)_indices[i] >= (uint)points.Length)
            {
                Host.Log.Warning($"Mesh collider on {SceneObject.Name} has an index out of range: {_indices[i]}");
                return;
            }
        }
        var mesh = new TriangleMesh(points, _indices.AsSpan(0, count), ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }

    internal override bool SupportsDynamic => _convex;
}

/// <summary>
/// A height field: <see cref="SamplesX"/> × <see cref="SamplesZ"/> heights in metres (row by row along +Z,
/// index z·SamplesX + x), <see cref="CellSize"/> metres apart, starting at the object's origin and
/// extending along +X and +Z. Static only.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[] _heights = [];
    private int _samplesX;
    private int _samplesZ;
    private float _cellSize = 1f;

    public float[] Heights { get => _heights; set { _heights = value ?? []; Changed(); } }
    public int SamplesX { get => _samplesX; set { _samplesX = value; Changed(); } }
    public int SamplesZ { get => _samplesZ; set { _samplesZ = value; Changed(); } }
    public float CellSize { get => _cellSize; set { _cellSize = value; Changed(); } }

    /// <summary>Sets the whole field at once.</summary>
    public void SetHeights(int samplesX, int samplesZ, float[] heights, float cellSize = 1f)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("A height field needs at least 2 × 2 samples.");
        if (heights == null || heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"Expected {samplesX * samplesZ} heights.", nameof(heights));
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _samplesX = samplesX;
        _samplesZ = samplesZ;
        _heights = heights;
        _cellSize = cellSize;
        Changed();
    }

    /// <summary>Height of the field in the object's local space at local (x, z), bilinear between samples; 0 outside.</summary>
    public float SampleHeight(float x, float z)
    {
        if (!Valid) return 0;
        float fx = (x - Center.X) / _cellSize, fz = (z - Center.Z) / _cellSize;
        if (fx < 0 || fz < 0 || fx > _samplesX - 1 || fz > _samplesZ - 1) return 0;
        int ix = Math.Min((int)fx, _samplesX - 2), iz = Math.Min((int)fz, _samplesZ - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        return Center.Y + (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    /// <summary>Like <see cref="SampleHeight"/>, but false outside the field instead of 0.</summary>
    internal bool TryHeight(float x, float z, out float height)
    {
        height = 0;
        if (!Valid) return false;
        float fx = (x - Center.X) / _cellSize, fz = (z - Center.Z) / _cellSize;
        if (!(fx >= 0 && fz >= 0 && fx <= _samplesX - 1 && fz <= _samplesZ - 1)) return false;
        height = SampleHeight(x, z);
        return true;
    }

    private float H(int x, int z) => _heights[z * _samplesX + x];

    private bool Valid => _samplesX >= 2 && _samplesZ >= 2 && _heights.Length == _samplesX * _samplesZ && _cellSize > 0;

    internal override bool SupportsDynamic => false;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic, List<RigidBodyShape> into)
    {
        Field = null;
        if (!Valid)
        {
            if (_heights.Length > 0 || _samplesX > 0) Host.Log.Warning($"Terrain collider on {SceneObject.Name} has {_heights.Length} heights for {_samplesX} × {_samplesZ} samples");
            return;
        }
        var points = new JVector[_samplesX * _samplesZ];
        for (int z = 0; z < _samplesZ; z++)
            for (int x = 0; x < _samplesX; x++)
            {
                var local = Center + new Vector3(x * _cellSize, H(x, z), z * _cellSize);
                points[z * _samplesX + x] = (offset + Vector3.Transform(local * scale, rotation)).ToJ();
            }
        var indices = new int[(_samplesX - 1) * (_samplesZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < _samplesZ - 1; z++)
            for (int x = 0; x < _samplesX - 1; x++)
            {
                int a = z * _samplesX + x, b = a + 1, c = a + _samplesX, d = c + 1;
                // Wound so that (b - a) × (c - a) points up (+Y).
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        var mesh = new TriangleMesh(points, indices, ignoreDegenerated: true);
        bool upright = MathF.Abs(rotation.W) > 0.9999999f;
        if (upright && mesh.Vertices.Length == points.Length && scale.X != 0 && scale.Z != 0)
        {
            // Unturned in its holder's frame (always so for a static terrain): the grid lines are known, and
            // contacts come from the cells under each body instead of from every triangle.
            var field = new HeightFieldProxy(mesh.Vertices.ToArray(), _samplesX, _samplesZ,
                offset.X + Center.X * scale.X, _cellSize * scale.X, offset.Z + Center.Z * scale.Z, _cellSize * scale.Z);
            foreach (var t in field.CreateTriangles(this, mesh)) into.Add(t);
            Field = field;
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }

    /// <summary>The height field standing in for the triangles in contact generation (null when it cannot).</summary>
    internal HeightFieldProxy? Field;

    /// <summary>Whether bodies collide with the field cell by cell (a static, unturned field) rather than with
    /// every triangle.</summary>
    public bool CollidesAsHeightField
    {
        get
        {
            World?.Flush();
            return Field is { InTree: true };
        }
    }

    /// <summary>Cells per side of the field (0 when empty).</summary>
    public int CellsX => Math.Max(0, _samplesX - 1);

    public int CellsZ => Math.Max(0, _samplesZ - 1);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}
