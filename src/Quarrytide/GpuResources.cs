using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Procedural meshes uploaded to the graphics card, mirrored into the library's space once. A mesh with more
/// vertices than 16-bit indices can reach (a large terrain) is uploaded in several parts.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<E.MeshData, Mesh[]> _meshes = new(ReferenceEqualityComparer.Instance);

    public Mesh[] Get(E.MeshData data)
    {
        if (_meshes.TryGetValue(data, out var parts)) return parts;
        parts = data.Positions.Length <= ushort.MaxValue ? [Upload(data)] : Split(data).Select(Upload).ToArray();
        _meshes[data] = parts;
        return parts;
    }

    /// <summary>Cuts a mesh into pieces of whole triangles, each with few enough vertices for 16-bit indices.</summary>
    internal static IEnumerable<E.MeshData> Split(E.MeshData data)
    {
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int t = 0; t < data.TriangleCount; t++)
        {
            if (pos.Count + 3 > ushort.MaxValue)
            {
                yield return new E.MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
                map.Clear();
                pos.Clear();
                nrm.Clear();
                uv.Clear();
                idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = data.Indices[t * 3 + k];
                if (!map.TryGetValue(i, out int j))
                {
                    j = pos.Count;
                    map[i] = j;
                    pos.Add(data.Positions[i]);
                    nrm.Add(data.Normals[i]);
                    uv.Add(data.Uvs[i]);
                }
                idx.Add(j);
            }
        }
        if (idx.Count > 0) yield return new E.MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A mesh with native arrays for its vertices, normals, texture coordinates, indices and, when asked, colours.</summary>
    internal static Mesh NativeMesh(int vertices, int triangles, int indices, bool colors)
    {
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = triangles };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        if (colors) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        return mesh;
    }

    /// <summary>Writes one vertex's position, normal and texture coordinate, already in the graphics card's axes.</summary>
    internal static void SetVertex(Mesh mesh, int i, Vector3 position, Vector3 normal, Vector2 uv)
    {
        mesh.Vertices[i * 3] = position.X;
        mesh.Vertices[i * 3 + 1] = position.Y;
        mesh.Vertices[i * 3 + 2] = position.Z;
        mesh.Normals[i * 3] = normal.X;
        mesh.Normals[i * 3 + 1] = normal.Y;
        mesh.Normals[i * 3 + 2] = normal.Z;
        mesh.TexCoords[i * 2] = uv.X;
        mesh.TexCoords[i * 2 + 1] = uv.Y;
    }

    private static Mesh Upload(E.MeshData data)
    {
        int n = data.Positions.Length;
        var mesh = NativeMesh(n, data.TriangleCount, data.Indices.Length, colors: false);
        for (int i = 0; i < n; i++)
            SetVertex(mesh, i, Space.ToGpu(data.Positions[i]), Space.ToGpu(data.Normals[i]), data.Uvs[i]);
        // Mirroring Z turns every triangle inside out, so each one is wound the other way round.
        for (int t = 0; t < data.TriangleCount; t++)
        {
            mesh.Indices[t * 3] = (ushort)data.Indices[t * 3];
            mesh.Indices[t * 3 + 1] = (ushort)data.Indices[t * 3 + 2];
            mesh.Indices[t * 3 + 2] = (ushort)data.Indices[t * 3 + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var parts in _meshes.Values)
            foreach (var m in parts) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}

/// <summary>
/// The merged meshes of a host's still-object batches (<see cref="E.StaticBatches"/>): each batch's members baked into one
/// mesh in the world (library space), their plain colours in the vertices, their pattern scale in the texture
/// coordinates and their surface (glow by day and by night, gloss; see <see cref="SurfaceOf"/>) in the tangents, in
/// parts small enough for 16-bit indices. Each part holds the triangles of members that cast shadows first, so the
/// shadow passes draw just the start of it. A batch is merged again when its revision changes; merged meshes of
/// batches that are gone or no longer drawn are let go. Window thread only.
/// </summary>
internal sealed unsafe class GpuBatchMeshes : IDisposable
{
    /// <summary>Frames a merged mesh stays after it was last drawn (a host that went away, a batch that emptied).</summary>
    private const int KeepFrames = 600;

    /// <summary>Detail levels of a merged mesh: 0 is its members' own meshes; each further level halves the segments
    /// of its round shapes (spheres, cylinders, capsules, cones, tori), at least 8.</summary>
    public const int Levels = 3;

    /// <summary>One part of a merged mesh and how many of its triangles, from the first, belong to shadow casters.</summary>
    public readonly record struct Part(Mesh Mesh, int CasterTriangles);

    private sealed class Merged
    {
        public readonly int[] Revision = [int.MinValue, int.MinValue, int.MinValue];
        public readonly Part[][] Parts = [[], [], []];
        public long LastUsed;

        /// <summary>Whether a coarser level differs from the full one (a member has a round shape to
        /// simplify).</summary>
        public bool Coarsens;

        public void Unload(int level)
        {
            foreach (var part in Parts[level]) Raylib.UnloadMesh(part.Mesh);
            Parts[level] = [];
            Revision[level] = int.MinValue;
        }
    }

    private readonly Dictionary<E.StaticBatches.Batch, Merged> _merged = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.StaticBatches.Batch> _expired = new();
    // Reused while merging, so a rebuild leaves little garbage behind.
    private readonly List<Vector3> _pos = new(), _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector4> _surface = new();
    private readonly List<ushort> _idx = new();
    private readonly List<Part> _parts = new();
    private int _casterIndices;
    private bool _casting;

    /// <summary>Merges done since the start (for the figures).</summary>
    public long Merges { get; private set; }

    /// <summary>The merged parts of <paramref name="batch"/> at detail <paramref name="level"/> (0 full, see
    /// <see cref="Levels"/>), merged anew when its members changed.</summary>
    public Part[] Get(E.StaticBatches.Batch batch, long frame, int level = 0)
    {
        if (!_merged.TryGetValue(batch, out var m)) _merged[batch] = m = new Merged();
        m.LastUsed = frame;
        if (m.Revision[0] != batch.Revision)
        {
            for (int l = 0; l < Levels; l++) m.Unload(l);
            m.Parts[0] = Merge(batch, 0);
            m.Revision[0] = batch.Revision;
            m.Coarsens = false;
            foreach (var r in batch.Members) m.Coarsens |= Coarse(r, 1) != r.Mesh;
            Merges++;
        }
        level = Math.Clamp(level, 0, Levels - 1);
        if (level == 0 || !m.Coarsens) return m.Parts[0];
        if (m.Revision[level] != batch.Revision)
        {
            m.Unload(level);
            m.Parts[level] = Merge(batch, level);
            m.Revision[level] = batch.Revision;
            Merges++;
        }
        return m.Parts[level];
    }

    /// <summary>The mesh a member is merged with at <paramref name="level"/>: a round shape of the library's own with
    /// fewer segments, anything else its own mesh.</summary>
    public static E.MeshData Coarse(E.MeshRenderer r, int level)
    {
        if (level == 0 || r.CustomMesh != null) return r.Mesh;
        if (r.Shape is not (E.MeshShape.Sphere or E.MeshShape.Cylinder or E.MeshShape.Capsule or E.MeshShape.Cone
            or E.MeshShape.Torus)) return r.Mesh;
        int segments = Math.Max(8, r.Segments >> level);
        return segments >= r.Segments ? r.Mesh : E.ProceduralMeshes.Get(r.Shape, r.Size, segments);
    }

    /// <summary>
    /// A member's surface as its merged vertices carry it (the lit shader's vertex tangent): its glow by day and by
    /// night as 8-bit colours packed into one number each (the night one -1 when it has none, so the day one shows),
    /// and its gloss. A batch whose members glow in colours 8 bits cannot hold keeps its glow in its key instead
    /// (<see cref="E.StaticBatches.PackableGlow"/>), and its vertices carry none.
    /// </summary>
    public static Vector4 SurfaceOf(E.MeshRenderer r)
    {
        bool packed = E.StaticBatches.PackableGlow(r.Emission) && E.StaticBatches.PackableGlow(r.NightEmission);
        float day = packed ? Pack(r.Emission) : 0f;
        float night = !packed || r.NightEmission == E.Color.Black ? -1f : Pack(r.NightEmission);
        return new Vector4(day, night, Math.Clamp(r.Glossiness, 0f, 1f), 0f);
    }

    private static float Pack(E.Color c) =>
        MathF.Round(c.R * 255f) * 65536f + MathF.Round(c.G * 255f) * 256f + MathF.Round(c.B * 255f);

    /// <summary>Lets go of the merged meshes not drawn for a while.</summary>
    public void Sweep(long frame)
    {
        _expired.Clear();
        foreach (var (batch, m) in _merged)
            if (frame - m.LastUsed > KeepFrames) _expired.Add(batch);
        foreach (var batch in _expired)
        {
            for (int l = 0; l < Levels; l++) _merged[batch].Unload(l);
            _merged.Remove(batch);
        }
    }

    private Part[] Merge(E.StaticBatches.Batch batch, int level)
    {
        _parts.Clear();
        Begin();
        // Casters first: every part's caster triangles come before all its others.
        for (int pass = 0; pass < 2; pass++)
        {
            _casting = pass == 0;
            foreach (var r in batch.Members)
                if (E.StaticBatches.CastsShadows(r) == _casting) Add(batch, r, Coarse(r, level), whole: true);
            // A piece is told by its own triangles, so pieces keep their mesh at every level.
            foreach (var r in batch.Pieces)
                if (E.StaticBatches.CastsShadows(r) == _casting) Add(batch, r, r.Mesh, whole: false);
        }
        Finish();
        return _parts.ToArray();
    }

    private int[] _remap = [];

    /// <summary>Adds a member (all its triangles) or a piece (its triangles in the batch's cell) in the world.</summary>
    private void Add(E.StaticBatches.Batch batch, E.MeshRenderer r, E.MeshData data, bool whole)
    {
        var world = r.WorldMatrix;
        var normals = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        // A mirroring scale turns the triangles inside out; they are wound the other way round to face out again.
        bool mirrored = world.GetDeterminant() < 0;
        bool patterned = batch.Key.Pattern != E.SurfacePattern.None;
        float uvScale = patterned ? MathF.Max(r.PatternScale, 0.001f) : 1f;
        var tint = patterned ? Colors.ToRl(new E.Color(1, 1, 1, r.Color.A)) : Colors.ToRl(r.Color);
        var surface = SurfaceOf(r);
        // Each vertex is taken once, when a triangle first needs it.
        if (_remap.Length < data.Positions.Length) _remap = new int[data.Positions.Length];
        Array.Fill(_remap, -1, 0, data.Positions.Length);
        for (int t = 0; t < data.TriangleCount; t++)
        {
            if (!whole && !batch.Covers(r, t)) continue;
            if (_pos.Count + 3 > ushort.MaxValue)
            {
                Finish();
                Begin();
                Array.Fill(_remap, -1, 0, data.Positions.Length);
            }
            int a = Vertex(data, data.Indices[t * 3], world, normals, uvScale, tint, surface);
            int b = Vertex(data, data.Indices[t * 3 + 1], world, normals, uvScale, tint, surface);
            int c = Vertex(data, data.Indices[t * 3 + 2], world, normals, uvScale, tint, surface);
            if (mirrored) (b, c) = (c, b);
            // Mirroring Z for the library turns every triangle inside out too (see GpuMeshes).
            _idx.Add((ushort)a);
            _idx.Add((ushort)c);
            _idx.Add((ushort)b);
            if (_casting) _casterIndices += 3;
        }
    }

    private int Vertex(E.MeshData data, int i, in Matrix4x4 world, in Matrix4x4 normals, float uvScale, Color tint, Vector4 surface)
    {
        int j = _remap[i];
        if (j >= 0) return j;
        j = _remap[i] = _pos.Count;
        _pos.Add(Space.ToGpu(Vector3.Transform(data.Positions[i], world)));
        var n = Vector3.TransformNormal(data.Normals[i], normals);
        _nrm.Add(Space.ToGpu(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY));
        _uv.Add(data.Uvs[i] * uvScale);
        _col.Add(tint);
        _surface.Add(surface);
        return j;
    }

    private void Begin()
    {
        _pos.Clear();
        _nrm.Clear();
        _uv.Clear();
        _col.Clear();
        _surface.Clear();
        _idx.Clear();
        _casterIndices = 0;
    }

    private void Finish()
    {
        int n = _pos.Count;
        if (n == 0) return;
        var mesh = GpuMeshes.NativeMesh(n, _idx.Count / 3, _idx.Count, colors: true);
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            GpuMeshes.SetVertex(mesh, i, _pos[i], _nrm[i], _uv[i]);
            var c = _col[i];
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
            var s = _surface[i];
            mesh.Tangents[i * 4] = s.X;
            mesh.Tangents[i * 4 + 1] = s.Y;
            mesh.Tangents[i * 4 + 2] = s.Z;
            mesh.Tangents[i * 4 + 3] = s.W;
        }
        for (int i = 0; i < _idx.Count; i++) mesh.Indices[i] = _idx[i];
        Raylib.UploadMesh(ref mesh, false);
        _parts.Add(new Part(mesh, _casterIndices / 3));
    }

    public void Dispose()
    {
        foreach (var m in _merged.Values)
            for (int l = 0; l < Levels; l++) m.Unload(l);
        _merged.Clear();
    }
}

