using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// What a blast does to bodies of one category tag: the damage at its centre (null keeps the value the previous
/// body set, the explosive's own maximum at first), the explosion force, whether the body takes damage and
/// whether it is pushed.
/// </summary>
public sealed record BlastRow(float? MaxDamage, float Force, bool Damages, bool Pushes = true);

/// <summary>A blast's rows by category tag, with the row for every other tag.</summary>
public sealed class BlastTable
{
    private readonly Dictionary<string, BlastRow> _rows;

    public BlastTable(IReadOnlyDictionary<string, BlastRow> rows, BlastRow other)
    {
        _rows = new Dictionary<string, BlastRow>(rows, StringComparer.Ordinal);
        Other = other;
    }

    /// <summary>The row of tags the table does not name.</summary>
    public BlastRow Other { get; }

    /// <summary>
    /// Players' damage is cut to a whole number as vehicles' is (a wreck); otherwise it keeps its fraction and
    /// the player's health cuts it.
    /// </summary>
    public bool WholeDamage { get; init; }

    /// <summary>The damage is reported at the body's own position (a wreck); otherwise a metre above it.</summary>
    public bool DamageAtBody { get; init; }

    public BlastRow For(string tag) => _rows.TryGetValue(tag, out var row) ? row : Other;

    /// <summary>
    /// A rocket: players 300 and 8000, props pushed with 35000, cars 1500 and 100000, bikes 800 and 1500000,
    /// aircraft 1500 and 400000, tanks 1000 and 400000, mobs 150 and 100000, anything else 1000 and 150000;
    /// helicopters and turrets take the values of anything else and are damaged too.
    /// </summary>
    public static readonly BlastTable Rocket = Explosive(player: 300, car: 1500, bike: 800, aircraft: 1500, tank: 1000);

    /// <summary>A sticky bomb: as the rocket, with players 200, cars 1250, bikes 650, aircraft 1250 and tanks 1250.</summary>
    public static readonly BlastTable Bomb = Explosive(player: 200, car: 1250, bike: 650, aircraft: 1250, tank: 1250);

    private static BlastTable Explosive(float player, float car, float bike, float aircraft, float tank) => new(
        new Dictionary<string, BlastRow>
        {
            ["Player"] = new(player, 8000, true),
            ["Item"] = new(null, 35000, false),
            ["Car"] = new(car, 100000, true),
            ["Bike"] = new(bike, 1500000, true),
            ["AirCraft"] = new(aircraft, 400000, true),
            ["Tank"] = new(tank, 400000, true),
            ["Helicopter"] = new(1000, 150000, true),
            ["Turel"] = new(1000, 150000, true),
            ["Mob"] = new(150, 100000, true),
        },
        new BlastRow(1000, 150000, false));

    /// <summary>
    /// A vehicle's wreck exploding: players, cars and helicopters are pushed with <paramref name="force"/> and
    /// damaged by the vehicle's own maximum, cut to a whole number and reported at the body's position; props
    /// are only pushed; anything else (tanks, bikes, aircraft, mobs) is neither pushed nor damaged.
    /// </summary>
    public static BlastTable Wreck(float force) => new(
        new Dictionary<string, BlastRow>
        {
            ["Player"] = new(null, force, true),
            ["Car"] = new(null, force, true),
            ["Helicopter"] = new(null, force, true),
            ["Item"] = new(null, force, false),
        },
        new BlastRow(null, 0, false, Pushes: false)) { WholeDamage = true, DamageAtBody = true };
}

/// <summary>One explosion to run on this client.</summary>
public sealed class BlastSpec
{
    public Vector3 Center;

    /// <summary>Radius in metres; damage falls linearly from the centre to 0 here.</summary>
    public float Radius = 10f;

    /// <summary>Layers whose colliders the blast finds.</summary>
    public int LayerMask = ~0;

    public BlastTable Table = BlastTable.Rocket;

    /// <summary>The explosive's own maximum damage: what a first body whose row keeps the value gets.</summary>
    public float MaxDamage = 300f;

    /// <summary>
    /// The player whose weapon this is (verified; a tank shell's is the tank's driver), or null (a vehicle's
    /// wreck, an unknown shooter).
    /// </summary>
    public RoomMember? Attacker;

    /// <summary>The weapon text players' damage carries ("[ROCKET]", "[BOMB]", "[EXPLOSION]").</summary>
    public string WeaponText = "";

    /// <summary>The weapon text vehicles' damage carries; none for the explosives, "[EXPLOSION]" for a wreck.</summary>
    public string? VehicleWeaponText;

    /// <summary>An object the blast pushes but never damages (the exploding vehicle itself).</summary>
    public SceneObject? Source;
}

