using System.Numerics;

namespace Quarrytide.Engine;

public sealed partial class NavAgent
{
    /// <summary>Others further than this (metres, beyond both radii) are not looked at.</summary>
    private const float LookAhead = 3f;

    /// <summary>Seconds ahead a meeting counts.</summary>
    private const float Horizon = 2f;

    /// <summary>Seconds between two looks for props around the agent.</summary>
    private const float PropLookInterval = 0.2f;

    private readonly struct Obstacle(Vector2 center, float radius, Vector2 velocity, bool agent)
    {
        public readonly Vector2 Center = center;
        public readonly float Radius = radius;
        public readonly Vector2 Velocity = velocity;
        public readonly bool Agent = agent;
    }

    private readonly List<Obstacle> _near = new();
    private readonly List<Obstacle> _props = new();
    private double _nextPropLook = double.NegativeInfinity;

    // Turns tried away from the wanted direction, degrees, at full and at half speed.
    private static readonly float[] Turns = [0, 20, -20, 45, -45, 70, -70, 100, -100, 140, -140];
    private static readonly float[] Scales = [1f, 0.5f];

    /// <summary>
    /// Picks, among velocities around the wanted one, the one that keeps clear of the agents and props nearby
    /// for the next two seconds at the least cost of straying from the wanted one. Other agents are
    /// expected to take half of each turn away (reciprocal), props none.
    /// </summary>
    private Vector3 StepAround(Vector3 position, Vector3 wanted, NavMap? map)
    {
        var me = new Vector2(position.X, position.Z);
        GatherNeighbours(position, me);
        if (_near.Count == 0) return wanted;
        var pref = new Vector2(wanted.X, wanted.Z);
        var current = new Vector2(_velocity.X, _velocity.Z);
        float speed = pref.Length();
        if (speed < 1e-3f) return wanted;
        var dir = pref / speed;
        Vector2 best = Vector2.Zero;
        float bestCost = Cost(me, Vector2.Zero, pref, current);
        foreach (float scale in Scales)
            foreach (float turn in Turns)
            {
                float a = turn * MathUtil.Deg2Rad;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var v = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c) * speed * scale;
                // A step that would leave the walkable ground is no way round (unless the agent is off it already).
                var ahead = new Vector3(position.X + v.X * 0.4f, position.Y, position.Z + v.Y * 0.4f);
                if (map != null && !map.IsWalkable(ahead, Radius) && map.IsWalkable(position, Radius)) continue;
                float cost = Cost(me, v, pref, current);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = v;
                }
            }
        return new Vector3(best.X, 0, best.Y);
    }

    private float Cost(Vector2 me, Vector2 v, Vector2 pref, Vector2 current)
    {
        float time = Horizon;
        foreach (var o in _near)
        {
            var rel = o.Center - me;
            var relVelocity = (o.Agent ? 2 * v - current : v) - o.Velocity;
            float t = TimeToMeet(rel, relVelocity, o.Radius + Radius);
            if (t < time) time = t;
        }
        float stray = (v - pref).Length();
        return stray + (time < Horizon ? Speed * 1.5f * (Horizon - time) / Horizon + 0.5f / MathF.Max(time, 0.05f) : 0);
    }

    /// <summary>Seconds until two circles meet, moving apart at <paramref name="v"/>; 0 when they overlap and close
    /// in.</summary>
    private static float TimeToMeet(Vector2 rel, Vector2 v, float r)
    {
        float c = Vector2.Dot(rel, rel) - r * r;
        float b = Vector2.Dot(rel, v);
        if (c < 0) return b > 0 ? 0 : float.PositiveInfinity;
        if (b <= 0) return float.PositiveInfinity;
        float a = Vector2.Dot(v, v);
        float disc = b * b - a * c;
        if (disc <= 0) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / a;
    }

    private void GatherNeighbours(Vector3 position, Vector2 me)
    {
        _near.Clear();
        var agents = Nav.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this || !other.IsActiveAndEnabled) continue;
            var p = other.Transform.Position;
            var c = new Vector2(p.X, p.Z);
            if (Vector2.DistanceSquared(c, me) > Sq(LookAhead + Radius + other.Radius)) continue;
            if (MathF.Abs(p.Y - position.Y) > 2.5f) continue;
            _near.Add(new Obstacle(c, other.Radius, new Vector2(other._velocity.X, other._velocity.Z), agent: true));
        }
        if (Host.Time.Time >= _nextPropLook) LookForProps(position);
        var goal = new Vector2(_destination.X, _destination.Z);
        foreach (var o in _props)
        {
            // What the agent walks up to (a player it chases, a crate it fetches) is not walked around.
            if (_hasDestination && Vector2.Distance(goal, o.Center) < o.Radius + Radius + 0.3f) continue;
            _near.Add(o);
        }
    }

    /// <summary>The bodies within reach (props, vehicles, characters that are not agents) as circles on the
    /// ground.</summary>
    private void LookForProps(Vector3 position)
    {
        _nextPropLook = Host.Time.Time + PropLookInterval;
        _props.Clear();
        var root = SceneObject.Root;
        var me = new Vector2(position.X, position.Z);
        var bodies = Host.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var p = body.Transform.Position;
            // Bodies are far more often far away than near: a cheap test first.
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), me) > Sq(LookAhead + 12f)) continue;
            var o = body.SceneObject;
            if (o.Root == root || o.Root.GetComponent<NavAgent>() != null) continue;
            bool any = false;
            Vector3 min = default, max = default;
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger || c.Shapes.Count == 0) continue;
                var b = c.Bounds;
                min = any ? Vector3.Min(min, b.Min) : b.Min;
                max = any ? Vector3.Max(max, b.Max) : b.Max;
                any = true;
            }
            if (!any || max.Y < position.Y + 0.1f || min.Y > position.Y + 2f) continue;
            var center = new Vector2((min.X + max.X) * 0.5f, (min.Z + max.Z) * 0.5f);
            float radius = new Vector2(max.X - min.X, max.Z - min.Z).Length() * 0.5f;
            if (Vector2.Distance(center, me) > LookAhead + radius + Radius) continue;
            var velocity = body.IsKinematic ? Vector2.Zero : new Vector2(body.Velocity.X, body.Velocity.Z);
            _props.Add(new Obstacle(center, radius, velocity, agent: false));
        }
    }

    private static float Sq(float v) => v * v;
}