/// <summary>
/// One buffer of per-instance data for the instanced shaders (a model matrix and a tint per instance), filled anew
/// every frame by the passes that draw from it, each into its own stretch. It grows as needed and is kept.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>One instance: its model matrix (library space, in the column order the shader reads), its tint and its
    /// surface (glow colour and gloss; a merged batch's come with its vertices, so its instance has none).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
        public Vector4 Surface;
    }

    public static readonly int Stride = sizeof(Instance);

    private Instance[] _items = new Instance[256];
    private uint _vbo;
    private int _capacity, _sent;

    /// <summary>Instances written this frame.</summary>
    public int Count { get; private set; }

    /// <summary>The buffer on the graphics card.</summary>
    public uint Id => _vbo;

    /// <summary>Starts a frame: nothing written yet.</summary>
    public void Clear() => Count = _sent = 0;

    /// <summary>Adds an instance and returns its index.</summary>
    public int Add(in Matrix4x4 model, Vector4 tint, Vector4 surface = default)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var slot = ref _items[Count];
        slot.Model = model;
        slot.Tint = tint;
        slot.Surface = surface;
        return Count++;
    }

    /// <summary>Sends the instances added since the last call to the graphics card (before drawing them).</summary>
    public void Send()
    {
        if (_sent == Count) return;
        if (_capacity < Count)
        {
            // A new, larger buffer with everything so far; draws already made from the old one keep theirs until the
            // driver is done with them.
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(Count, _items.Length);
            fixed (Instance* all = _items) _vbo = Rlgl.LoadVertexBuffer(all, _capacity * Stride, true);
        }
        else
        {
            fixed (Instance* all = _items) Rlgl.UpdateVertexBuffer(_vbo, all + _sent, (Count - _sent) * Stride, _sent * Stride);
        }
        _sent = Count;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}

