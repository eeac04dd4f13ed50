using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The flash at a weapon's muzzle: a bright glowing cone, a short light and a few sparks, shown for a few
/// hundredths of a second each time the weapon fires (on every client that sees the shot).
/// </summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>Seconds the flash stays lit.</summary>
    public float Duration = 0.05f;

    /// <summary>Size of the flash in metres.</summary>
    public float Size = 0.18f;

    public Color Color = new(1f, 0.78f, 0.35f);

    /// <summary>Shots flashed so far (tests, the status line).</summary>
    public int Flashes { get; private set; }

    private SceneObject? _flash;
    private Light? _light;
    private float _left;

    protected override void Awake()
    {
        _flash = new SceneObject(Host, "Flash");
        _flash.SetParent(SceneObject, keepWorld: false);
        _flash.Layer = SceneObject.Layer;
        var cone = _flash.AddComponent<MeshRenderer>();
        cone.Shape = MeshShape.Cone;
        cone.Size = new Vector3(Size * 0.7f, Size * 1.6f, Size * 0.7f);
        cone.RotationOffset = new Vector3(90, 0, 0);
        cone.Offset = new Vector3(0, 0, Size * 0.6f);
        cone.Color = Color;
        cone.Emission = Color;
        cone.CastShadows = false;
        var core = new SceneObject(Host, "Core");
        core.SetParent(_flash, keepWorld: false);
        var ball = core.AddComponent<MeshRenderer>();
        ball.Shape = MeshShape.Sphere;
        ball.Size = new Vector3(Size * 0.6f);
        ball.Color = Color.White;
        ball.Emission = new Color(1f, 0.95f, 0.7f);
        ball.CastShadows = false;
        _light = _flash.AddComponent<Light>();
        _light.Color = Color;
        _light.Intensity = 1.2f;
        _light.Range = 3f;
        _flash.SetActive(false);
    }

    /// <summary>Lights the flash now.</summary>
    public void Play()
    {
        Flashes++;
        _left = Duration;
        if (_flash == null) return;
        _flash.Transform.LocalRotation = MathUtil.FromEuler(0, 0, Flashes * 47 % 360);
        _flash.SetActive(true);
        var sparks = ParticleEmitter.PlayAt(ParticlePreset.Sparks, Transform.Position, Transform.Forward, seed: Flashes);
        sparks.BurstCount = 6;
        sparks.Speed = 4f;
        sparks.Lifetime = 0.15f;
        sparks.Spread = 0.25f;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) _flash?.SetActive(false);
    }
}

/// <summary>A streak of light along a bullet's path that fades within a tenth of a second.</summary>
public sealed class Tracer : Component
{
    public float Lifetime = 0.09f;

    private LineRenderer? _line;
    private float _age;
    private Color _start, _end;

    /// <summary>Draws a tracer from <paramref name="from"/> to <paramref name="to"/> on the current host.</summary>
    public static Tracer Draw(Vector3 from, Vector3 to, Color color, float width = 0.05f)
    {
        var o = new SceneObject("Tracer");
        var line = o.AddComponent<LineRenderer>();
        // The streak runs from a little ahead of the muzzle, so the flash is not covered by it.
        var dir = to - from;
        var start = dir.LengthSquared() > 1 ? from + Vector3.Normalize(dir) * 0.4f : from;
        line.SetPositions(start, to);
        line.StartWidth = width * 0.6f;
        line.EndWidth = width;
        line.StartColor = color.WithAlpha(0.25f);
        line.EndColor = color;
        line.Additive = true;
        var t = o.AddComponent<Tracer>();
        t._line = line;
        t._start = line.StartColor;
        t._end = line.EndColor;
        return t;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= Lifetime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (_line == null) return;
        float k = 1 - _age / Lifetime;
        _line.StartColor = _start.WithAlpha(_start.A * k);
        _line.EndColor = _end.WithAlpha(_end.A * k);
    }
}

/// <summary>A light that flares and dies away (explosions), then removes its object.</summary>
public sealed class FadingLight : Component
{
    public float Lifetime = 0.6f;
    public float StartIntensity = 6f;

    private Light? _light;
    private float _age;

    protected override void Awake() => _light = GetComponent<Light>() ?? SceneObject.AddComponent<Light>();

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_light != null) _light.Intensity = StartIntensity * MathF.Max(0, 1 - _age / Lifetime) * MathF.Max(0, 1 - _age / Lifetime);
        if (_age >= Lifetime) SceneObject.Destroy(SceneObject);
    }
}

/// <summary>A chunk thrown out of an explosion: it flies under gravity, tumbles, bounces off the ground once
/// and is gone after a few seconds. It has no physics body, so it pushes nothing.</summary>
public sealed class Debris : Component
{
    public Vector3 Velocity;
    public Vector3 Spin;
    public float Lifetime = 3f;

    private float _age;
    private bool _bounced;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Velocity += new Vector3(0, -9.81f, 0) * dt;
        var from = Transform.Position;
        var step = Velocity * dt;
        if (step.LengthSquared() > 1e-10f &&
            Physics.Raycast(from, step, out var hit, step.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Rigidbody == null)
        {
            Transform.Position = hit.Point + hit.Normal * 0.03f;
            Velocity = _bounced ? Vector3.Zero : Vector3.Reflect(Velocity, hit.Normal) * 0.3f;
            Spin *= 0.3f;
            _bounced = true;
        }
        else Transform.Position = from + step;
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * MathUtil.FromEuler(Spin * dt));
    }
}

