using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Looks of particle effects the game uses.</summary>
public enum ParticlePreset { Custom, Dust, Sparks, Smoke, Blood, Explosion, Fire }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;
}

/// <summary>
/// Emits and moves particles in world space (simulated in the engine, drawn by the window as camera-facing
/// quads). Deterministic for a given <see cref="RandomSeed"/>. Main thread only.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Particles.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Particles.Remove(this);

    private readonly List<Particle> _particles = new();
    private Random _random = new(1);
    private float _emitDebt;
    private ParticlePreset _preset = ParticlePreset.Custom;

    /// <summary>A look to start from: setting it fills the other fields, so set them after it to change them.</summary>
    public ParticlePreset Preset
    {
        get => _preset;
        set
        {
            _preset = value;
            ApplyPreset();
        }
    }

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate = 10f;

    /// <summary>Particles emitted at once when the emitter starts.</summary>
    public int BurstCount;

    public bool Emitting = true;

    /// <summary>Stop after one burst (explosions): the emitter ends when its particles are gone.</summary>
    public bool OneShot;

    /// <summary>Destroy the object when a one-shot emitter has no particles left.</summary>
    public bool DestroyWhenDone;

    public float Lifetime = 1.5f;
    public float LifetimeJitter = 0.3f;
    public float Speed = 2f;
    public float SpeedJitter = 0.5f;

    /// <summary>0 sends every particle along the object's up axis, 1 in every direction.</summary>
    public float Spread = 0.3f;

    /// <summary>Acceleration in m/s² (negative Y falls).</summary>
    public Vector3 Gravity = Vector3.Zero;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag = 0.5f;

    public float StartSize = 0.3f;
    public float EndSize = 0.6f;
    public Color StartColor = new(0.8f, 0.75f, 0.65f, 0.8f);
    public Color EndColor = new(0.8f, 0.75f, 0.65f, 0f);

    /// <summary>Drawn additively (glowing sparks, fire) rather than blended (smoke, dust).</summary>
    public bool Additive;

    public int MaxParticles = 400;

    private int _seed = 1;

    /// <summary>Seed of the emitter's random numbers; setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public IReadOnlyList<Particle> Particles => _particles;

    protected internal override void Start()
    {
        Emit(BurstCount);
        if (OneShot) Emitting = false;
    }

    /// <summary>Sets the fields of the preset look; a custom emitter keeps its fields.</summary>
    private void ApplyPreset()
    {
        if (_preset != ParticlePreset.Custom)
        {
            OneShot = false;
            Drag = 0.5f;
        }
        switch (_preset)
        {
            case ParticlePreset.Dust:
                Set(6, 0, 2.5f, 0.6f, 0.5f, new(0, 0.3f, 0), 0.3f, 0.6f, new(0.72f, 0.65f, 0.52f, 0.55f), new(0.72f, 0.65f, 0.52f, 0), false);
                break;
            case ParticlePreset.Sparks:
                Set(0, 40, 0.5f, 6f, 0.9f, new(0, -9.81f, 0), 0.06f, 0.02f, new(1f, 0.9f, 0.5f, 1), new(1f, 0.4f, 0.1f, 0), true);
                OneShot = true;
                break;
            case ParticlePreset.Smoke:
                Set(8, 0, 3f, 1.2f, 0.25f, new(0, 0.6f, 0), 0.5f, 2.2f, new(0.35f, 0.35f, 0.37f, 0.6f), new(0.55f, 0.55f, 0.57f, 0), false);
                break;
            case ParticlePreset.Blood:
                Set(0, 24, 0.7f, 2.5f, 0.7f, new(0, -9.81f, 0), 0.08f, 0.04f, new(0.6f, 0f, 0f, 1), new(0.35f, 0, 0, 0), false);
                OneShot = true;
                break;
            case ParticlePreset.Explosion:
                Set(0, 90, 1.2f, 9f, 1f, new(0, 1.5f, 0), 0.9f, 2.6f, new(1f, 0.75f, 0.25f, 1), new(0.25f, 0.22f, 0.2f, 0), true);
                OneShot = true;
                Drag = 2.5f;
                break;
            case ParticlePreset.Fire:
                Set(30, 0, 0.8f, 1.5f, 0.15f, new(0, 2f, 0), 0.45f, 0.1f, new(1f, 0.6f, 0.15f, 0.9f), new(0.9f, 0.15f, 0.05f, 0), true);
                break;
        }
    }

    private void Set(float rate, int burst, float life, float speed, float spread, Vector3 gravity, float startSize,
        float endSize, Color start, Color end, bool additive)
    {
        Rate = rate;
        BurstCount = burst;
        Lifetime = life;
        Speed = speed;
        Spread = spread;
        Gravity = gravity;
        StartSize = startSize;
        EndSize = endSize;
        StartColor = start;
        EndColor = end;
        Additive = additive;
    }

    /// <summary>
    /// Plays a preset once at a world position (a hit, an explosion): a new object whose emitter runs one burst,
    /// or a few seconds of a continuous preset, and then removes itself. Main thread of the current host.
    /// </summary>
    public static ParticleEmitter PlayAt(ParticlePreset preset, Vector3 position, Vector3? up = null, int seed = 1)
    {
        var obj = new SceneObject($"Effect {preset}");
        obj.Transform.Position = position;
        if (up is { } u && u.LengthSquared() > 1e-8f) obj.Transform.Rotation = Decal.RotationFor(u);
        var e = obj.AddComponent<ParticleEmitter>();
        e.Preset = preset;
        e.RandomSeed = seed;
        if (!e.OneShot)
        {
            // A continuous look becomes a short burst of its usual second's worth.
            e.BurstCount = Math.Max(1, (int)e.Rate);
            e.OneShot = true;
        }
        e.DestroyWhenDone = true;
        return e;
    }

    /// <summary>Emits particles now from the object's position.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var up = Transform.Up;
            var random = RandomUnit();
            var dir = Vector3.Normalize(Vector3.Lerp(up, random, Math.Clamp(Spread, 0f, 1f)) + random * 0.001f);
            float speed = Speed + (float)(_random.NextDouble() * 2 - 1) * SpeedJitter * Speed;
            float life = MathF.Max(0.05f, Lifetime + (float)(_random.NextDouble() * 2 - 1) * LifetimeJitter * Lifetime);
            _particles.Add(new Particle
            {
                Position = Transform.Position,
                Velocity = dir * speed,
                Lifetime = life,
                Seed = (float)_random.NextDouble(),
            });
        }
    }

    /// <summary>Size in metres and colour of a particle at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        return (MathUtil.Lerp(StartSize, EndSize, t), Color.Lerp(StartColor, EndColor, t));
    }

    /// <summary>True for a one-shot emitter whose particles are all gone.</summary>
    public bool Finished => OneShot && !Emitting && _particles.Count == 0;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (Emitting && Rate > 0)
        {
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (DestroyWhenDone && Finished) SceneObject.Destroy(SceneObject);
    }

    private Vector3 RandomUnit()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }
}