/// <summary>Pattern textures and the materials that carry them, made on first use.</summary>
internal sealed unsafe class GpuMaterials : IDisposable
{
    private readonly Dictionary<(E.SurfacePattern, E.Color, E.Color), Material> _materials = new();
    private readonly List<Texture2D> _textures = new();
    private readonly Shader _shader;
    private Material? _plain;

    public GpuMaterials(Shader shader) => _shader = shader;

    /// <summary>The material for a renderer and the colour to tint it with.</summary>
    public (Material Material, E.Color Tint) For(E.MeshRenderer r)
    {
        if (r.Pattern == E.SurfacePattern.None) return (For(r.Pattern, default, default), r.Color);
        return (For(r.Pattern, r.Color, r.PatternColor), new E.Color(1, 1, 1, r.Color.A));
    }

    /// <summary>The material of a pattern painted in two colours (the plain material for no pattern); one each, shared.</summary>
    public Material For(E.SurfacePattern pattern, E.Color a, E.Color b)
    {
        if (pattern == E.SurfacePattern.None)
        {
            _plain ??= Make(default);
            return _plain.Value;
        }
        var key = (pattern, a, b);
        if (!_materials.TryGetValue(key, out var m))
        {
            var tex = PatternTexture(pattern, a, b);
            _textures.Add(tex);
            m = Make(tex);
            _materials[key] = m;
        }
        return m;
    }

