/*
 * Builds small 3D scenes for house advertisements and poses them from a time in seconds. AdPlayer
 * asks the abstract class for a clip by id, calls Build once on a fresh stage, then calls Animate
 * with 0 and again on each frame while the view plays. Build adds the objects and keeps in fields
 * the ones that move, so it must come before Animate. Animate works out each pose and the camera
 * from the time alone, with nothing accumulated between frames, so any moment can be posed
 * directly.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game;

/// <summary>
/// The house advertisements' clips: short animated scenes the game builds on a stage from its own templates and
/// moves by time — a car on a round track, crates dropping into a stack, zombies walking at a castle wall by
/// night, characters and a car on a turntable. Each has a headline and a line of text.
/// </summary>
internal abstract class AdClip
{
    /// <summary>
    /// These ids also go into the word-file keys that AdPlayer looks up, so renaming one loses its
    /// translations as well as its match in Knows and Create.
    /// </summary>
    public const string RoadTrip = "RoadTrip", CrateStack = "CrateStack", CastleNight = "CastleNight", Showroom = "Showroom";

    /// <summary>Whether this game has a clip for an advertisement id.</summary>
    public static bool Knows(string id) => id is RoadTrip or CrateStack or CastleNight or Showroom;

    /// <summary>
    /// An unknown id gets the showroom instead of an error; a caller that must tell the difference
    /// asks Knows first.
    /// </summary>
    public static AdClip Create(string id) => id switch
    {
        RoadTrip => new RoadTripClip(),
        CrateStack => new CrateStackClip(),
        CastleNight => new CastleNightClip(),
        _ => new ShowroomClip(),
    };

    public abstract string Id { get; }

    /// <summary>The headline in English (the word file's "Ad" + id + "Title" translates it).</summary>
    public abstract string Title { get; }

    /// <summary>The line of text in English (the word file's "Ad" + id + "Text").</summary>
    public abstract string Text { get; }

    public abstract void Build(ModelStage stage);

    /// <summary>Poses the clip at <paramref name="t"/> seconds.</summary>
    public abstract void Animate(ModelStage stage, float t);

    /// <summary>
    /// The position is the middle of the shape: a ground 0.2 high placed at y -0.1 has its top at
    /// exactly 0, where the other objects stand.
    /// </summary>
    protected static SceneObject Box(ModelStage stage, string name, Vector3 size, Vector3 at, Color color,
        SurfacePattern pattern = SurfacePattern.None, MeshShape shape = MeshShape.Box) =>
        stage.Add(name, o =>
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Color = color;
            r.Pattern = pattern;
            // The pattern is drawn in the shape's own colour, a quarter of the way to black, so
            // callers pick only one colour.
            r.PatternColor = Color.Lerp(color, Color.Black, 0.25f);
            r.PatternScale = 0.5f;
            o.Transform.Position = at;
        });

    protected static SceneObject Character(ModelStage stage, string name, Color suit, Vector3 at) =>
        stage.Add(name, o =>
        {
            o.AddComponent<HumanoidBody>().SetSkin(suit);
            o.Transform.Position = at;
        });

    /// <summary>
    /// The two points must differ, because a zero-length direction cannot be normalized.
    /// </summary>
    protected static void Look(ModelStage stage, Vector3 from, Vector3 at)
    {
        var t = stage.Camera.Transform;
        t.Position = from;
        t.Rotation = MathUtil.LookRotation(Vector3.Normalize(at - from));
        stage.Camera.NearClip = 0.1f;
        stage.Camera.FarClip = 300f;
    }

    /// <summary>0 to 1 with a gentle start and end.</summary>
    protected static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        // Cubic easing with zero slope at both ends: 0.25 gives about 0.16, 0.5 gives 0.5. The
        // clamp above holds the result at 1 for later times.
        return x * x * (3 - 2 * x);
    }
}

internal sealed class RoadTripClip : AdClip
{
    private SceneObject? _car;

    public override string Id => RoadTrip;
    public override string Title => "Drive anything";
    public override string Text => "Cars, tanks, helicopters and bikes on eleven maps";

    public override void Build(ModelStage stage)
    {
        Box(stage, "Ground", new Vector3(40, 0.2f, 40), new Vector3(0, -0.1f, 0), Color.FromHex("#5E8C46"), SurfacePattern.Grass);
        // The discs are layered by height, with tops at 0 for the ground, 0.035 for the track and
        // 0.06 for the island, so each shows over the one below.
        Box(stage, "Track", new Vector3(13, 0.05f, 13), new Vector3(0, 0.01f, 0), Color.FromHex("#3A3D42"), SurfacePattern.Asphalt,
            MeshShape.Cylinder);
        Box(stage, "Island", new Vector3(8, 0.08f, 8), new Vector3(0, 0.02f, 0), Color.FromHex("#6B9A52"), SurfacePattern.Grass,
            MeshShape.Cylinder);
        _car = stage.Instantiate("Car01");
    }

    public override void Animate(ModelStage stage, float t)
    {
        // Radians, so one lap takes about 7 seconds. The radius of 5.2 used below lies between the
        // island's edge at 4 and the track's at 6.5.
        float a = t * 0.9f;
        if (_car != null)
        {
            _car.Transform.Position = new Vector3(5.2f * MathF.Sin(a), 0, 5.2f * MathF.Cos(a));
            // Driving along the circle: the car's forward is the circle's tangent.
            _car.Transform.Rotation = MathUtil.FromEuler(0, a * MathUtil.Rad2Deg + 90, 0);
        }
        // The camera circles the same way but far slower than the car (0.12 against 0.9 radians a
        // second), so the car is seen from all sides.
        float orbit = 0.35f + t * 0.12f;
        Look(stage, new Vector3(15 * MathF.Sin(orbit), 7.5f, 15 * MathF.Cos(orbit)), new Vector3(0, 0.5f, 0));
    }
}

internal sealed class CrateStackClip : AdClip
{
    /// <summary>
    /// Listed in drop order, bottom row first, so that no crate lands before those beneath it. Rows
    /// are 1.05 apart, just over the height of the one-unit fallback crate.
    /// </summary>
    private static readonly Vector3[] Slots =
    [
        new(-1.1f, 0, 0), new(0, 0, 0), new(1.1f, 0, 0), new(-0.55f, 1.05f, 0), new(0.55f, 1.05f, 0), new(0, 2.1f, 0),
    ];

    private readonly List<SceneObject> _crates = new();
    private float _bottom;

    public override string Id => CrateStack;
    public override string Title => "Build anything";
    public override string Text => "Stack it, weld it, fly it, blow it up";

    public override void Build(ModelStage stage)
    {
        Box(stage, "Ground", new Vector3(30, 0.2f, 30), new Vector3(0, -0.1f, 0), Color.FromHex("#C9B27C"), SurfacePattern.Noise);
        foreach (var _ in Slots)
        {
            // One crate is made per slot, and Animate pairs them by index; a second Build on the
            // same clip would run past the end of Slots.
            var crate = stage.Instantiate("PropsCrate")
                ?? Box(stage, "Crate", Vector3.One, Vector3.Zero, Color.FromHex("#A0703C"), SurfacePattern.Planks);
            _crates.Add(crate);
        }
        // A crate's template may put its origin at its centre or its base: keep what its box says.
        _bottom = ModelStage.Bounds([_crates[0]], out var min, out _) ? MathF.Max(0, -min.Y) : 0.5f;
    }

    public override void Animate(ModelStage stage, float t)
    {
        for (int i = 0; i < _crates.Count; i++)
        {
            // Crate i starts 0.6 s after the one before and falls for 0.55 s, so each lands just
            // before the next appears; the last (i = 5) starts at 3.35 s and lands at 3.9 s.
            float start = 0.35f + i * 0.6f;
            float k = MathUtil.Clamp01((t - start) / 0.55f);
            // A drop with one small bounce at the end.
            float fall = 1 - k * k;
            // Half a sine wave over the last fifth of the drop, peaking at 0.12 when k is 0.9. The
            // k > 0.8 factor is needed because the sine is also positive earlier, for example at k
            // = 0.5.
            float bounce = k >= 1 ? 0 : MathF.Max(0, MathF.Sin((k - 0.8f) / 0.2f * MathF.PI)) * 0.12f * (k > 0.8f ? 1 : 0);
            var slot = Slots[i];
            _crates[i].SetActive(t >= start);
            _crates[i].Transform.Position = new Vector3(slot.X, slot.Y + _bottom + fall * 7f + bounce, slot.Z);
            // Each crate starts twisted by 40 degrees, alternately left and right, and is square
            // by the time it lands.
            _crates[i].Transform.Rotation = MathUtil.FromEuler(0, (1 - k) * 40f * (i % 2 == 0 ? 1 : -1), 0);
        }
        // The camera eases from -0.5 to 0.4 radians over six seconds, then stays still.
        float orbit = -0.5f + Smooth(t / 6f) * 0.9f;
        Look(stage, new Vector3(9 * MathF.Sin(orbit), 4.2f, 9 * MathF.Cos(orbit)), new Vector3(0, 1.3f, 0));
    }
}

internal sealed class CastleNightClip : AdClip
{
    private readonly List<(SceneObject Body, Vector3 From)> _zombies = new();

    public override string Id => CastleNight;
    public override string Title => "Hold the castle";
    public override string Text => "Zombie waves come every night. Bring friends.";

    public override void Build(ModelStage stage)
    {
        // The night look is made of renderer settings on the stage's host, not of objects added to
        // the stage.
        var r = stage.Host.Render;
        r.SkyTop = Color.FromHex("#0B1020");
        r.SkyHorizon = Color.FromHex("#1E2A48");
        r.FogColor = Color.FromHex("#141C30");
        r.AmbientColor = Color.FromHex("#5A6A90");
        r.SunColor = Color.FromHex("#9FB4FF");
        r.SunIntensity = 0.6f;
        r.Stars = true;
        Box(stage, "Sand", new Vector3(60, 0.2f, 60), new Vector3(0, -0.1f, 0), Color.FromHex("#B59A62"), SurfacePattern.Noise);
        if (stage.Instantiate("CastleWall") is { } wall) wall.Transform.Position = new Vector3(0, 0, 6);
        else Box(stage, "Wall", new Vector3(12, 4, 1.5f), new Vector3(0, 2, 6), Color.FromHex("#8A8276"), SurfacePattern.Bricks);
        var green = Color.FromHex("#6E8F5A");
        for (int i = 0; i < 5; i++)
        {
            // Starts are 2 apart across, with odd zombies 3 further back: i = 1 begins at (-2, 0,
            // -17).
            var from = new Vector3(-4f + i * 2f, 0, -14f - (i % 2) * 3f);
            var z = Character(stage, "Zombie" + i, Color.Lerp(green, Color.FromHex("#4A5A3A"), i * 0.2f), from);
            // Arms out in front, as zombies walk.
            foreach (var side in new[] { "ShoulderL", "ShoulderR" })
                if (z.FindChild("Hips/Spine/" + side) is { } shoulder) shoulder.Transform.LocalRotation = MathUtil.FromEuler(-80, 0, 0);
            _zombies.Add((z, from));
        }
    }

    public override void Animate(ModelStage stage, float t)
    {
        for (int i = 0; i < _zombies.Count; i++)
        {
            var (body, from) = _zombies[i];
            // Speeds run from 0.8 to 1.08, so the horde spreads out. The limit of 16 stops the
            // front ones at z = 2 and the back ones at -1, short of the wall at 6.
            float walked = MathF.Min(t * (0.8f + i * 0.07f), 16f);
            float sway = MathF.Sin(t * 3.1f + i) * 0.25f;
            // Adding i to the phases keeps the zombies out of step, and the absolute value keeps
            // the bobbing from going below the ground.
            body.Transform.Position = new Vector3(from.X + sway, MathF.Abs(MathF.Sin(t * 5f + i)) * 0.06f, from.Z + walked);
            body.Transform.Rotation = MathUtil.FromEuler(0, sway * 20f, MathF.Sin(t * 2.3f + i) * 6f);
        }
        // From beside the wall, looking out at the horde as it comes.
        float follow = MathF.Min(t * 0.8f, 14f);
        // The view target moves at the slowest zombie's speed and stays 1 ahead of it until it
        // stops at z = 1, after 17.5 s.
        Look(stage, new Vector3(10f - t * 0.08f, 5.5f, 3f), new Vector3(0, 1f, -13f + follow));
    }
}

internal sealed class ShowroomClip : AdClip
{
    private SceneObject? _table;
    private readonly List<(SceneObject Obj, float Angle, float Radius)> _riders = new();

    public override string Id => Showroom;
    public override string Title => "New looks in the shop";
    public override string Text => "Characters, weapon skins and cases";

    public override void Build(ModelStage stage)
    {
        Box(stage, "Floor", new Vector3(40, 0.2f, 40), new Vector3(0, -0.1f, 0), Color.FromHex("#2B3344"), SurfacePattern.Grid);
        _table = Box(stage, "Turntable", new Vector3(9, 0.3f, 9), new Vector3(0, 0.15f, 0), Color.FromHex("#C8CDD3"),
            shape: MeshShape.Cylinder);
        for (int i = 0; i < 4; i++)
        {
            var c = Character(stage, "Model" + i, HumanoidBody.DefaultSkinFor(i * 2 + 1), Vector3.Zero);
            // Only the angle and radius on the table are kept; Animate sets the position. The
            // characters stand at 45, 135, 225 and 315 degrees, around the car at the centre.
            _riders.Add((c, i * 90f + 45f, 2.8f));
        }
        if ((stage.Instantiate("Car03") ?? stage.Instantiate("Car01")) is { } car) _riders.Add((car, 0f, 0f));
    }

    public override void Animate(ModelStage stage, float t)
    {
        // Degrees: a full turn takes 15 seconds. Table and riders use the same value, so the
        // riders do not slide on it.
        float turn = t * 24f;
        if (_table != null) _table.Transform.Rotation = MathUtil.FromEuler(0, turn, 0);
        foreach (var (obj, angle, radius) in _riders)
        {
            float a = (angle + turn) * MathUtil.Deg2Rad;
            // 0.3 is the height of the turntable's top.
            obj.Transform.Position = new Vector3(radius * MathF.Sin(a), 0.3f, radius * MathF.Cos(a));
            // A yaw equal to the rider's angle points outward, so the extra 180 turns the
            // characters towards the centre; the car, at radius 0, needs none.
            obj.Transform.Rotation = MathUtil.FromEuler(0, angle + turn + (radius > 0 ? 180 : 0), 0);
        }
        Look(stage, new Vector3(0, 4.5f + MathF.Sin(t * 0.4f) * 0.6f, 11f), new Vector3(0, 1f, 0));
    }
}
