/*
 * Gives game code static access to physics without holding a world. Each call looks up the current
 * host's PhysicsWorld and forwards its arguments, so settings and collision rules live in that
 * world, and the same call can act on another world once the current host changes. Queries take a
 * layer bit mask and a trigger option whose default is UseGlobal. Linecast alone does work of its
 * own, turning two points into a ray before it joins the same path.
 */
using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Physics queries and settings on the current host's world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Has to stay const, because the query methods use it as a default parameter value.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// All 32 bits set, which is -1 as an int.
    /// </summary>
    public const int AllLayers = ~0;
    /// <summary>
    /// A mask, not a layer number: layer 3, for example, would give 8. Pass it as a layerMask,
    /// never as a layer argument of IgnoreLayerCollision.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << LayerNames.IgnoreRaycast;

    /// <summary>
    /// Read afresh on every call and never cached, so no world outlives its host here.
    /// </summary>
    private static PhysicsWorld W => GameHost.RequireCurrent.Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Adds every collider along a ray to <paramref name="results"/>, nearest first; allocates nothing.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Ray cast between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Needed because the && below skips Raycast, and with it the out assignment, when the
        // points coincide.
        hit = default;
        var d = end - start;
        float len = d.Length();
        // From (0,0,0) to (0,0,5), d is (0,0,5) and len is 5, so the ray is limited to the end
        // point. Equal points give length 0 and return false without needing a host.
        return len > 0 && W.Raycast(start, d, out hit, len, layerMask, triggers);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The default mask is AllLayers, unlike CheckSphere, which defaults to DefaultRaycastLayers;
    /// pass the same mask to both when their answers must agree.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(center, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSphere(center, radius, layerMask, triggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    public static void SyncTransforms() => W.SyncTransforms();
}
