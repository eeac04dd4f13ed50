/*
 * Exercises the state that drawing reads: particles, decals, the choice of main camera, quality
 * profiles, time-of-day settings and procedural patterns. Tests that need a scene make their own
 * host with NewHost, create objects inside host.Enter(), and check either at once or after
 * advancing frames. The quality, time-of-day, pattern and decal-rotation tests need no host,
 * because they call static functions or a plain settings object. No state is shared between tests.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Rendering;

public sealed class RenderStateTests
{
    private static GameHost NewHost() => new(new HostOptions { Content = new ContentLibrary() });

    /// <summary>
    /// Each call builds its own host, so runs start alike and differ only by seed. ToList reads the
    /// positions before the host is disposed at the end of the method; a lazy query would read them
    /// afterwards.
    /// </summary>
    private static List<Vector3> RunEmitter(int seed)
    {
        using var host = NewHost();
        ParticleEmitter e;
        using (host.Enter())
        {
            e = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
            e.Preset = ParticlePreset.Smoke;
            e.RandomSeed = seed;
        }
        host.RunFrames(60);
        return e.Particles.Select(p => p.Position).ToList();
    }

    [Fact]
    public void Emitter_with_the_same_seed_moves_its_particles_the_same_way()
    {
        var a = RunEmitter(4);
        var b = RunEmitter(4);
        var c = RunEmitter(5);
        // Two empty lists would also compare equal, so the comparison below means something only
        // once particles exist.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void One_shot_burst_ends_and_removes_its_object()
    {
        using var host = NewHost();
        ParticleEmitter e;
        using (host.Enter())
        {
            e = new SceneObject("Explosion").AddComponent<ParticleEmitter>();
            e.Preset = ParticlePreset.Explosion;
            e.DestroyWhenDone = true;
        }
        // A single step releases the whole burst of 90 and stops the emission. The object has to
        // outlive that step, since it goes only when the particles are done.
        host.Step();
        Assert.Equal(90, e.Particles.Count);
        Assert.False(e.Emitting);
        Assert.True(host.RunUntil(() => e.SceneObject.IsDestroyed, 600));
    }

    [Fact]
    public void Fields_set_after_a_preset_override_it_and_the_cap_holds()
    {
        using var host = NewHost();
        using var _ = host.Enter();
        var e = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        // The preset comes first because assigning it writes fields such as OneShot and would
        // overwrite values set earlier.
        e.Preset = ParticlePreset.Sparks;
        Assert.True(e.OneShot);
        e.OneShot = false;
        e.MaxParticles = 25;
        // Asks for four times the cap: 25 particles are kept and the other 75 are dropped, with no
        // frame needed in between.
        e.Emit(100);
        Assert.Equal(25, e.Particles.Count);
        e.Preset = ParticlePreset.Smoke;
        Assert.False(e.OneShot);
    }

    [Fact]
    public void Decal_fades_before_its_lifetime_ends_and_then_goes_away()
    {
        using var host = NewHost();
        Decal d;
        using (host.Enter())
        {
            d = new SceneObject("Hole").AddComponent<Decal>();
            d.Lifetime = 1f;
            d.FadeSeconds = 0.5f;
        }
        host.RunFrames(15); // 0.25 s at 60 frames a second
        Assert.Equal(1f, d.Opacity);
        // Now 45 frames, or 0.75 s. The fade starts at 1 - 0.5 = 0.5 s, so the decal is about
        // halfway through it; the wide range leaves the shape of the fade open.
        host.RunFrames(30);
        Assert.InRange(d.Opacity, 0.01f, 0.99f);
        // 75 frames make 1.25 s, which is past the one-second lifetime.
        host.RunFrames(30);
        Assert.True(d.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Straight up needs no turn, while straight down is the awkward case: it is opposite to the Y
    /// axis, so the two directions define no unique turning axis. The last row is an oblique
    /// surface.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0.3, 0.5, -0.8)]
    public void Decal_rotation_lays_it_flat_on_the_surface(float x, float y, float z)
    {
        var normal = Vector3.Normalize(new Vector3(x, y, z));
        var up = Vector3.Transform(Vector3.UnitY, Decal.RotationFor(normal));
        Assert.True(Vector3.Distance(up, normal) < 1e-4f, $"{up} != {normal}");
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_with_the_highest_depth_then_the_tagged_one()
    {
        using var host = NewHost();
        using var _ = host.Enter();
        var plain = new SceneObject("Cam A").AddComponent<Camera>();
        var tagged = new SceneObject("Cam B") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Both cameras have the same depth here, so the tag decides. Below, a greater depth beats
        // the tag, and a disabled camera or one on an inactive object is passed over.
        Assert.Same(tagged, Camera.FindMain(host));
        plain.Depth = 1;
        Assert.Same(plain, Camera.FindMain(host));
        plain.Enabled = false;
        Assert.Same(tagged, Camera.FindMain(host));
        tagged.SceneObject.SetActive(false);
        Assert.Null(Camera.FindMain(host));
    }

    [Fact]
    public void Higher_quality_levels_never_give_less()
    {
        // Enum.GetValues sorts by numeric value, so neighbours in this array are successive
        // quality levels. Only the draw distance must strictly grow; the other figures may stay
        // equal.
        var levels = Enum.GetValues<QualityLevel>().Select(QualityProfile.For).ToArray();
        for (int i = 0; i + 1 < levels.Length; i++)
        {
            var (lo, hi) = (levels[i], levels[i + 1]);
            Assert.True(hi.ShadowMapSize >= lo.ShadowMapSize && hi.ShadowSoftness >= lo.ShadowSoftness);
            Assert.True(hi.DrawDistance > lo.DrawDistance);
            Assert.True(hi.RenderScale >= lo.RenderScale);
            // Each pair reads as "if the lower level allows it, the higher one does too".
            Assert.True((hi.AllowBloom || !lo.AllowBloom) && (hi.AllowSSAO || !lo.AllowSSAO) && (hi.AllowDepthOfField || !lo.AllowDepthOfField));
        }
        Assert.False(levels[0].Shadows);
        Assert.True(levels[^1].Shadows && levels[^1].AllowSSAO && levels[^1].Antialiasing);
    }

    [Fact]
    public void Night_is_darker_than_day_with_stars_and_lamps()
    {
        var settings = new RenderSettings();
        settings.SetTimeOfDay(TimeOfDay.Day);
        float daySky = settings.SkyTop.Rgb.Length();
        Assert.False(settings.Stars || settings.NightLights);
        settings.SetTimeOfDay(TimeOfDay.Night);
        // The length of the colour vector serves as brightness, and night must stay under 30
        // percent of day.
        Assert.True(settings.SkyTop.Rgb.Length() < daySky * 0.3f);
        Assert.True(settings.Stars && settings.NightLights);
        Assert.Equal(TimeOfDay.Night, settings.TimeOfDay);
        foreach (var t in Enum.GetValues<TimeOfDay>())
        {
            settings.SetTimeOfDay(t);
            // The vector points the way the light travels, so a negative Y means it comes from
            // above, at night as well.
            Assert.True(settings.SunDirection.Y < 0, $"{t}: the sun shines from below");
        }
    }

    [Fact]
    public void Patterns_paint_both_colours_and_checker_alternates()
    {
        foreach (var pattern in Enum.GetValues<SurfacePattern>().Where(p => p != SurfacePattern.None))
        {
            // Samples the centres of a 64 by 64 grid: i = 65 is column 1, row 1, so both
            // coordinates are 1.5 / 64.
            var mixes = Enumerable.Range(0, 64 * 64).Select(i => ProceduralTextures.Mix(pattern, (i % 64 + 0.5f) / 64, (i / 64 + 0.5f) / 64)).ToArray();
            Assert.True(mixes.Max() - mixes.Min() > 0.2f, $"{pattern} is flat");
            Assert.All(mixes, m => Assert.InRange(m, 0f, 1.0001f));
        }
        Assert.Equal(0f, ProceduralTextures.Mix(SurfacePattern.Checker, 0.1f, 0.1f));
        Assert.Equal(1f, ProceduralTextures.Mix(SurfacePattern.Checker, 0.6f, 0.1f));
        var px = ProceduralTextures.Paint(SurfacePattern.Checker, Color.White, Color.Black, 4);
        Assert.Equal(4 * 4 * 4, px.Length);
        // Four bytes a pixel: two white pixels, then a black one, so a square is two pixels wide
        // at this size. Alpha stays 255 in both colours.
        Assert.Equal([255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255], px.Take(12).Select(b => (int)b));
    }
}