/// <summary>A polyline drawn as a camera-facing ribbon (the gravity-gun beam, ropes). Main thread only.</summary>
public sealed class LineRenderer : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Lines.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Lines.Remove(this);

    /// <summary>Points of the line: world metres, or local to the object when <see cref="UseWorldSpace"/> is false.</summary>
    public Vector3[] Points = [];

    public bool UseWorldSpace = true;

    /// <summary>Ribbon width in metres at the first and last point.</summary>
    public float StartWidth = 0.05f;
    public float EndWidth = 0.05f;

    public Color StartColor = new(0.4f, 0.8f, 1f);
    public Color EndColor = new(0.4f, 0.8f, 1f);

    /// <summary>Glows (drawn additively).</summary>
    public bool Additive = true;

    public void SetPositions(params Vector3[] points) => Points = points;

    /// <summary>The points in world metres.</summary>
    public Vector3[] WorldPoints()
    {
        if (UseWorldSpace) return Points;
        var t = Transform;
        return Points.Select(t.TransformPoint).ToArray();
    }
}

/// <summary>Text that floats in the world and faces the camera (name tags, seat labels). Main thread only.</summary>
public sealed class WorldText : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Texts.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Texts.Remove(this);

    /// <summary>Text shown; may carry colour tags of the form &lt;color=#RRGGBB&gt;…&lt;/color&gt;.</summary>
    public string Text = "";

    /// <summary>Reads colour tags in <see cref="Text"/>; when off, the text is shown exactly as written (players' names).</summary>
    public bool RichText = true;

    public Color Color = Color.White;

    /// <summary>Letter height in metres.</summary>
    public float Height = 0.3f;

    /// <summary>
    /// Letters are never drawn smaller than this many pixels (of a window 720 pixels high; taller windows scale it) while the text is within <see cref="MaxDistance"/>
    /// (name tags stay readable far off); 0 lets them shrink with distance.
    /// </summary>
    public float MinPixelHeight;

    /// <summary>Offset from the object's position in world metres (a name tag sits above the head).</summary>
    public Vector3 Offset = new(0, 0, 0);

    /// <summary>Hidden beyond this distance from the camera, in metres.</summary>
    public float MaxDistance = 60f;

    /// <summary>Drawn with a dark backing plate for legibility.</summary>
    public bool Backing = true;

    public Vector3 WorldPosition => Transform.Position + Offset;
}

