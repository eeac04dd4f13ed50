using System.Numerics;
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

    private static Mesh Upload(E.MeshData data)
    {
        int n = data.Positions.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = Space.ToGpu(data.Positions[i]);
            var nn = Space.ToGpu(data.Normals[i]);
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = data.Uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
        }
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
        if (r.Pattern == E.SurfacePattern.None)
        {
            _plain ??= Make(default);
            return (_plain.Value, r.Color);
        }
        var key = (r.Pattern, r.Color, r.PatternColor);
        if (!_materials.TryGetValue(key, out var m))
        {
            var tex = PatternTexture(r.Pattern, r.Color, r.PatternColor);
            _textures.Add(tex);
            m = Make(tex);
            _materials[key] = m;
        }
        return (m, new E.Color(1, 1, 1, r.Color.A));
    }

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
internal static class Targets
{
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

    public static void Unload(ref RenderTexture2D rt)
    {
        if (rt.Id == 0) return;
        if (rt.Texture.Id != 0) Rlgl.UnloadTexture(rt.Texture.Id);
        Rlgl.UnloadFramebuffer(rt.Id);
        rt = default;
    }
}
