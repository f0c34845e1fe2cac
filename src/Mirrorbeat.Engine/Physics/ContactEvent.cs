using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>A begin-contact noted during a step, delivered after it (the world is locked while stepping).</summary>
internal struct ContactEvent
{
    public Collider2D A;
    public Collider2D B;
    public bool Trigger;

    /// <summary>World normal from A towards B.</summary>
    public Vector2 Normal;
    public int PointCount;
    public Vector2 Point0;
    public Vector2 Point1;
}
