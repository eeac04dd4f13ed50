using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// The camera image effects as full-screen shader passes: ambient occlusion (found at half size, then smoothed
/// by a depth-aware blur) and depth of field read the scene's depth; bloom blurs the bright parts at a quarter size and adds them back; edge smoothing runs last
/// at the quality levels that ask for it. Each effect runs only when the camera has it on and the quality
/// level allows it.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly Shader _ssao, _aoBlur, _aoApply, _dof, _bright, _blur, _combine, _fxaa;
    private RenderTexture2D _a, _b, _halfA, _halfB, _aoA, _aoB;
    private int _w, _h;

    public PostEffects()
    {
        _ssao = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.SsaoFragment);
        _aoBlur = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.AoBlurFragment);
        _aoApply = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.AoApplyFragment);
        _dof = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.DofFragment);
        _bright = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BrightFragment);
        _blur = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BlurFragment);
        _combine = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BloomCombineFragment);
        _fxaa = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
    }

    /// <summary>Which effects ran on the last frame (for tests and the status line).</summary>
    public (bool Ssao, bool Dof, bool Bloom, bool Fxaa) LastRun { get; private set; }

    private void Ensure(int w, int h)
    {
        if (w == _w && h == _h) return;
        Dispose(targetsOnly: true);
        _w = w;
        _h = h;
        _a = Targets.ColorWithDepth(w, h, depthTexture: false);
        _b = Targets.ColorWithDepth(w, h, depthTexture: false);
        // Occlusion is soft as well: it is found and blurred at half the size.
        _aoA = Targets.ColorWithDepth(Math.Max(1, w / 2), Math.Max(1, h / 2), depthTexture: false);
        _aoB = Targets.ColorWithDepth(Math.Max(1, w / 2), Math.Max(1, h / 2), depthTexture: false);
        // The glow is soft, so it is blurred at a quarter of the size: cheap and wide.
        _halfA = Targets.ColorWithDepth(Math.Max(1, w / 4), Math.Max(1, h / 4), depthTexture: false);
        _halfB = Targets.ColorWithDepth(Math.Max(1, w / 4), Math.Max(1, h / 4), depthTexture: false);
    }

    /// <summary>Runs the effects on <paramref name="scene"/> and returns the texture holding the result.</summary>
    public Texture2D Apply(RenderTexture2D scene, E.Camera? camera, E.QualityProfile profile, float near, float far)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        bool ssao = camera?.SSAO == true && profile.AllowSSAO;
        bool dof = camera?.DepthOfField == true && profile.AllowDepthOfField;
        bool bloom = camera?.Bloom == true && profile.AllowBloom;
        bool fxaa = profile.Antialiasing;
        LastRun = (ssao, dof, bloom, fxaa);
        if (!ssao && !dof && !bloom && !fxaa) return scene.Texture;
        Ensure(w, h);
        var texel = new Vector2(1f / w, 1f / h);
        var clip = new Vector2(near, far);
        Texture2D current = scene.Texture;
        bool intoA = true;
        RenderTexture2D Next() { var t = intoA ? _a : _b; intoA = !intoA; return t; }

        if (ssao)
        {
            // The occlusion term is found per pixel at half size, blurred across then down with depth-aware weights,
            // and multiplied into the colour.
            var aoTexel = new Vector2(1f / _aoA.Texture.Width, 1f / _aoA.Texture.Height);
            Pass(_ssao, current, _aoA, s =>
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texel"), texel, ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "clip"), clip, ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "strength"), 0.85f, ShaderUniformDataType.Float);
                Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "depthTex"), scene.Depth);
            });
            foreach (var (src, dst, dir) in new[] { (_aoA, _aoB, new Vector2(aoTexel.X, 0)), (_aoB, _aoA, new Vector2(0, aoTexel.Y)) })
                Pass(_aoBlur, src.Texture, dst, s =>
                {
                    Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "direction"), dir, ShaderUniformDataType.Vec2);
                    Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "clip"), clip, ShaderUniformDataType.Vec2);
                    Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "depthTex"), scene.Depth);
                });
            var target = Next();
            var ao = _aoA.Texture;
            Pass(_aoApply, current, target, s =>
                Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "aoTex"), ao));
            current = target.Texture;
        }
        if (dof)
        {
            var dst = Next();
            Pass(_dof, current, dst, s =>
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texel"), texel, ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "clip"), clip, ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "focus"), camera!.FocusDistance, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "aperture"), camera.Aperture, ShaderUniformDataType.Float);
                Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "depthTex"), scene.Depth);
            });
            current = dst.Texture;
        }
        if (bloom)
        {
            // Three passes: bright parts shrunk and blurred sideways, blurred upwards, added back.
            var smallTexel = new Vector2(1f / _halfA.Texture.Width, 1f / _halfA.Texture.Height);
            Pass(_bright, current, _halfA, s =>
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "threshold"), camera!.BloomThreshold, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "direction"), new Vector2(smallTexel.X, 0), ShaderUniformDataType.Vec2);
            });
            Pass(_blur, _halfA.Texture, _halfB, s =>
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "direction"), new Vector2(0, smallTexel.Y), ShaderUniformDataType.Vec2));
            var dst = Next();
            var glow = _halfB.Texture;
            Pass(_combine, current, dst, s =>
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "intensity"), camera!.BloomIntensity, ShaderUniformDataType.Float);
                Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "bloomTex"), glow);
            });
            current = dst.Texture;
        }
        if (fxaa)
        {
            var dst = Next();
            Pass(_fxaa, current, dst, s =>
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texel"), texel, ShaderUniformDataType.Vec2));
            current = dst.Texture;
        }
        return current;
    }

    private static void Pass(Shader shader, Texture2D src, RenderTexture2D dst, Action<Shader> uniforms)
    {
        Raylib.BeginTextureMode(dst);
        Raylib.BeginShaderMode(shader);
        uniforms(shader);
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height),
            new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Dispose(bool targetsOnly)
    {
        Targets.Unload(ref _a);
        Targets.Unload(ref _b);
        Targets.Unload(ref _halfA);
        Targets.Unload(ref _halfB);
        Targets.Unload(ref _aoA);
        Targets.Unload(ref _aoB);
        _w = _h = 0;
        if (targetsOnly) return;
        foreach (var s in new[] { _ssao, _aoBlur, _aoApply, _dof, _bright, _blur, _combine, _fxaa }) Raylib.UnloadShader(s);
    }

    public void Dispose() => Dispose(targetsOnly: false);
}
