using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Draws a host's scene: the sun's two shadow maps (near and far), every mesh renderer with the lit shader (see the
/// objects part), the sky where nothing stands, decals, particles, lines, and camera-facing world text. Reads engine
/// state only; window thread only.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int MaxLights = 8;

    /// <summary>Metres of reach from which an object is drawn out to the fog's end rather than the draw distance.</summary>
    private const float BigReach = E.StaticBatches.BigReach;
    /// <summary>The lit shader's variants, by <see cref="LitIndex"/>; <see cref="_lit"/> is this frame's.</summary>
    private readonly LitProgram[] _litPrograms = new LitProgram[4];
    private LitProgram _lit;
    private readonly Shader _depth;
    private readonly Shader _sky;
    private readonly Shader _worldText;
    private readonly GpuMeshes _meshes = new();
    private readonly DecalRenderer _decals = new();
    private readonly GpuMaterials _materials;
    private readonly Material _skyMaterial;
    private readonly int _depthMvp;
    private readonly Texture2D _softDot;
    private readonly Texture2D _holeTexture;
    private readonly Fonts _fonts;
    private RenderTexture2D _shadowMap, _shadowMapFar;
    private readonly StillShadows _still = new(), _stillFar = new();
    private Matrix4x4 _lightVPFar = Matrix4x4.Identity;
    private float _farExtent;
    private long _farFrame;
    private int _shadowSize;
    private readonly Dictionary<string, int> _skyLocs = new();

    public SceneRenderer(Fonts fonts)
    {
        _fonts = fonts;
        for (int i = 0; i < _litPrograms.Length; i++) _litPrograms[i] = new LitProgram(shadows: (i & 1) != 0, lights: (i & 2) != 0);
        _lit = _litPrograms[LitIndex(shadows: true, lights: true)];
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _worldText = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.WorldTextFragment);
        _materials = new GpuMaterials(_lit.Shader);
        _depthMvp = Raylib.GetShaderLocation(_depth, "mvp");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        var hole = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _holeTexture = Raylib.LoadTextureFromImage(hole);
        Raylib.UnloadImage(hole);
        Raylib.SetTextureFilter(_holeTexture, TextureFilter.Bilinear);
    }

    /// <summary>Objects drawn last frame (for the status line).</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>The library camera of the last drawn frame.</summary>
    public Camera3D LastCamera { get; private set; }

    public (float Near, float Far) LastClip { get; private set; } = (0.1f, 1000f);

    private int Loc(Shader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int loc)) cache[name] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    private void SetLit(string name, Vector3 v) => Raylib.SetShaderValue(_lit.Shader, _lit.Loc(name), v, ShaderUniformDataType.Vec3);
    private void SetLit(string name, Vector2 v) => Raylib.SetShaderValue(_lit.Shader, _lit.Loc(name), v, ShaderUniformDataType.Vec2);
    private void SetLit(string name, float v) => Raylib.SetShaderValue(_lit.Shader, _lit.Loc(name), v, ShaderUniformDataType.Float);
    private void SetLit(string name, int v) => Raylib.SetShaderValue(_lit.Shader, _lit.Loc(name), v, ShaderUniformDataType.Int);

    private static int LitIndex(bool shadows, bool lights) => (shadows ? 1 : 0) | (lights ? 2 : 0);

    /// <summary>One variant of the lit shader and the places of its values.</summary>
    private sealed class LitProgram
    {
        private readonly Dictionary<string, int> _locs = new();

        public LitProgram(bool shadows, bool lights)
        {
            var (vertex, fragment) = Shaders.Lit(shadows, lights);
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Mvp = Loc("mvp");
            Pattern = Loc("patternScale");
            Receive = Loc("receiveShadows");
        }

        public Shader Shader { get; }
        public int Mvp { get; }
        public int Pattern { get; }
        public int Receive { get; }

        public int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out int loc)) _locs[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }
    private void SetSky(string name, Vector3 v) => Raylib.SetShaderValue(_sky, Loc(_sky, _skyLocs, name), v, ShaderUniformDataType.Vec3);
    private void SetSky(string name, int v) => Raylib.SetShaderValue(_sky, Loc(_sky, _skyLocs, name), v, ShaderUniformDataType.Int);

    /// <summary>Builds the library camera for the scene's main camera (or a default view when there is none).</summary>
    public static (Camera3D Camera, float Near, float Far, Vector3 GamePos, Vector3 GameForward) ViewOf(E.GameHost host, float drawDistance)
    {
        var cam = E.Camera.FindMain(host);
        Vector3 pos, fwd, up;
        float fov, near, far;
        if (cam != null)
        {
            pos = cam.Transform.Position;
            fwd = cam.Transform.Forward;
            up = cam.Transform.Up;
            fov = cam.FieldOfView;
            near = cam.NearClip;
            far = cam.FarClip;
        }
        else
        {
            pos = new Vector3(0, 6, -14);
            fwd = Vector3.Normalize(new Vector3(0, -0.35f, 1));
            up = Vector3.UnitY;
            fov = 60;
            near = 0.1f;
            far = 1000f;
        }
        far = MathF.Max(near + 1f, MathF.Min(far, drawDistance));
        var c = new Camera3D(Space.ToGpu(pos), Space.ToGpu(pos + fwd), Space.ToGpu(up), Math.Clamp(fov, 1f, 170f), CameraProjection.Perspective);
        return (c, near, far, pos, fwd);
    }

    /// <summary>Draw calls made since the renderer was made (sky, lit objects, shadow casters).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>When the last <see cref="Draw"/> given frame statistics went back to the view after its shadow maps.</summary>
    public long ViewStart { get; private set; }

    /// <summary>Draws the scene into <paramref name="target"/> (colour and depth). With <paramref name="stats"/>, the
    /// shadow maps are charged to their own part, the rest to the view's part that began at <paramref name="start"/>.</summary>
    public void Draw(E.GameHost host, RenderTexture2D target, FrameStats? stats = null, long start = 0)
    {
        ViewStart = start;
        var settings = host.Render;
        var profile = settings.Profile;
        // The view reaches as far as the fog does, so distant hills fade into the fog as they do at every quality
        // level; a short draw distance leaves out only the things too small to reach back into it.
        var (camera, near, far, camPos, camFwd) = ViewOf(host, MathF.Max(profile.DrawDistance, settings.FogEnd));
        float cull = MathF.Min(far, profile.DrawDistance);
        LastCamera = camera;
        LastClip = (near, far);

        // The enabled renderers and effects are listed by the host as they are enabled; nothing is scanned here.
        var drawables = host.Renderables;
        var batches = GatherObjects(host);
        var sunDir = Vector3.Normalize(settings.SunDirection);
        Matrix4x4 lightVP = Matrix4x4.Identity, lightVPFar = Matrix4x4.Identity;
        bool shadows = profile.Shadows;
        var cascades = ShadowCascades.For(profile, camPos.Y);
        if (shadows)
        {
            long shadowStart = stats?.End(FramePart.View, start) ?? 0;
            int farSize = FarShadowSize(profile.ShadowMapSize);
            bool fresh = EnsureShadowMaps(profile.ShadowMapSize, farSize);
            // Two squares follow the view: a sharp near one and a wide far one; the lit pass reads the near map
            // where it reaches and blends into the far map towards its edge.
            lightVP = DrawShadowCascade(batches, _shadowMap, _still, camPos, camFwd, sunDir, cascades.Near, profile.ShadowMapSize, 0f);
            // The far map is coarse and far away, so it is drawn every other frame at half the resolution; its matrix
            // is kept with it, so the two always match.
            if (fresh || ++_farFrame % 2 == 0 || cascades.Far != _farExtent)
            {
                _lightVPFar = DrawShadowCascade(batches, _shadowMapFar, _stillFar, camPos, camFwd, sunDir, cascades.Far, farSize,
                    cascades.Far / farSize * 2f);
                _farExtent = cascades.Far;
            }
            lightVPFar = _lightVPFar;
            if (stats != null) ViewStart = stats.End(FramePart.Shadows, shadowStart);
        }

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Colors.ToRl(settings.FogColor));
        Raylib.BeginMode3D(camera);

        // Lit pass, with the shader variant that draws just what this frame needs.
        int lightCount = PickLights(drawables.Lights, settings.NightLights, camPos);
        _lit = _litPrograms[LitIndex(shadows, lightCount > 0)];
        var sun = Colors.Rgb(settings.SunColor) * settings.SunIntensity;
        var ambient = Colors.Rgb(settings.AmbientColor);
        SetLit("sunDir", Space.ToGpu(sunDir));
        SetLit("sunColor", sun);
        SetLit("skyAmbient", ambient * 1.1f + Colors.Rgb(settings.SkyTop) * 0.12f);
        SetLit("groundAmbient", ambient * 0.55f);
        SetLit("fogColor", Colors.Rgb(settings.FogColor));
        SetLit("fogRange", new Vector2(settings.FogStart, MathF.Min(settings.FogEnd, far)));
        SetLit("viewPos", camera.Position);
        if (shadows)
        {
            SetLit("shadowSoft", profile.ShadowSoftness);
            SetLit("shadowTexel", 1f / profile.ShadowMapSize);
            SetLit("shadowTexelFar", 1f / FarShadowSize(profile.ShadowMapSize));
            // Far shadows are small on screen: one tap is enough below the top quality level.
            SetLit("farSoft", profile.ShadowSoftness >= 3 ? 1 : 0);
            // Read each map a texel and a half off the surface along its normal, with a depth bias of half a texel
            // and two centimetres: enough against self-shading, small enough that shadows meet their casters' feet.
            float nearTexel = cascades.Near / profile.ShadowMapSize, farTexel = _farExtent / FarShadowSize(profile.ShadowMapSize);
            SetLit("shadowNormalOffset", new Vector2(nearTexel * 1.5f, farTexel * 1.5f));
            SetLit("shadowBias", new Vector2((nearTexel * 0.5f + 0.02f) / ShadowDepthRange(cascades.Near),
                (farTexel * 0.5f + 0.02f) / ShadowDepthRange(_farExtent)));
            Raylib.SetShaderValueMatrix(_lit.Shader, _lit.Loc("lightVP"), lightVP);
            Raylib.SetShaderValueMatrix(_lit.Shader, _lit.Loc("lightVPFar"), lightVPFar);
        }
        if (lightCount > 0) SendLights(lightCount);

        _night = settings.NightLights;
        SetLit("night", _night ? 1 : 0);
        _lastPattern = -1;
        _lastReceive = -1;
        // A cone around the view direction that holds the whole view: things outside it are not drawn.
        float aspect = target.Texture.Width / (float)Math.Max(1, target.Texture.Height);
        float halfV = camera.FovY * E.MathUtil.Deg2Rad * 0.5f;
        float halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + aspect * aspect));
        float cosCone = MathF.Cos(MathF.Min(halfDiag, MathF.PI * 0.49f));
        // Beyond the draw distance only objects large enough to reach back into it are drawn, and big ones
        // (buildings, hills, the ground) as far as the fog lets anything be seen.
        float focal = target.Texture.Height / (2f * MathF.Tan(halfV));
        var view = new ViewCull(camPos, camFwd, cull * cull, far * far, halfDiag, cosCone, focal);
        int drawn = GatherLit(batches, view);
        _instances.Send();
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        BeginLitDraw(viewProjection, shadows);
        DrawUnits(_units, lit: true);
        EndDraw();

        // Sky: a sphere around the eye on the far plane, drawn where no object is, so no pixel is shaded twice.
        SetSky("skyTop", Colors.Rgb(settings.SkyTop));
        SetSky("skyHorizon", Colors.Rgb(settings.SkyHorizon));
        SetSky("fogColor", Colors.Rgb(settings.FogColor));
        SetSky("sunDir", Space.ToGpu(sunDir));
        SetSky("sunColor", Colors.Rgb(settings.SunColor) * MathF.Min(settings.SunIntensity, 1f));
        SetSky("stars", settings.Stars ? 1 : 0);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float skyRadius = far * 0.5f;
        DrawCalls++;
        Raylib.DrawMesh(_meshes.Get(E.ProceduralMeshes.Get(E.MeshShape.Sphere, Vector3.One * 2f, 32))[0], _skyMaterial,
            Matrix4x4.Transpose(Matrix4x4.CreateScale(skyRadius) * Matrix4x4.CreateTranslation(camera.Position)));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        if (_transparentUnits.Count > 0)
        {
            // See-through objects, farthest first, over the sky; they leave the depth as it is.
            BeginLitDraw(viewProjection, shadows);
            Rlgl.DisableDepthMask();
            DrawUnits(_transparentUnits, lit: true);
            Rlgl.EnableDepthMask();
            EndDraw();
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(11);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawnObjects = drawn;

        _decals.Draw(host, drawables.Decals, camPos, _holeTexture);
        DrawLines(drawables.Lines, camera.Position);
        DrawParticles(drawables.Particles, camera);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // World texts are drawn after the image effects; farther labels first, so nearer ones cover them.
        _texts.Clear();
        var texts = drawables.Texts;
        for (int i = 0; i < texts.Count; i++) _texts.Add(texts[i]);
        _sortEye = camPos;
        _texts.Sort(_farTextFirst);
        _sceneDepth = target.Depth;
        _camPos = camPos;
        _camFwd = camFwd;
    }

    // Lists and orders kept from frame to frame, so drawing a frame allocates nothing for them.
    private readonly List<E.WorldText> _texts = new();
    private readonly List<E.Light> _lightPick = new();
    private readonly Vector3[] _lightPos = new Vector3[MaxLights];
    private readonly Vector3[] _lightCol = new Vector3[MaxLights];
    private readonly float[] _lightRange = new float[MaxLights];
    private Vector3[] _linePoints = new Vector3[16];
    private Vector3 _sortEye;
    private Comparison<E.WorldText>? _farTextFirstCache;
    private Comparison<E.Light>? _nearLightFirstCache;
    private Texture2D _sceneDepth;
    private Vector3 _camPos, _camFwd;

    private Comparison<E.WorldText> _farTextFirst => _farTextFirstCache ??= (a, b) =>
        Vector3.DistanceSquared(b.WorldPosition, _sortEye).CompareTo(Vector3.DistanceSquared(a.WorldPosition, _sortEye));

    private Comparison<E.Light> _nearLightFirst => _nearLightFirstCache ??= (a, b) =>
        Vector3.DistanceSquared(a.Transform.Position, _sortEye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _sortEye));

    /// <summary>Draws the last frame's world texts into the current target of size <paramref name="w"/> x <paramref name="h"/>,
    /// after the image effects so that labels stay sharp.</summary>
    public void DrawWorldTexts(int w, int h) => DrawWorldTexts(_texts, LastCamera, _camPos, _camFwd, w, h);

    /// <summary>Whether a sphere (centre offset, distance, radius) touches the view cone.</summary>
    private static bool InCone(Vector3 toCentre, float dist, float radius, Vector3 forward, float halfAngle, float cosHalf)
    {
        float cosAngle = Vector3.Dot(toCentre, forward) / MathF.Max(dist, 1e-4f);
        if (cosAngle >= cosHalf) return true;
        float grow = MathF.Asin(Math.Clamp(radius / MathF.Max(dist, 1e-4f), 0f, 1f));
        return MathF.Acos(Math.Clamp(cosAngle, -1f, 1f)) <= halfAngle + grow;
    }

    private static float MaxScale(E.MeshRenderer r)
    {
        var s = r.Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Picks the nearest point and spot lights (night-only ones at night) and returns how many are drawn.</summary>
    private int PickLights(E.RenderableList<E.Light> lights, bool night, Vector3 camPos)
    {
        _lightPick.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != E.LightKind.Directional && (!l.NightOnly || night)) _lightPick.Add(l);
        }
        _sortEye = camPos;
        _lightPick.Sort(_nearLightFirst);
        return Math.Min(_lightPick.Count, MaxLights);
    }

    /// <summary>Sends the first <paramref name="count"/> picked lights to this frame's lit shader.</summary>
    private void SendLights(int count)
    {
        var pos = _lightPos;
        var col = _lightCol;
        var range = _lightRange;
        Array.Clear(pos);
        Array.Clear(col);
        Array.Clear(range);
        for (int i = 0; i < count; i++)
        {
            var l = _lightPick[i];
            pos[i] = Space.ToGpu(l.Transform.Position);
            col[i] = Colors.Rgb(l.Color) * l.Intensity;
            range[i] = MathF.Max(l.Range, 0.01f);
        }
        SetLit("lightCount", count);
        Raylib.SetShaderValueV(_lit.Shader, _lit.Loc("lightPos"), pos, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_lit.Shader, _lit.Loc("lightColor"), col, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_lit.Shader, _lit.Loc("lightRange"), range, ShaderUniformDataType.Float, MaxLights);
    }

    private static int FarShadowSize(int nearSize) => Math.Max(512, nearSize / 2);

    /// <summary>How far back from a shadow square's centre the sun's eye stands, in metres.</summary>
    private static float ShadowBack(float extent) => MathF.Max(150f, extent * 1.2f);

    /// <summary>Metres between a shadow map's near and far planes (its depth 0..1 spans them).</summary>
    private static float ShadowDepthRange(float extent) => ShadowBack(extent) * 2.6f - 1f;

    /// <summary>Makes the two shadow maps at these sizes; true when they were made anew (and hold nothing yet).</summary>
    private bool EnsureShadowMaps(int size, int farSize)
    {
        if (_shadowSize == size && _shadowMap.Id != 0) return false;
        Targets.Unload(ref _shadowMap);
        Targets.Unload(ref _shadowMapFar);
        _shadowMap = Targets.DepthOnly(size);
        _shadowMapFar = Targets.DepthOnly(farSize);
        _still.Make(size);
        _stillFar.Make(farSize);
        _shadowSize = size;
        return true;
    }

    /// <summary>
    /// What one shadow square last drew of the still casters (the merged batches: buildings, ground, trees), kept while
    /// the square, the sun and the batches stay as they were. Each frame starts its map as a copy of it and draws only
    /// the loose casters (props, characters, vehicles) on top, so the casters that never move are not drawn anew.
    /// </summary>
    private sealed class StillShadows
    {
        public RenderTexture2D Map;
        private Vector3 _centre, _sun;
        private float _extent, _minCaster;
        private long _changes = -1;

        public void Make(int size)
        {
            Targets.Unload(ref Map);
            Map = Targets.DepthOnly(size);
            _changes = -1;
        }

        /// <summary>Whether the kept drawing is of this square, sun and state of the batches; if not, it is taken to be
        /// drawn anew for them.</summary>
        public bool Keeps(Vector3 centre, Vector3 sun, float extent, float minCaster, long changes)
        {
            if (_changes == changes && _centre == centre && _sun == sun && _extent == extent && _minCaster == minCaster) return true;
            (_centre, _sun, _extent, _minCaster, _changes) = (centre, sun, extent, minCaster, changes);
            return false;
        }

        public void Unload() => Targets.Unload(ref Map);
    }

    /// <summary>Shadow-map texels a square's centre moves in one step: it follows the view in steps this long, so
    /// the drawing of the still casters is kept while the camera moves within one.</summary>
    private const int ShadowStepTexels = 16;

    /// <summary>
    /// Draws the casters of one square of the sun's view into <paramref name="map"/> and returns the matrix that
    /// takes world points (library space) into it. Casters smaller than <paramref name="minCaster"/> metres are
    /// left out: in a wide square they would cover less than a texel or two.
    /// </summary>
    private Matrix4x4 DrawShadowCascade(E.StaticBatches batches, RenderTexture2D map, StillShadows still, Vector3 camPos, Vector3 camFwd,
        Vector3 sunDir, float extent, int size, float minCaster)
    {
        // The square is centred a little ahead of the camera on the ground.
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var center = new Vector3(camPos.X, 0, camPos.Z) + flatFwd * extent * 0.35f;
        // Snap to steps of whole shadow-map texels, so shadows do not shimmer when the camera moves and the still
        // casters' drawing is kept while it moves within a step.
        float step = extent / size * ShadowStepTexels;
        center = new Vector3(MathF.Round(center.X / step) * step, 0, MathF.Round(center.Z / step) * step);
        // The sun's eye stands far enough back for tall casters at the square's edge; the depth range grows with it.
        float back = ShadowBack(extent);
        var lightCam = new Camera3D(Space.ToGpu(center - sunDir * back), Space.ToGpu(center),
            MathF.Abs(sunDir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0), extent, CameraProjection.Orthographic);
        Rlgl.SetClipPlanes(1.0, 1.0 + ShadowDepthRange(extent));
        // Only casters that can reach into the shadow square are drawn into it: the still ones when the kept drawing
        // of them is out of date, then the loose ones over a copy of it.
        if (!still.Keeps(center, sunDir, extent, minCaster, batches.Changes))
            DrawCasters(batches, still.Map, lightCam, center, extent, size, minCaster, stillCasters: true);
        Targets.CopyDepth(still.Map, map);
        return DrawCasters(batches, map, lightCam, center, extent, size, minCaster, stillCasters: false);
    }

    /// <summary>Draws the still casters (into a cleared map) or the loose ones (over what the map holds) of one shadow
    /// square, and returns the matrix that takes world points (library space) into it.</summary>
    private Matrix4x4 DrawCasters(E.StaticBatches batches, RenderTexture2D map, Camera3D lightCam, Vector3 center, float extent, int size,
        float minCaster, bool stillCasters)
    {
        Raylib.BeginTextureMode(map);
        if (stillCasters) Raylib.ClearBackground(Color.White);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var vp = Raymath.MatrixMultiply(view, proj);
        GatherCasters(batches, center, extent * 0.75f, minCaster, size / extent, stillCasters);
        _instances.Send();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthMvp, vp);
        DrawUnits(_units, lit: false);
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return vp;
    }

    private void DrawLines(E.RenderableList<E.LineRenderer> lines, Vector3 eye)
    {
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int n = 0; n < lines.Count; n++)
        {
            var l = lines[n];
            var source = l.Points;
            if (source.Length < 2) continue;
            if (_linePoints.Length < source.Length) _linePoints = new Vector3[Math.Max(source.Length, _linePoints.Length * 2)];
            var pts = _linePoints.AsSpan(0, source.Length);
            var t = l.Transform;
            for (int i = 0; i < source.Length; i++) pts[i] = Space.ToGpu(l.UseWorldSpace ? source[i] : t.TransformPoint(source[i]));
            if (l.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                float t0 = (float)i / (pts.Length - 1), t1 = (float)(i + 1) / (pts.Length - 1);
                var a = pts[i];
                var b = pts[i + 1];
                var side = Vector3.Cross(b - a, eye - a);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                var sa = side * E.MathUtil.Lerp(l.StartWidth, l.EndWidth, t0) * 0.5f;
                var sb = side * E.MathUtil.Lerp(l.StartWidth, l.EndWidth, t1) * 0.5f;
                var color = Colors.ToRl(E.Color.Lerp(l.StartColor, l.EndColor, (t0 + t1) * 0.5f));
                Raylib.DrawTriangle3D(a - sa, a + sa, b + sb, color);
                Raylib.DrawTriangle3D(a - sa, b + sb, b - sb, color);
            }
            if (l.Additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(E.RenderableList<E.ParticleEmitter> emitters, Camera3D camera)
    {
        if (emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int n = 0; n < emitters.Count; n++)
            {
                var e = emitters[n];
                if (e.Additive != additive) continue;
                var list = e.Particles;
                for (int i = 0; i < list.Count; i++)
                {
                    var p = list[i];
                    var (size, color) = e.Look(p);
                    if (color.A <= 0.004f || size <= 0) continue;
                    Raylib.DrawBillboard(camera, _softDot, Space.ToGpu(p.Position), size, Colors.ToRl(color));
                }
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawWorldTexts(List<E.WorldText> texts, Camera3D camera, Vector3 camPos, Vector3 camFwd, int w, int h)
    {
        if (texts.Count == 0) return;
        float focal = h / (2f * MathF.Tan(camera.FovY * E.MathUtil.Deg2Rad * 0.5f));
        // Each label is tested against the scene's depth: the batch is flushed before its own values are set.
        bool depthTest = _sceneDepth.Id != 0;
        if (depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_worldText);
            Raylib.SetShaderValue(_worldText, Raylib.GetShaderLocation(_worldText, "clip"), new Vector2(LastClip.Near, LastClip.Far),
                ShaderUniformDataType.Vec2);
        }
        int depthTexLoc = Raylib.GetShaderLocation(_worldText, "depthTex");
        int anchorLoc = Raylib.GetShaderLocation(_worldText, "anchor");
        int spreadLoc = Raylib.GetShaderLocation(_worldText, "spread");
        int depthLoc = Raylib.GetShaderLocation(_worldText, "labelDepth");
        // The list is sorted farther labels first, so nearer ones cover them.
        foreach (var t in texts)
        {
            var wp = t.WorldPosition;
            float depth = Vector3.Dot(wp - camPos, camFwd);
            if (depth < 0.2f || Vector3.Distance(wp, camPos) > t.MaxDistance || string.IsNullOrEmpty(t.Text)) continue;
            float px = MathF.Min(MathF.Max(t.Height * focal / depth, t.MinPixelHeight * h / 720f), 96f);
            if (px < 5f) continue;
            var screen = Raylib.GetWorldToScreenEx(Space.ToGpu(wp), camera, w, h);
            var runs = t.RichText ? E.UI.RichText.Parse(t.Text, t.Color) : [new E.UI.TextRun(t.Text, t.Color)];
            var size = _fonts.Measure(runs, px);
            if (depthTest)
            {
                Rlgl.DrawRenderBatchActive();
                // The scene image is stored bottom row first, the window counts rows from the top.
                Raylib.SetShaderValue(_worldText, anchorLoc, new Vector2(screen.X / w, 1f - screen.Y / h), ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(_worldText, spreadLoc, new Vector2(size.X * 0.35f / w, size.Y * 0.35f / h), ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(_worldText, depthLoc, depth, ShaderUniformDataType.Float);
                // Extra textures are let go at every flush of the batch, so the depth is bound again for each label.
                Raylib.SetShaderValueTexture(_worldText, depthTexLoc, _sceneDepth);
            }
            var origin = screen - size * 0.5f;
            if (t.Backing)
                Raylib.DrawRectangleRounded(new Rectangle(origin.X - px * 0.3f, origin.Y - px * 0.12f, size.X + px * 0.6f, size.Y + px * 0.24f),
                    0.4f, 6, new Color(0, 0, 0, 120));
            _fonts.DrawRuns(runs, origin, px, 1f);
        }
        if (depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _batchMeshes.Dispose();
        _instances.Dispose();
        _materials.Dispose();
        Targets.Unload(ref _shadowMap);
        Targets.Unload(ref _shadowMapFar);
        _still.Unload();
        _stillFar.Unload();
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_holeTexture);
        foreach (var program in _litPrograms) Raylib.UnloadShader(program.Shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_worldText);
    }
}

/// <summary>
/// How wide the sun's two shadow squares are, in metres. The near square keeps detail around the player; the far one
/// covers most of what is in view on a big map. Both grow with the quality level and, when the camera is high up
/// (flying, a map overview), with its height, since a high view sees more ground at a coarser scale.
/// </summary>
internal readonly record struct ShadowCascades(float Near, float Far)
{
    public static ShadowCascades For(E.QualityProfile profile, float cameraHeight)
    {
        float near = profile.ShadowMapSize >= 4096 ? 90f : profile.ShadowMapSize >= 2048 ? 70f : 55f;
        float lift = Math.Clamp(cameraHeight / 25f, 1f, 3f);
        near *= MathF.Sqrt(lift);
        float far = MathF.Max(near * 3f, Math.Min(profile.DrawDistance * 0.6f, 480f) * lift);
        return new ShadowCascades(near, MathF.Min(far, MathF.Max(profile.DrawDistance * 1.5f, near * 3f)));
    }
}