/// <summary>The looks and sounds of hits and explosions, made on the current host.</summary>
public static class CombatEffects
{
    /// <summary>Sparks and dust where a bullet hit a surface, blood where it hit a player or a mob.</summary>
    public static void Impact(Vector3 point, Vector3 normal, bool flesh, int seed)
    {
        if (flesh)
        {
            ParticleEmitter.PlayAt(ParticlePreset.Blood, point, normal, seed);
            return;
        }
        var sparks = ParticleEmitter.PlayAt(ParticlePreset.Sparks, point, normal, seed);
        sparks.BurstCount = 12;
        sparks.Speed = 3.5f;
        sparks.Lifetime = 0.3f;
        var dust = ParticleEmitter.PlayAt(ParticlePreset.Dust, point, normal, seed + 1);
        dust.BurstCount = 4;
        dust.Lifetime = 0.9f;
        dust.Speed = 0.8f;
    }

    /// <summary>
    /// An explosion at <paramref name="position"/>: a fireball, flames, rising smoke, a flash of light, thrown
    /// debris, a scorch mark on the ground below and the blast's sound. <paramref name="scale"/> 1 is a rocket.
    /// Returns the effect's root object, removed after <paramref name="seconds"/>.
    /// </summary>
    public static SceneObject Explosion(Vector3 position, float scale = 1f, float seconds = 5f, int seed = 1, bool sound = true)
    {
        var root = new SceneObject("Explosion");
        root.Transform.Position = position;
        var fire = ParticleEmitter.PlayAt(ParticlePreset.Explosion, position, Vector3.UnitY, seed);
        fire.BurstCount = (int)(90 * scale);
        fire.StartSize *= scale;
        fire.EndSize *= scale;
        fire.Speed *= MathF.Sqrt(scale);
        var flames = ParticleEmitter.PlayAt(ParticlePreset.Fire, position, Vector3.UnitY, seed + 1);
        flames.BurstCount = (int)(40 * scale);
        flames.StartSize = 0.9f * scale;
        flames.Speed = 3f;
        flames.Spread = 0.6f;
        var smoke = ParticleEmitter.PlayAt(ParticlePreset.Smoke, position + Vector3.UnitY * 0.5f, Vector3.UnitY, seed + 2);
        smoke.BurstCount = (int)(26 * scale);
        smoke.Lifetime = 4f;
        smoke.StartSize = 1.2f * scale;
        smoke.EndSize = 4.5f * scale;
        smoke.Speed = 1.6f;
        smoke.Spread = 0.5f;
        foreach (var e in new[] { fire, flames, smoke }) e.SceneObject.SetParent(root, keepWorld: true);

        var flash = new SceneObject("ExplosionLight");
        flash.SetParent(root, keepWorld: false);
        flash.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var light = flash.AddComponent<Light>();
        light.Color = new Color(1f, 0.62f, 0.25f);
        light.Range = 18f * scale;
        var fade = flash.AddComponent<FadingLight>();
        fade.StartIntensity = 7f;
        fade.Lifetime = 0.7f;

        var random = new Random(seed);
        int chunks = (int)(10 * scale);
        for (int i = 0; i < chunks; i++)
        {
            var d = new SceneObject("Debris");
            d.SetParent(root, keepWorld: false);
            d.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            var r = d.AddComponent<MeshRenderer>();
            r.Shape = i % 3 == 0 ? MeshShape.Cylinder : MeshShape.Box;
            float size = 0.08f + (float)random.NextDouble() * 0.16f;
            r.Size = new Vector3(size, size * 0.6f, size * 1.3f);
            r.Color = i % 2 == 0 ? Color.FromHex("#2B2622") : Color.FromHex("#5A4A3A");
            r.Emission = i % 4 == 0 ? Color.FromHex("#7A2A00") : Color.Black;
            var chunk = d.AddComponent<Debris>();
            var dir = new Vector3((float)random.NextDouble() * 2 - 1, 0.6f + (float)random.NextDouble(), (float)random.NextDouble() * 2 - 1);
            chunk.Velocity = Vector3.Normalize(dir) * (6f + (float)random.NextDouble() * 8f) * MathF.Sqrt(scale);
            chunk.Spin = new Vector3(random.Next(-720, 720), random.Next(-720, 720), random.Next(-720, 720));
            chunk.Lifetime = 2.5f + (float)random.NextDouble();
        }

        if (Physics.Raycast(position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 3f, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore) && ground.Rigidbody == null)
        {
            var scorch = Decal.Place(ground.Point + ground.Normal * 0.02f, ground.Normal, DecalKind.Scorch, 3.2f * scale, 30f);
            scorch.FadeSeconds = 6f;
        }

        if (sound)
        {
            var source = root.AddComponent<AudioSource>();
            source.MaxDistance = 200f;
            source.PlayOneShot(WeaponSounds.Explosion());
        }
        SceneObject.Destroy(root, seconds);
        return root;
    }
}