    /// <summary>The texture a material draws with.</summary>
    public static unsafe uint TextureOf(Material m) => m.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;

    private Material Make(Texture2D texture)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = _shader;
        if (texture.Id != 0) m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        return m;
    }

    public static Texture2D PatternTexture(E.SurfacePattern pattern, E.Color a, E.Color b, int size = 128)
    {
        var pixels = E.ProceduralTextures.Paint(pattern, a, b, size);
        return TextureFromPixels(pixels, size, size, repeat: true);
    }

    public static Texture2D TextureFromPixels(byte[] pixels, int width, int height, bool repeat)
    {
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        fixed (byte* src = pixels) Buffer.MemoryCopy(src, data, pixels.Length, pixels.Length);
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (repeat)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _materials.Clear();
    }
}

/// <summary>Colour conversions between the engine and the library.</summary>
internal static class Colors
{
    public static Color ToRl(E.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(E.Color c) => new(c.R, c.G, c.B);
}

/// <summary>Off-screen images the frame is drawn into.</summary>
internal static partial class Targets
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    // The library's own copy between framebuffers (its managed binding declares it without the rectangles it takes).
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY,
        int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies the depth of <paramref name="from"/> into <paramref name="to"/>, two depth-only targets of one
    /// size.</summary>
    public static void CopyDepth(RenderTexture2D from, RenderTexture2D to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, to.Id);
        BlitFramebuffer(0, 0, from.Depth.Width, from.Depth.Height, 0, 0, to.Depth.Width, to.Depth.Height,
            DepthBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>A colour image with a depth texture that the effects can read.</summary>
    public static unsafe RenderTexture2D ColorWithDepth(int w, int h, bool depthTexture = true)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, !depthTexture), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth,
            depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    /// <summary>A depth-only image for the sun's shadow map.</summary>
    public static RenderTexture2D DepthOnly(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        // The colour texture stays empty; its size tells the drawing calls the viewport.
        rt.Texture = new Texture2D { Width = size, Height = size };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>
    /// A depth-only image for one of the sun's shadow maps, read by the lit shader as a comparing sampler: each read
    /// compares the map with the depth it is given. A <paramref name="filtered"/> map compares the four texels around
    /// the point and blends the answers bilinearly, so one read does what four point reads and their comparisons did;
    /// otherwise a read compares the one texel the point falls in, which costs a software renderer a quarter as much.
    /// </summary>
    public static RenderTexture2D ShadowMap(int size, bool filtered)
    {
        var rt = DepthOnly(size);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(rt.Depth.Id);
        int filter = filtered ? NativeGl.Linear : NativeGl.Nearest;
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureCompareMode, NativeGl.CompareRefToTexture);
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureCompareFunc, NativeGl.LessOrEqual);
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureMinFilter, filter);
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureMagFilter, filter);
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureWrapS, NativeGl.ClampToEdge);
        NativeGl.TexParameter(NativeGl.Texture2D, NativeGl.TextureWrapT, NativeGl.ClampToEdge);
        Rlgl.DisableTexture();
        return rt;
    }

    public static void Unload(ref RenderTexture2D rt)
    {
        if (rt.Id == 0) return;
        if (rt.Texture.Id != 0) Rlgl.UnloadTexture(rt.Texture.Id);
        Rlgl.UnloadFramebuffer(rt.Id);
        rt = default;
    }
}

/// <summary>
/// OpenGL calls the library's binding does not reach (a texture's comparison mode), made through the function the
/// library itself loaded for its context, or else the one the system's OpenGL library exports. Window thread only,
/// with the library's context current.
/// </summary>
internal static unsafe class NativeGl
{
    public const int Texture2D = 0x0DE1;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find("glTexParameteri");

    /// <summary>Sets a value of the texture bound to <paramref name="target"/> in the active slot.</summary>
    public static void TexParameter(int target, int name, int value)
    {
        if (TexParameteri == null) throw new InvalidOperationException("OpenGL's glTexParameteri was not found");
        TexParameteri(target, name, value);
    }

    private static delegate* unmanaged<int, int, int, void> Find(string name)
    {
        // The library keeps the functions it loaded for its context in variables named after them.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0)
            return (delegate* unmanaged<int, int, int, void>)*(nint*)slot;
        return (delegate* unmanaged<int, int, int, void>)SystemFunction(name);
    }

    /// <summary>The function the system's OpenGL library exports under <paramref name="name"/>, or 0 where the
    /// library or the function is not found.</summary>
    public static nint SystemFunction(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f))
                return f;
        return 0;
    }
}
