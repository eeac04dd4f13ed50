using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Impulse);

/// <summary>What a component is told when its object starts touching another.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public required Collider Collider { get; init; }

    /// <summary>This side's collider.</summary>
    public required Collider ThisCollider { get; init; }

    /// <summary>The other object (the collider's object).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>First contact point.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of this side relative to the other just before they met.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>Total impulse the contact gave this side in its first step (N·s).</summary>
    public Vector3 Impulse { get; init; }

    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>World point of the hit.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray origin.</summary>
    public float Distance { get; }

    /// <summary>The collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body's transform when the collider has a body, else the collider's.</summary>
    public Transform Transform => (Collider.AttachedRigidbody?.SceneObject ?? Collider.SceneObject).Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"hit {Collider.SceneObject.Name} at {Point} d={Distance:F3}";
}