/// <summary>One body a blast reached and what it did to it on this client.</summary>
public sealed record BlastHit(Rigidbody Body, string Tag, float Distance, float Damage, bool DamageSent, Vector3 Push);

/// <summary>One body an explosion reaches, with its distance from the centre.</summary>
public readonly record struct BlastTarget(Rigidbody Body, SceneObject Root, float Distance);

/// <summary>
/// The one blast algorithm every explosion shares (rockets, sticky bombs, tank shells, vehicles' wrecks). Every
/// client runs its own copy of a blast: each body within the radius is found once, pushed on this client by
/// the force its tag's row gives (a dead character is not pushed), and damaged by distance. Damage follows
/// who decides what: a player or a vehicle is damaged only by the blast on the client that owns it, so each
/// takes the damage once; a mob's damage is reported by one client of the room, the attacker's (or, when the
/// attacker is unknown or gone, the master client's), so a mob is damaged once however many clients see the
/// blast. Without a room the damage is applied at once. Main thread of the host.
/// </summary>
public static class Blast
{
    /// <summary>
    /// The bodies whose colliders on <paramref name="layerMask"/> lie within <paramref name="radius"/> of
    /// <paramref name="center"/>: for each collider the body of its topmost ancestor, else its own object's body;
    /// colliders without a body are left out and a body with several colliders is listed once, in the order its
    /// first collider was found.
    /// </summary>
    public static List<BlastTarget> Targets(Vector3 center, float radius, int layerMask)
    {
        var found = new List<BlastTarget>();
        if (!(radius > 0) || !float.IsFinite(radius)) return found;
        var seen = new HashSet<Rigidbody>();
        foreach (var c in Physics.OverlapSphere(center, radius, layerMask, QueryTriggerInteraction.Ignore))
        {
            var body = c.SceneObject.Root.GetComponent<Rigidbody>() ?? c.SceneObject.GetComponent<Rigidbody>();
            if (body == null || body.IsDestroyed || !seen.Add(body)) continue;
            found.Add(new BlastTarget(body, body.SceneObject, Vector3.Distance(center, body.Transform.Position)));
        }
        return found;
    }

    /// <summary>Damage at <paramref name="distance"/>: <paramref name="maxDamage"/> at the centre, falling linearly to 0 at the radius.</summary>
    public static float DamageAt(float maxDamage, float radius, float distance) =>
        radius > 0 ? MathF.Max(0, maxDamage * (radius - distance) / radius) : 0;

    /// <summary>
    /// The push of an explosion on a body: away from the centre, scaled by 1 − d / radius where d is the distance
    /// from the centre to the nearest point of the body's colliders (so a body whose position is at the radius but
    /// whose shape reaches inside is still pushed a little). A walking character is knocked back through its
    /// motor; other bodies take the force for one physics step. Returns the force applied, zero for none.
    /// </summary>
    public static Vector3 Push(Rigidbody body, float force, Vector3 center, float radius)
    {
        if (!(radius > 0) || force == 0) return Vector3.Zero;
        float d = NearestDistance(body, center);
        if (d > radius) return Vector3.Zero;
        var dir = body.WorldCenterOfMass - center;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var push = dir * (force * (1 - d / radius));
        if (push == Vector3.Zero) return push;
        var motor = body.GetComponent<CharacterMotor>();
        if (motor != null)
        {
            if (!motor.Enabled) return Vector3.Zero;
            Knockback.Of(body.SceneObject).Add(push * body.Host.Time.FixedDeltaTime / body.Mass);
            return push;
        }
        if (body.IsKinematic) return Vector3.Zero;
        body.AddForce(push, ForceMode.Force);
        return push;
    }

