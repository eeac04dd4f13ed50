using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// The camera image effects as full-screen shader passes: ambient occlusion (found at half size, then smoothed
/// by a depth-aware blur) and depth of field read the scene's depth; bloom blurs the bright parts at a quarter size in one pass and adds them back; edge smoothing runs last
/// at the quality levels that ask for it. Each effect runs only when the camera has it on and the quality
/// level allows it. When bloom is the last effect, adding the glow back is left to the copy of the image onto the
/// window (<see cref="DrawFinal"/>), which saves a full-size pass. The shaders' uniform locations are looked up once,
/// and a frame allocates nothing.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly Shader _ssao, _aoBlur, _aoApply, _dof, _glow, _combine, _fxaa, _copy;
    private readonly int _ssaoTexel, _ssaoClip, _ssaoStrength, _ssaoDepth;
    private readonly int _aoBlurDirection, _aoBlurClip, _aoBlurDepth, _aoApplyAo;
    private readonly int _dofTexel, _dofClip, _dofFocus, _dofAperture, _dofDepth;
    private readonly int _glowThreshold, _glowTexel, _combineIntensity, _combineBloom, _fxaaTexel;
    private RenderTexture2D _a, _b, _glowTarget, _aoA, _aoB;
    private int _w, _h;
    private bool _glowPending;
    private float _glowIntensity;

    public PostEffects()
    {
        _ssao = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.SsaoFragment);
        _aoBlur = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.AoBlurFragment);
        _aoApply = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.AoApplyFragment);
        _dof = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.DofFragment);
        _glow = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GlowFragment);
        _combine = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BloomCombineFragment);
        _fxaa = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
        _copy = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.CopyFragment);
        _ssaoTexel = Raylib.GetShaderLocation(_ssao, "texel");
        _ssaoClip = Raylib.GetShaderLocation(_ssao, "clip");
        _ssaoStrength = Raylib.GetShaderLocation(_ssao, "strength");
        _ssaoDepth = Raylib.GetShaderLocation(_ssao, "depthTex");
        _aoBlurDirection = Raylib.GetShaderLocation(_aoBlur, "direction");
        _aoBlurClip = Raylib.GetShaderLocation(_aoBlur, "clip");
        _aoBlurDepth = Raylib.GetShaderLocation(_aoBlur, "depthTex");
        _aoApplyAo = Raylib.GetShaderLocation(_aoApply, "aoTex");
        _dofTexel = Raylib.GetShaderLocation(_dof, "texel");
        _dofClip = Raylib.GetShaderLocation(_dof, "clip");
        _dofFocus = Raylib.GetShaderLocation(_dof, "focus");
        _dofAperture = Raylib.GetShaderLocation(_dof, "aperture");
        _dofDepth = Raylib.GetShaderLocation(_dof, "depthTex");
        _glowThreshold = Raylib.GetShaderLocation(_glow, "threshold");
        _glowTexel = Raylib.GetShaderLocation(_glow, "texel");
        _combineIntensity = Raylib.GetShaderLocation(_combine, "intensity");
        _combineBloom = Raylib.GetShaderLocation(_combine, "bloomTex");
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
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
        _glowTarget = Targets.ColorWithDepth(Math.Max(1, w / 4), Math.Max(1, h / 4), depthTexture: false);
    }

    /// <summary>
    /// Runs the effects on <paramref name="scene"/> and returns the texture holding the result; it is to be put on
    /// the window with <see cref="DrawFinal"/>, which may add the last effect's glow on the way.
    /// </summary>
    public Texture2D Apply(RenderTexture2D scene, E.Camera? camera, E.QualityProfile profile, float near, float far)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        bool ssao = camera?.SSAO == true && profile.AllowSSAO;
        bool dof = camera?.DepthOfField == true && profile.AllowDepthOfField;
        bool bloom = camera?.Bloom == true && profile.AllowBloom;
        bool fxaa = profile.Antialiasing;
        LastRun = (ssao, dof, bloom, fxaa);
        _glowPending = false;
        if (!ssao && !dof && !bloom && !fxaa) return scene.Texture;
        Ensure(w, h);
        var texel = new Vector2(1f / w, 1f / h);
        var clip = new Vector2(near, far);
        Texture2D current = scene.Texture;
        bool intoA = true;

        if (ssao)
        {
            // The occlusion term is found per pixel at half size, blurred across then down with depth-aware weights,
            // and multiplied into the colour.
            var aoTexel = new Vector2(1f / _aoA.Texture.Width, 1f / _aoA.Texture.Height);
            Begin(_ssao, _aoA);
            Set(_ssao, _ssaoTexel, texel);
            Set(_ssao, _ssaoClip, clip);
            Set(_ssao, _ssaoStrength, 0.85f);
            Raylib.SetShaderValueTexture(_ssao, _ssaoDepth, scene.Depth);
            End(current, _aoA);
            Begin(_aoBlur, _aoB);
            Set(_aoBlur, _aoBlurDirection, new Vector2(aoTexel.X, 0));
            Set(_aoBlur, _aoBlurClip, clip);
            Raylib.SetShaderValueTexture(_aoBlur, _aoBlurDepth, scene.Depth);
            End(_aoA.Texture, _aoB);
            Begin(_aoBlur, _aoA);
            Set(_aoBlur, _aoBlurDirection, new Vector2(0, aoTexel.Y));
            Set(_aoBlur, _aoBlurClip, clip);
            Raylib.SetShaderValueTexture(_aoBlur, _aoBlurDepth, scene.Depth);
            End(_aoB.Texture, _aoA);
            var target = Next(ref intoA);
            Begin(_aoApply, target);
            Raylib.SetShaderValueTexture(_aoApply, _aoApplyAo, _aoA.Texture);
            End(current, target);
            current = target.Texture;
        }
        if (dof)
        {
            var dst = Next(ref intoA);
            Begin(_dof, dst);
            Set(_dof, _dofTexel, texel);
            Set(_dof, _dofClip, clip);
            Set(_dof, _dofFocus, camera!.FocusDistance);
            Set(_dof, _dofAperture, camera.Aperture);
            Raylib.SetShaderValueTexture(_dof, _dofDepth, scene.Depth);
            End(current, dst);
            current = dst.Texture;
        }
        if (bloom)
        {
            // Bright parts shrunk and blurred both ways in one pass, then added back.
            Begin(_glow, _glowTarget);
            Set(_glow, _glowThreshold, camera!.BloomThreshold);
            Set(_glow, _glowTexel, new Vector2(1f / _glowTarget.Texture.Width, 1f / _glowTarget.Texture.Height));
            End(current, _glowTarget);
            if (!fxaa)
            {
                // Nothing comes after: the glow is added while the image is put on the window.
                _glowPending = true;
                _glowIntensity = camera.BloomIntensity;
                return current;
            }
            var dst = Next(ref intoA);
            Begin(_combine, dst);
            SetGlow(camera.BloomIntensity);
            End(current, dst);
            current = dst.Texture;
        }
        if (fxaa)
        {
            var dst = Next(ref intoA);
            Begin(_fxaa, dst);
            Set(_fxaa, _fxaaTexel, texel);
            End(current, dst);
            current = dst.Texture;
        }
        return current;
    }

    /// <summary>
    /// Draws the result of <see cref="Apply"/> into <paramref name="dest"/> of the current target, adding the glow when
    /// bloom was left to this copy. The copy is opaque and blends nothing, so what lies under it is neither read nor
    /// needs clearing first: a software renderer's dearest full-size pass is then one texture read a pixel. Without
    /// the glow it darkens by the image's alpha, as blending over black did.
    /// </summary>
    public void DrawFinal(Texture2D result, Rectangle dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_glowPending ? _combine : _copy);
        if (_glowPending) SetGlow(_glowIntensity);
        Raylib.DrawTexturePro(result, new Rectangle(0, 0, result.Width, -result.Height), dest, Vector2.Zero, 0f, Color.White);
        // Ending the shader hands the copy over while blending is still off.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void SetGlow(float intensity)
    {
        Set(_combine, _combineIntensity, intensity);
        Raylib.SetShaderValueTexture(_combine, _combineBloom, _glowTarget.Texture);
    }

    private RenderTexture2D Next(ref bool intoA)
    {
        var t = intoA ? _a : _b;
        intoA = !intoA;
        return t;
    }

    private static void Set(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);

    private static void Set(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);

    /// <summary>Starts a pass into <paramref name="dst"/>; its uniforms are set next.</summary>
    private static void Begin(Shader shader, RenderTexture2D dst)
    {
        Raylib.BeginTextureMode(dst);
        Raylib.BeginShaderMode(shader);
    }

    /// <summary>Draws <paramref name="src"/> over all of <paramref name="dst"/> with the pass's shader and ends the pass.</summary>
    private static void End(Texture2D src, RenderTexture2D dst)
    {
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height),
            new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Dispose(bool targetsOnly)
    {
        Targets.Unload(ref _a);
        Targets.Unload(ref _b);
        Targets.Unload(ref _glowTarget);
        Targets.Unload(ref _aoA);
        Targets.Unload(ref _aoB);
        _w = _h = 0;
        if (targetsOnly) return;
        Raylib.UnloadShader(_ssao);
        Raylib.UnloadShader(_aoBlur);
        Raylib.UnloadShader(_aoApply);
        Raylib.UnloadShader(_dof);
        Raylib.UnloadShader(_glow);
        Raylib.UnloadShader(_combine);
        Raylib.UnloadShader(_fxaa);
        Raylib.UnloadShader(_copy);
    }

    public void Dispose() => Dispose(targetsOnly: false);
}
