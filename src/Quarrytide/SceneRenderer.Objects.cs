using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// The objects of the scene, drawn in few draw calls: still objects as their cell's merged batches (whole cells out of
/// view are left out), the others (props, characters, vehicles) as instances, one draw for all visible parts that
/// share a mesh and a surface. Opaque draws go nearest first, so the hidden parts of farther ones are not shaded.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Metres of reach from which a loose object counts as ground-like (a terrain) and is drawn after the rest:
    /// nearly everything stands in front of it.</summary>
    private const float GroundReach = 100f;

    /// <summary>One loose renderer this frame: its mesh parts, its model matrix (library space, the shader's column
    /// order), the centre of its box in the world and its reach; <see cref="Unit"/> when its parts are its shape at unit
    /// size, scaled by the model matrix (see <see cref="UnitScale"/>).</summary>
    private readonly record struct Item(E.MeshRenderer Renderer, Mesh[] Parts, Matrix4x4 Model, Vector3 Position, float Reach,
        bool Unit);

    /// <summary>One draw call: a mesh part (its first <see cref="Triangles"/> triangles, all when negative), its texture
    /// and shading values, and a run of instances in the instance buffer (which carry the glow and gloss).</summary>
    private struct Unit
    {
        public Mesh Part;
        public int Triangles;
        public uint Texture;
        public float Pattern;
        public int Receive;
        public int First, Count;
        public float Distance;
    }

    /// <summary>What parts must share to be drawn as instances of one draw: their glow and gloss go per instance.</summary>
    private readonly record struct GroupKey(uint Vao, uint Texture, float Pattern, int Receive);

    /// <summary>The instances of one mesh part and surface gathered this frame (kept from frame to frame).</summary>
    private sealed class Group
    {
        public Unit Unit;
        public InstanceBuffer.Instance[] Items = new InstanceBuffer.Instance[8];
        public int Count;
        public long Frame = -1;

        public void Add(in Matrix4x4 model, Vector4 tint, Vector4 surface)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count].Model = model;
            Items[Count].Tint = tint;
            Items[Count].Surface = surface;
            Count++;
        }
    }

    private readonly InstanceBuffer _instances = new();
    private readonly GpuBatchMeshes _batchMeshes = new();
    private readonly List<Item> _frameItems = new();
    private readonly List<Unit> _units = new();
    private readonly List<Unit> _transparentUnits = new();
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _frameGroups = new();
    private readonly List<Item> _transparent = new();
    private long _frame;
    private int _identity;
    private float _lastPattern;
    private int _lastReceive;
    private uint _lastTexture;
    private bool _night;
    private Comparison<Unit>? _nearUnitFirstCache;
    private Comparison<Item>? _farItemFirstCache;

    private Comparison<Unit> NearUnitFirst => _nearUnitFirstCache ??= (a, b) => a.Distance.CompareTo(b.Distance);

    private Comparison<Item> FarItemFirst => _farItemFirstCache ??= (a, b) =>
        Vector3.DistanceSquared(b.Position, _sortEye).CompareTo(Vector3.DistanceSquared(a.Position, _sortEye));

    /// <summary>Triangles drawn since the renderer was made (objects and shadow casters, each instance counted).</summary>
    public long Triangles { get; private set; }

    /// <summary>Still-object batches merged since the renderer was made.</summary>
    public long BatchMerges => _batchMeshes.Merges;

    private static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// Starts a frame's objects: the host's batches are brought up to date and each loose renderer's pose and mesh are
    /// worked out once, to be shared by the shadow and lit passes.
    /// </summary>
    private E.StaticBatches GatherObjects(E.GameHost host)
    {
        _frame++;
        if (_frame % 120 == 0) _batchMeshes.Sweep(_frame);
        var batches = E.StaticBatches.Of(host);
        batches.Update();
        _frameItems.Clear();
        var loose = batches.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            var world = r.WorldMatrix;
            var data = r.Mesh;
            float reach = (data.BoundsMax - data.BoundsMin).Length() * MaxScale(r) * 0.5f;
            var centre = Vector3.Transform((data.BoundsMin + data.BoundsMax) * 0.5f, world);
            if (UnitScale(r) is { } scale)
                _frameItems.Add(new Item(r, _meshes.Get(UnitMesh(r, 0)), Space.ToGpuColumns(Matrix4x4.CreateScale(scale) * world),
                    centre, reach, Unit: true));
            else _frameItems.Add(new Item(r, _meshes.Get(data), Space.ToGpuColumns(world), centre, reach, Unit: false));
        }
        _instances.Clear();
        // Merged batches are already in the world: they are drawn as one instance at the origin, untinted.
        _identity = _instances.Add(Matrix4x4.Identity, White);
        return batches;
    }

    /// <summary>The view's culling: a sphere at <paramref name="centre"/> of <paramref name="reach"/> metres is drawn when it is
    /// within the draw distance (big things: the fog's end) and touches the view cone. Returns its distance.</summary>
    private bool Visible(Vector3 centre, float reach, bool big, in ViewCull view, out float dist)
    {
        var to = centre - view.Eye;
        dist = to.Length();
        float d = dist - reach;
        if (d > 0 && d * d > (big ? view.FarDist2 : view.MaxDist2)) return false;
        return d <= 0 || InCone(to, dist, reach, view.Forward, view.HalfAngle, view.CosHalf);
    }

    /// <summary>The view's culling values, and its focal length in pixels (for the detail of round shapes).</summary>
    private readonly record struct ViewCull(Vector3 Eye, Vector3 Forward, float MaxDist2, float FarDist2, float HalfAngle, float CosHalf,
        float Focal);

    /// <summary>Pixels of reach from which a round shape is drawn with all its segments; from a third of it, half of them.</summary>
    private const float FullDetailPixels = 48f;

    private readonly Dictionary<(E.MeshData, int), Mesh[]> _detail = new();

    /// <summary>
    /// The mesh parts to draw a loose object with when it covers <paramref name="pixels"/> pixels of reach: round
    /// shapes (spheres, cylinders, capsules, cones, tori) that look small get fewer segments, at most half a pixel off
    /// a full circle at that size; everything else, and anything close, its own mesh.
    /// </summary>
    private Mesh[] PartsAt(in Item it, float pixels)
    {
        var r = it.Renderer;
        int level = DetailLevel(pixels);
        if (level == 0) return it.Parts;
        var full = it.Unit ? UnitMesh(r, 0) : r.Mesh;
        var coarse = it.Unit ? UnitMesh(r, level) : GpuBatchMeshes.Coarse(r, level);
        if (coarse == full) return it.Parts;
        if (!_detail.TryGetValue((full, coarse.Positions.Length), out var parts))
            _detail[(full, coarse.Positions.Length)] = parts = _meshes.Get(coarse);
        return parts;
    }

    /// <summary>
    /// The scale that makes a loose renderer's shape at unit size into its own, when that is exactly its own mesh (the
    /// same points, normals and, where they show, texture coordinates): spheres, cylinders and cones, whose texture
    /// coordinates go round them whatever their size, and plain boxes, planes and wedges (theirs count metres, so a
    /// pattern keeps its own mesh). Renderers of one shape then share one mesh and are drawn as instances of one draw,
    /// a character's limbs and a crate's slats alike. Null for anything else (capsules, tori, custom meshes).
    /// </summary>
    internal static Vector3? UnitScale(E.MeshRenderer r)
    {
        if (r.CustomMesh != null) return null;
        var size = E.ProceduralMeshes.Rounded(r.Size);
        return r.Shape switch
        {
            E.MeshShape.Sphere => size,
            // Their round side takes its radius from the width alone, the depth is the width too.
            E.MeshShape.Cylinder or E.MeshShape.Cone => new Vector3(size.X, size.Y, size.X),
            E.MeshShape.Box or E.MeshShape.Wedge when r.Pattern == E.SurfacePattern.None => size,
            E.MeshShape.Plane when r.Pattern == E.SurfacePattern.None => new Vector3(size.X, 1f, size.Z),
            _ => null,
        };
    }

    /// <summary>A renderer's shape at unit size (see <see cref="UnitScale"/>) at a detail level: round ones with fewer
    /// segments as <see cref="GpuBatchMeshes.Coarse"/> gives them; boxes, planes and wedges have no segments, so they all
    /// share one mesh.</summary>
    internal static E.MeshData UnitMesh(E.MeshRenderer r, int level)
    {
        if (r.Shape is E.MeshShape.Box or E.MeshShape.Plane or E.MeshShape.Wedge) return E.ProceduralMeshes.Get(r.Shape, Vector3.One);
        int segments = level == 0 ? r.Segments : Math.Min(r.Segments, Math.Max(8, r.Segments >> level));
        return E.ProceduralMeshes.Get(r.Shape, Vector3.One, segments);
    }

    /// <summary>The detail level of round shapes whose reach covers <paramref name="pixels"/> pixels: all their
    /// segments from <see cref="FullDetailPixels"/>, half of them from a third of it, a quarter below.</summary>
    private static int DetailLevel(float pixels) =>
        pixels >= FullDetailPixels ? 0 : pixels >= FullDetailPixels / 3f ? 1 : 2;

    /// <summary>Lists the lit pass's draws: visible batches, instance groups of visible opaque loose parts, and the
    /// see-through ones (farthest first, one draw each). Returns the objects drawn.</summary>
    private int GatherLit(E.StaticBatches batches, in ViewCull view)
    {
        int drawn = 0;
        _units.Clear();
        _transparentUnits.Clear();
        var list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var centre = (b.BoundsMin + b.BoundsMax) * 0.5f;
            float reach = (b.BoundsMax - b.BoundsMin).Length() * 0.5f;
            if (!Visible(centre, reach, b.Key.Big, view, out float dist)) continue;
            // The batch's round shapes get fewer segments when even its largest member, at the batch's nearest point,
            // looks small: a third as large as a loose object would need, since a batch's facets stay where they are
            // frame after frame (a tree's crown, a lamp post) and show as corners where a moving prop's would not.
            float nearest = MathF.Max(dist - reach, 0.01f);
            int level = DetailLevel(b.MaxMemberReach / nearest * view.Focal * 3f);
            var key = b.Key;
            uint texture = GpuMaterials.TextureOf(_materials.For(key.Pattern, key.PatternA, key.PatternB));
            // The vertices carry their members' glow and gloss, unless the glow is the key's own (one 8 bits cannot
            // hold): then it comes with an instance of the batch's own.
            int first = _identity;
            if (key.Emission != E.Color.Black || key.NightEmission != E.Color.Black)
                first = _instances.Add(Matrix4x4.Identity, White,
                    new Vector4(Colors.Rgb(_night && key.NightEmission != E.Color.Black ? key.NightEmission : key.Emission), 0f));
            foreach (var part in _batchMeshes.Get(b, _frame, level))
                _units.Add(new Unit
                {
                    Part = part.Mesh, Triangles = -1, Texture = texture, Pattern = 1f,
                    Receive = key.ReceiveShadows ? 1 : 0, First = first, Count = 1, Distance = dist,
                });
            drawn += b.Members.Count;
        }
        _frameGroups.Clear();
        _transparent.Clear();
        foreach (var it in _frameItems)
        {
            if (!Visible(it.Position, it.Reach, it.Reach >= BigReach, view, out float dist)) continue;
            drawn++;
            var parts = PartsAt(it, it.Reach / MathF.Max(dist, 0.01f) * view.Focal);
            if (it.Renderer.Color.A < 0.99f)
            {
                // See-through things are drawn one by one later, with the detail their size on screen asks for.
                _transparent.Add(it with { Parts = parts });
                continue;
            }
            var (material, tint, surface) = Surface(it.Renderer);
            uint texture = GpuMaterials.TextureOf(material);
            // Ground-like things go last: what stands on them hides much of them.
            float order = it.Reach >= GroundReach ? dist + 1e6f : dist;
            foreach (var part in parts)
            {
                var key = new GroupKey(part.VaoId, texture, surface.Pattern, surface.Receive);
                if (!_groups.TryGetValue(key, out var g))
                {
                    _groups[key] = g = new Group();
                    g.Unit = new Unit { Part = part, Triangles = -1, Texture = texture, Pattern = surface.Pattern, Receive = surface.Receive };
                }
                if (g.Frame != _frame)
                {
                    g.Frame = _frame;
                    g.Count = 0;
                    g.Unit.Distance = float.MaxValue;
                    _frameGroups.Add(g);
                }
                g.Add(it.Model, tint, surface.Instance);
                g.Unit.Distance = MathF.Min(g.Unit.Distance, order);
            }
        }
        foreach (var g in _frameGroups)
        {
            var unit = g.Unit;
            unit.First = _instances.Count;
            unit.Count = g.Count;
            for (int i = 0; i < g.Count; i++) _instances.Add(g.Items[i].Model, g.Items[i].Tint, g.Items[i].Surface);
            _units.Add(unit);
        }
        if (_transparent.Count > 0)
        {
            _sortEye = view.Eye;
            _transparent.Sort(FarItemFirst);
            foreach (var it in _transparent)
            {
                var (material, tint, surface) = Surface(it.Renderer);
                uint texture = GpuMaterials.TextureOf(material);
                int first = _instances.Add(it.Model, tint, surface.Instance);
                foreach (var part in it.Parts)
                    _transparentUnits.Add(new Unit
                    {
                        Part = part, Triangles = -1, Texture = texture, Pattern = surface.Pattern, Receive = surface.Receive,
                        First = first, Count = 1,
                    });
            }
        }
        CollectionsMarshal.AsSpan(_units).Sort(NearUnitFirst);
        return drawn;
    }

    private readonly record struct SurfaceLook(Vector3 Emission, float Gloss, float Pattern, int Receive)
    {
        /// <summary>The glow and gloss as an instance carries them.</summary>
        public Vector4 Instance => new(Emission, Gloss);
    }

    /// <summary>A loose renderer's material, tint (as the library rounds colours) and shading values.</summary>
    private (Material Material, Vector4 Tint, SurfaceLook Look) Surface(E.MeshRenderer r)
    {
        var (material, tint) = _materials.For(r);
        var c = Colors.ToRl(tint);
        var look = new SurfaceLook(
            Colors.Rgb(_night && r.NightEmission != E.Color.Black ? r.NightEmission : r.Emission),
            Math.Clamp(r.Glossiness, 0f, 1f),
            r.Pattern == E.SurfacePattern.None ? 1f : MathF.Max(r.PatternScale, 0.001f),
            r.ReceiveShadows ? 1 : 0);
        return (material, new Vector4(c.R, c.G, c.B, c.A) / 255f, look);
    }

    /// <summary>Lists the casters of one shadow square: with <paramref name="still"/> the batches that cast and reach
    /// into it, otherwise instance groups of the loose casters' parts. Casters smaller than
    /// <paramref name="minCaster"/> metres are left out.</summary>
    private void GatherCasters(E.StaticBatches batches, Vector3 centre, float square, float minCaster, float texelsPerMetre,
        bool still)
    {
        _units.Clear();
        var list = batches.Batches;
        for (int i = 0; still && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.HasCasters || b.MaxCasterReach * 2f < minCaster) continue;
            var mid = (b.CasterBoundsMin + b.CasterBoundsMax) * 0.5f;
            float reach = (b.CasterBoundsMax - b.CasterBoundsMin).Length() * 0.5f;
            if (new Vector2(mid.X - centre.X, mid.Z - centre.Z).Length() - reach > square) continue;
            // A merged part holds its casters' triangles first: just those are drawn.
            foreach (var part in _batchMeshes.Get(b, _frame, DetailLevel(b.MaxCasterReach * texelsPerMetre)))
                if (part.CasterTriangles > 0)
                    _units.Add(new Unit { Part = part.Mesh, Triangles = part.CasterTriangles, First = _identity, Count = 1 });
        }
        _frameGroups.Clear();
        if (still) return;
        foreach (var it in _frameItems)
        {
            var r = it.Renderer;
            // A flat plane cannot shade anything but itself, so it is left out of the shadow map.
            if (!r.CastShadows || (r.Shape == E.MeshShape.Plane && r.CustomMesh == null)) continue;
            if (it.Reach * 2f < minCaster) continue;
            if (new Vector2(it.Position.X - centre.X, it.Position.Z - centre.Z).Length() - it.Reach > square) continue;
            foreach (var part in PartsAt(it, it.Reach * texelsPerMetre))
            {
                // Casters share a group by mesh alone: the depth pass draws no surface.
                var key = new GroupKey(part.VaoId, 0, -1f, 0);
                if (!_groups.TryGetValue(key, out var g))
                {
                    _groups[key] = g = new Group();
                    g.Unit = new Unit { Part = part, Triangles = -1 };
                }
                if (g.Frame != _frame)
                {
                    g.Frame = _frame;
                    g.Count = 0;
                    _frameGroups.Add(g);
                }
                g.Add(it.Model, White, default);
            }
        }
        foreach (var g in _frameGroups)
        {
            var unit = g.Unit;
            unit.First = _instances.Count;
            unit.Count = g.Count;
            for (int i = 0; i < g.Count; i++) _instances.Add(g.Items[i].Model, White);
            _units.Add(unit);
            // The group may gather again for the next square of this frame.
            g.Frame = -1;
        }
    }

    /// <summary>Draws <paramref name="units"/> with the shader in use; the lit shader also gets each unit's surface.</summary>
    private void DrawUnits(List<Unit> units, bool lit)
    {
        int stride = InstanceBuffer.Stride;
        foreach (var u in units)
        {
            if (lit)
            {
                if (u.Pattern != _lastPattern) SetLitNow(_lit.Pattern, _lastPattern = u.Pattern);
                if (u.Receive != _lastReceive)
                {
                    int v = _lastReceive = u.Receive;
                    Rlgl.SetUniform(_lit.Receive, &v, (int)ShaderUniformDataType.Int, 1);
                }
                if (u.Texture != _lastTexture)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(_lastTexture = u.Texture);
                }
            }
            var part = u.Part;
            Rlgl.EnableVertexArray(part.VaoId);
            Rlgl.EnableVertexBuffer(_instances.Id);
            int offset = u.First * stride;
            for (uint c = 0; c < 4; c++)
            {
                uint loc = (uint)Shaders.InstanceModelLocation + c;
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, stride, offset + (int)c * 16);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            if (lit)
            {
                // The tint, then the glow and gloss.
                for (uint c = 0; c < 2; c++)
                {
                    uint loc = Shaders.InstanceTintLocation + c;
                    Rlgl.EnableVertexAttribute(loc);
                    Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, stride, offset + 64 + (int)c * 16);
                    Rlgl.SetVertexAttributeDivisor(loc, 1);
                }
            }
            int triangles = u.Triangles < 0 ? part.TriangleCount : Math.Min(u.Triangles, part.TriangleCount);
            uint indices = part.VboId[Mesh.VboIdIndexIndices];
            if (part.Indices != null && indices != 0)
            {
                Rlgl.EnableVertexBufferElement(indices);
                Rlgl.DrawVertexArrayElementsInstanced(0, triangles * 3, null, u.Count);
            }
            else Rlgl.DrawVertexArrayInstanced(0, part.VertexCount, u.Count);
            // The instance attributes are switched off again in the mesh's vertex array, which other shaders use too.
            for (uint c = 0; c < (lit ? 6u : 4u); c++) Rlgl.DisableVertexAttribute((uint)Shaders.InstanceModelLocation + c);
            Rlgl.DisableVertexArray();
            DrawCalls++;
            Triangles += (long)triangles * u.Count;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>Starts drawing with the lit shader: its view-projection, the shadow maps, the default vertex colour.</summary>
    private void BeginLitDraw(in Matrix4x4 viewProjection, bool shadows)
    {
        Rlgl.EnableShader(_lit.Shader.Id);
        Rlgl.SetUniformMatrix(_lit.Mvp, viewProjection);
        // Meshes without colours of their own read white; those without a surface in their vertices (all but the merged
        // batches) no glow, no night glow and no gloss, so their instance's count alone.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(_lit.Shader.Locs[(int)ShaderLocationIndex.VertexColor], &white, (int)ShaderAttributeDataType.Vec4, 4);
        var noSurface = new Vector4(0f, -1f, 0f, 0f);
        Rlgl.SetVertexAttributeDefault(_lit.Shader.Locs[(int)ShaderLocationIndex.VertexTangent], &noSurface,
            (int)ShaderAttributeDataType.Vec4, 4);
        _lastTexture = uint.MaxValue;
        if (shadows)
        {
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowMap.Depth.Id);
            Rlgl.SetUniform(_lit.Loc("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
            int farSlot = 11;
            Rlgl.ActiveTextureSlot(farSlot);
            Rlgl.EnableTexture(_shadowMapFar.Depth.Id);
            Rlgl.SetUniform(_lit.Loc("shadowMapFar"), &farSlot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private static void EndDraw()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void SetLitNow(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private void SetLitNow(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
}