    private static float NearestDistance(Rigidbody body, Vector3 center)
    {
        float best = float.PositiveInfinity;
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.Enabled || c.IsTrigger || c.AttachedRigidbody != body) continue;
            best = MathF.Min(best, Vector3.Distance(c.ClosestPoint(center), center));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(body.WorldCenterOfMass, center) : best;
    }

    /// <summary>True when this client reports a blast's damage to mobs: the attacker's client, else the master client.</summary>
    public static bool ReportsMobDamage(RoomMember? attacker)
    {
        if (!Network.InRoom || Network.OfflineMode) return true;
        if (attacker != null && Network.PlayerList.Any(p => p.ActorNumber == attacker.ActorNumber))
            return attacker.ActorNumber == Network.LocalPlayer?.ActorNumber;
        return Network.IsMasterClient;
    }

    /// <summary>Runs a blast on this client and returns what it did to each body it reached.</summary>
    public static List<BlastHit> Explode(BlastSpec spec)
    {
        var hits = new List<BlastHit>();
        if (!IsFinite(spec.Center)) return hits;
        float maxDamage = spec.MaxDamage;
        bool single = IsSinglePlayer;
        bool reportsMobs = ReportsMobDamage(spec.Attacker);
        foreach (var target in Targets(spec.Center, spec.Radius, spec.LayerMask))
        {
            var body = target.Body;
            var obj = body.SceneObject;
            var row = spec.Table.For(obj.Tag);
            if (row.MaxDamage is { } m) maxDamage = m;
            float amount = DamageAt(maxDamage, spec.Radius, target.Distance);
            bool sent = false;
            if (row.Damages && (spec.Source == null || obj.Root != spec.Source.Root))
                sent = Damage(obj, amount, spec, single, reportsMobs);
            var player = obj.GetComponent<PlayerHealthFirst>();
            var push = row.Pushes && !(player?.isDead ?? false) ? Push(body, row.Force, spec.Center, spec.Radius) : Vector3.Zero;
            hits.Add(new BlastHit(body, obj.Tag, target.Distance, amount, sent, push));
        }
        if (GameHost.Current is { } host) BlastLog.Of(host).Add(spec, hits);
        return hits;
    }

    /// <summary>Damages one object by the rules of who decides; true when this client applied or sent it.</summary>
    private static bool Damage(SceneObject obj, float amount, BlastSpec spec, bool single, bool reportsMobs)
    {
        if (obj.GetComponent<IMobHealth>() is { } mob)
        {
            if (!reportsMobs || mob.CurrentHP <= 0 || obj.GetComponent<NetworkView>() is not { } mobView) return false;
            mobView.RPC("TakeDamageMob", RpcTarget.All, MathF.Truncate(amount), AttackerViewId(spec.Attacker));
            return true;
        }
        var health = obj.GetComponent<Health>();
        if (health == null || health.currentHP <= 0) return false;
        bool isPlayer = health is PlayerHealthFirst;
        if (isPlayer && obj.Tag != "Player") return false;
        // Players' damage keeps its fraction (the health cuts it) unless the table cuts it; vehicles' is cut here.
        float value = isPlayer && !spec.Table.WholeDamage ? amount : MathF.Truncate(amount);
        var point = spec.Table.DamageAtBody ? obj.Transform.Position : obj.Transform.Position + Vector3.UnitY;
        var sender = isPlayer ? spec.Attacker : null;
        string? text = isPlayer ? spec.WeaponText : spec.VehicleWeaponText;
        if (single)
        {
            health.TakeDamage(value, point, sender, text ?? "");
            return true;
        }
        var view = health.GetComponent<NetworkView>();
        if (view == null || !view.IsMine) return false;
        view.RPC(nameof(Health.TakeDamage), RpcTarget.All, value, point, sender, text);
        return true;
    }

    /// <summary>The view id of the attacker's character on this client (0 when it has none here).</summary>
    private static int AttackerViewId(RoomMember? attacker)
    {
        if (!Network.InRoom || Network.OfflineMode || attacker == null)
            return Player.PlayerMain.Instance?.GetComponent<NetworkView>()?.ViewId ?? 0;
        foreach (var p in SceneObject.FindObjectsOfType<Player.PlayerMain>())
        {
            var v = p.GetComponent<NetworkView>();
            if (v?.Owner?.ActorNumber == attacker.ActorNumber) return v.ViewId;
        }
        return Player.PlayerMain.Instance?.GetComponent<NetworkView>()?.ViewId ?? 0;
    }

    private static bool IsSinglePlayer => Core.GameManager.Instance?.single == true || !Network.InRoom || Network.OfflineMode;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>The last blasts run on a host, newest last (the status lines and tests read them).</summary>
public sealed class BlastLog
{
    /// <summary>How many blasts are kept.</summary>
    public const int Kept = 16;

    private readonly Queue<(BlastSpec Spec, IReadOnlyList<BlastHit> Hits)> _blasts = new();

    /// <summary>Blasts run on this host so far.</summary>
    public int Count { get; private set; }

    public IReadOnlyCollection<(BlastSpec Spec, IReadOnlyList<BlastHit> Hits)> Recent => _blasts;

    public static BlastLog Of(GameHost host)
    {
        var log = host.GetService<BlastLog>();
        if (log == null) host.SetService(log = new BlastLog());
        return log;
    }

    internal void Add(BlastSpec spec, IReadOnlyList<BlastHit> hits)
    {
        Count++;
        _blasts.Enqueue((spec, hits));
        while (_blasts.Count > Kept) _blasts.Dequeue();
    }
}
