using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

// Filters: which pairs of shapes may touch (triggers, layers, ignored pairs, joined bodies, triangle edges).
public sealed partial class PhysicsWorld
{
    /// <summary>Whether Jitter2 is sweeping fast bodies for contacts right now (the step's continuous pass).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool DiscoveringCcd(World world);

    /// <summary>
    /// The tree's own pair filter: shapes of one body never pair, and a height field's triangles pair with
    /// nothing while the field is in the tree (it makes their contacts), except in the continuous pass, which
    /// sweeps fast bodies against the triangles themselves.
    /// </summary>
    internal static bool TreeFilter(World world, IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is TerrainTriangle { Field.InTree: true } || proxyB is TerrainTriangle { Field.InTree: true })
            return DiscoveringCcd(world);
        return true;
    }

    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HeightFieldProxy fa) return Field(fa, proxyB);
            if (proxyB is HeightFieldProxy fb) return Field(fb, proxyA);
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            // Pairs with a field's triangles left over from a continuous pass: the field makes those contacts.
            if ((proxyA is TerrainTriangle { Field.InTree: true } || proxyB is TerrainTriangle { Field.InTree: true })
                && !DiscoveringCcd(world.J)) return false;
            return Pair(a.Owner, b.Owner);
        }

        private bool Pair(Collider ca, Collider cb)
        {
            // Triggers never make contacts; their overlaps are found separately.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!world.LayerCollision.Collides(ca.SceneObjectOrNull?.Layer ?? 0, cb.SceneObjectOrNull?.Layer ?? 0)) return false;
            if (world._ignoredColliders.Count > 0 && world._ignoredColliders.Contains(PairKey.Of(ca, cb))) return false;
            if (ca.Holder != null && cb.Holder != null && world.BodiesIgnored(ca.Holder, cb.Holder)) return false;
            return true;
        }

        /// <summary>A moving shape over a height field: the field's contacts are made here, the pair goes no further.</summary>
        private bool Field(HeightFieldProxy field, IDynamicTreeProxy other)
        {
            if (other is not RigidBodyShape shape || other is not IColliderShape os) return false;
            ref var data = ref shape.RigidBody.Data;
            if (!data.IsActive || data.MotionType != MotionType.Dynamic) return false;
            if (field.Terrain is not { } terrain || !Pair(terrain, os.Owner)) return false;
            field.Collide(world.J, shape, world._edgeFilter);
            return false;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return world._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }
}

/// <summary>An unordered pair of colliders.</summary>
internal readonly record struct PairKey(Collider A, Collider B)
{
    public static PairKey Of(Collider a, Collider b) => a.Serial <= b.Serial ? new(a, b) : new(b, a);
}

/// <summary>Which component types want collision callbacks (so contacts of plain props cost nothing).</summary>
internal static class CallbackTypes
{
    /// <summary>Whether a component on the object listens for collisions, cached until its components change.</summary>
    public static bool ObjectWants(SceneObject? obj, ref int seenCount, ref bool wants)
    {
        if (obj == null) return false;
        var comps = obj.Components;
        if (comps.Count == seenCount) return wants;
        seenCount = comps.Count;
        wants = false;
        foreach (var c in comps)
            if (WantsCollision(c)) { wants = true; break; }
        return wants;
    }

    private static readonly ConcurrentDictionary<Type, bool> _collision = new();

    public static bool WantsCollision(Component c) => _collision.GetOrAdd(c.GetType(), static t =>
        t.GetMethod(nameof(Component.OnCollisionEnter), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            null, [typeof(Collision)], null)?.DeclaringType != typeof(Component));
}
