/*
 * Keeps a list of the collision and trigger calls its object receives, in order, and hands each
 * argument on to an optional callback, so a test can act while the call is still running.
 */
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>Notes every contact and trigger call its object receives; can react from inside the call.</summary>
internal sealed class ContactRecorder : Component
{
    public List<Collider2D> Triggers { get; } = new();

    public List<RecordedCollision> Collisions { get; } = new();

    public Action<Collision2D>? OnCollision { get; set; }

    public Action<Collider2D>? OnTrigger { get; set; }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // Recorded before the callback runs, so the callback already finds this contact in the
        // list.
        Collisions.Add(new RecordedCollision(collision.Collider, collision.OtherCollider, collision.Rigidbody, collision.Normal, collision.ContactCount));
        OnCollision?.Invoke(collision);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }
}
