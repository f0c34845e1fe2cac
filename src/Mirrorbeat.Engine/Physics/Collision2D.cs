using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// A solid contact that began in the last physics step, as seen from the object receiving
/// <see cref="Component.OnCollisionEnter2D"/>. The engine fills one instance again for every call,
/// so read what you need during the call instead of keeping it.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D first;
    private ContactPoint2D second;

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>This object's own collider that was touched.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;

    /// <summary>The other collider's rigid body (null when it has a static body of its own).</summary>
    public RigidBody2D? Rigidbody { get; private set; }

    /// <summary>The own collider's rigid body, or null.</summary>
    public RigidBody2D? OtherRigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Unit normal of the contact, pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>How many contact points the touch has (1 or 2; 0 if the library gave none).</summary>
    public int ContactCount { get; private set; }

    /// <summary>One of the <see cref="ContactCount"/> contact points.</summary>
    public ContactPoint2D GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => first,
        1 when ContactCount > 1 => second,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    internal void Set(Collider2D own, Collider2D other, Vector2 normal, int count, Vector2 p0, Vector2 p1)
    {
        OtherCollider = own;
        Collider = other;
        OtherRigidbody = own.AttachedRigidbody;
        Rigidbody = other.AttachedRigidbody;
        Normal = normal;
        ContactCount = count;
        first = new ContactPoint2D(p0, normal);
        second = new ContactPoint2D(p1, normal);
    }
}