/// <summary>Kinds of marks left on surfaces.</summary>
public enum DecalKind { BulletHole, Scorch, Blood, Paint }

/// <summary>
/// A flat mark on a surface. The decal lies in the plane of its object's position, facing along the
/// object's up axis (the surface normal). Fades out over <see cref="FadeSeconds"/> before its lifetime ends.
/// </summary>
public sealed class Decal : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    protected internal override void OnEnable() => Host.Renderables.Decals.Add(this);

    protected internal override void OnDisable() => Host.Renderables.Decals.Remove(this);

    public DecalKind Kind = DecalKind.BulletHole;

    /// <summary>Diameter in metres.</summary>
    public float Size = 0.12f;

    public Color Color = new(0.08f, 0.07f, 0.06f, 0.95f);

    /// <summary>Seconds until the decal removes its object; 0 keeps it.</summary>
    public float Lifetime = 20f;

    public float FadeSeconds = 2f;

    private float _age;

    /// <summary>Opacity 0..1 now.</summary>
    public float Opacity => Lifetime <= 0 || _age < Lifetime - FadeSeconds ? 1f
        : MathUtil.Clamp01((Lifetime - _age) / MathF.Max(FadeSeconds, 1e-3f));

    protected internal override void Update()
    {
        _age += Time.DeltaTime;
        if (Lifetime > 0 && _age >= Lifetime) SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Leaves a mark on a surface at a world point with the surface's normal (a bullet hole where a shot hit).
    /// The mark sits a hair above the surface; parent it to a moving object to make it follow. Main thread.
    /// </summary>
    public static Decal Place(Vector3 point, Vector3 normal, DecalKind kind = DecalKind.BulletHole, float size = 0.12f, float lifetime = 20f)
    {
        var obj = new SceneObject($"Decal {kind}");
        obj.Transform.SetPositionAndRotation(point, RotationFor(normal));
        var d = obj.AddComponent<Decal>();
        d.Kind = kind;
        d.Size = size;
        d.Lifetime = lifetime;
        d.Color = kind switch
        {
            DecalKind.Scorch => new Color(0.05f, 0.04f, 0.03f, 0.8f),
            DecalKind.Blood => new Color(0.45f, 0.02f, 0.02f, 0.9f),
            DecalKind.Paint => new Color(0.9f, 0.9f, 0.9f, 0.9f),
            _ => d.Color,
        };
        return d;
    }

    /// <summary>Turns the decal's object so that it lies flat on a surface with that normal.</summary>
    public static Quaternion RotationFor(Vector3 surfaceNormal)
    {
        var n = Vector3.Normalize(surfaceNormal);
        var axis = Vector3.Cross(Vector3.UnitY, n);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
